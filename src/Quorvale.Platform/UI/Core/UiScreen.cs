using System.Reflection;

namespace Quorvale.Platform.UI;

/// <summary>Screen size, safe area, frame rate, version text, links and quitting, as windows use them.</summary>
public sealed class UiScreen
{
    private readonly IUiScreenHost _host;
    private int _targetFrameRate = -1;

    public UiScreen(IUiScreenHost host)
    {
        _host = host;
        VersionText = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    public IUiScreenHost Host => _host;

    /// <summary>Width in pixels.</summary>
    public int Width => Math.Max(1, _host.Width);

    public int Height => Math.Max(1, _host.Height);

    /// <summary>The part of the screen free of notches and bars, in pixels from the bottom-left; the whole window on the desktop.</summary>
    public UiRectF SafeArea => new(0, 0, Width, Height);

    /// <summary>Frames per second the game holds; -1 = the platform default.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value <= 0 ? -1 : value;
            _host.SetTargetFrameRate(_targetFrameRate);
        }
    }

    /// <summary>The application's version text.</summary>
    public string VersionText { get; set; }

    /// <summary>Opens a web address in the system's browser. Only absolute http and https addresses are passed on.</summary>
    public bool OpenLink(string? url)
    {
        if (!UiLinks.IsSafeWebLink(url))
        {
            Engine.Log.Warning("refused to open a link that is not a plain web address");
            return false;
        }
        _host.OpenCheckedLink(url!);
        return true;
    }

    public void Quit() => _host.Quit();
}
