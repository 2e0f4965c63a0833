namespace Quorvale.Platform.Rendering;

/// <summary>Something drawn in screen space over the world every frame (the interface).</summary>
public interface IScreenLayer
{
    void DrawScreen(int screenWidth, int screenHeight);
}
