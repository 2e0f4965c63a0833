namespace Quorvale.Platform.UI;

/// <summary>A screen without a window: a size that tests set, and a record of what was asked of the system.</summary>
public sealed class HeadlessScreenHost(int width, int height) : IUiScreenHost
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public int TargetFrameRate { get; private set; } = -1;

    public List<string> OpenedLinks { get; } = [];

    public bool QuitRequested { get; private set; }

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    public void OpenCheckedLink(string url) => OpenedLinks.Add(url);

    public void Quit() => QuitRequested = true;
}
