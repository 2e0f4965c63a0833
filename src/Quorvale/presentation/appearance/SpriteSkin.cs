using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation.Appearance;

/// <summary>
/// Re-skins a sprite from another sheet: every late step the parent renderer's frame is replaced by
/// the frame of <see cref="newSpritesheet"/> at the number written in the current frame's name
/// (plus 32 without the colour outline). A number outside the sheet draws nothing and is logged once.
/// </summary>
public sealed class SpriteSkin : Component
{
    /// <summary>The sheet to take the frames from (its name); empty = none.</summary>
    public string newSprite = "";
    public string folderPath = "";
    public bool useColorOutline = true;
    public string[] newSpritesheet = [];
    public SpriteRenderer? parentRenderer;
    public string currentFrameName = "";
    public int frameIndex;

    private bool _loggedOutside;

    protected override void Start()
    {
        parentRenderer ??= GetComponentInParent<SpriteRenderer>();
        if (newSprite.Length > 0 && newSpritesheet.Length == 0
            && Scene.GetSystem<RenderSystem>()?.Sprites is SpriteLibrary library && library.GetSheet(folderPath + newSprite) is { } sheet)
        {
            newSpritesheet = [.. sheet.Sprites.Keys.Select(frame => sheet.Name + "/" + frame)];
        }
    }

    protected override void LateUpdate() => Step();

    /// <summary>The late step (also for tests).</summary>
    public void Step()
    {
        if (newSprite.Length == 0)
        {
            Stop(LogLevelWarning, "New Sprite has not been set. Drag and drop your spritesheet texture to the New Sprite field.");
            return;
        }
        if (parentRenderer == null)
        {
            Stop(LogLevelError, "Parent does not contain a Sprite Renderer.");
            return;
        }
        if (newSpritesheet.Length == 0)
        {
            Stop(LogLevelWarning, "It seems there were too few sprites in the New Sprite. Was it all a ruse?! Actually, it might be the wrong Folder Path, too.");
            return;
        }
        string? current = parentRenderer.SpriteName;
        if (current == null || ReferenceEquals(current, currentFrameName) || Array.IndexOf(newSpritesheet, current) >= 0)
        {
            return;
        }
        currentFrameName = current;
        frameIndex = FrameIndex(current, useColorOutline);
        if (frameIndex < 0 || frameIndex >= newSpritesheet.Length)
        {
            if (!_loggedOutside)
            {
                _loggedOutside = true;
                Log.Warning($"{GameObject.Name}: frame '{current}' names sprite {frameIndex} of a sheet of {newSpritesheet.Length}; it is not drawn");
            }
            parentRenderer.SpriteName = null;
            return;
        }
        parentRenderer.SpriteName = newSpritesheet[frameIndex];
    }

    /// <summary>
    /// The number formed by the decimal digits of a frame name (0 without digits), plus 32 without
    /// the colour outline; -1 when the digits make a number too large for any sheet.
    /// </summary>
    public static int FrameIndex(string frameName, bool useColorOutline)
    {
        long n = 0;
        foreach (char c in frameName)
        {
            if (c is >= '0' and <= '9')
            {
                n = n * 10 + (c - '0');
                if (n > int.MaxValue - 32)
                {
                    return -1;
                }
            }
        }
        return (int)n + (useColorOutline ? 0 : 32);
    }

    private const int LogLevelWarning = 0;
    private const int LogLevelError = 1;

    private void Stop(int level, string message)
    {
        if (level == LogLevelError)
        {
            Log.Error(message);
        }
        else
        {
            Log.Warning(message);
        }
        Enabled = false;
    }
}
