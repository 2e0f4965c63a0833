using Quorvale.Platform.Engine;

namespace Quorvale.Presentation.Effects;

/// <summary>Removes its object <see cref="time"/> seconds after it starts.</summary>
public sealed class DestroyAfter : Component
{
    public float time = 1f;

    protected override void Start() => Invoke("Destroy", () => Scene.Destroy(GameObject), time);
}
