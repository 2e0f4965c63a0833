using Quorvale.Platform.Engine;

namespace Quorvale.Presentation.Effects;

/// <summary>An effect its animation removes (at its last frame).</summary>
public sealed class AnimationRemoveGob : Component
{
    public void RemoveGob() => Scene.Destroy(GameObject);
}
