using Quorvale.Platform.Engine;

namespace Quorvale.Common;

/// <summary>
/// The saved preferences of this user, as the game reaches them: those of the window that shows
/// the scene (<see cref="WindowSession.Preferences"/>, one object per window, so every part of the
/// game writes the same copy of the file). A scene without a window (a server, a headless client,
/// most tests) has none: nothing is read from or written to any file.
/// </summary>
public static class GamePreferences
{
    /// <summary>The preferences of the window showing <paramref name="scene"/>, or none.</summary>
    public static Preferences? In(Scene scene) => scene.GetSystem<WindowSession>()?.Preferences;
}
