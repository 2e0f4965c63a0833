using System.Diagnostics.CodeAnalysis;
using Raylib_cs;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// The one window (and graphics device) of the process. Opening is refused, with a reason, when
/// <see cref="DisplayCheck"/> says no window is possible; after that every call is safe.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private static GameWindow? s_openWindow;

    private readonly RaylibInput _input = new();
    private int _targetFrameRate;
    private bool _disposed;

    private GameWindow(int targetFrameRate)
    {
        TargetFrameRate = targetFrameRate;
    }

    /// <summary>Keyboard, mouse and touch of this window, refreshed by <see cref="EndFrame"/>.</summary>
    public IInputSource Input => _input;

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public int Fps => Raylib.GetFPS();

    /// <summary>Seconds the last frame took.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    /// <summary>True once the player asked to close the window.</summary>
    public bool ShouldClose => _disposed || Raylib.WindowShouldClose();

    /// <summary>Frames per second cap; -1 (or 0) lifts our cap and leaves pacing to vsync.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value > 0 ? value : -1;
            Raylib.SetTargetFPS(value > 0 ? value : 0);
        }
    }

    /// <summary>Opens the window, or says why it cannot.</summary>
    public static bool TryOpen(WindowOptions options, [NotNullWhen(true)] out GameWindow? window, out string reason)
    {
        ArgumentNullException.ThrowIfNull(options);
        window = null;
        DisplayStatus status = DisplayCheck.Current;
        if (!status.CanOpenWindow)
        {
            reason = status.Reason;
            return false;
        }
        if (s_openWindow is not null)
        {
            reason = "A window is already open; this process can hold only one.";
            return false;
        }
        if (options.Width <= 0 || options.Height <= 0)
        {
            reason = "The window needs a positive width and height.";
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            reason = "The window could not be created (the display refused it).";
            return false;
        }
        // Escape belongs to the game (it closes windows and menus), not to the library's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        window = new GameWindow(options.TargetFrameRate);
        window._input.Poll();
        s_openWindow = window;
        reason = string.Empty;
        return true;
    }

    /// <summary>Opens the window or throws with the reason.</summary>
    public static GameWindow Open(WindowOptions options) =>
        TryOpen(options, out GameWindow? window, out string reason) ? window : throw new InvalidOperationException(reason);

    /// <summary>Starts a frame by clearing the back buffer.</summary>
    public void BeginFrame(Rgba clearColor)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clearColor.ToRaylib());
    }

    /// <summary>
    /// Presents the frame (waiting for the frame-rate cap or vsync), then takes in the input that
    /// arrived, so the next frame's steps all see the same input.
    /// </summary>
    public void EndFrame()
    {
        Raylib.EndDrawing();
        _input.Poll();
    }

    public void Close() => Dispose();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Raylib.CloseWindow();
        s_openWindow = null;
    }
}
