namespace Quorvale.Platform.Rendering;

/// <summary>Finds sprites by name (<c>sheet/frame</c>); the window backend's is <see cref="SpriteLibrary"/>.</summary>
public interface ISpriteSource
{
    bool TryGetSprite(string name, out Sprite sprite);
}
