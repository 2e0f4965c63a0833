using Quorvale.Platform.Engine;

namespace Quorvale.Common;

/// <summary>
/// The saved preferences of this user, shared by the whole game. Loaded from the user's file on
/// first use; tests and tools set their own.
/// </summary>
public static class GamePreferences
{
    private static Preferences? s_current;

    public static Preferences Current
    {
        get => s_current ??= new Preferences(Preferences.DefaultPath());
        set => s_current = value;
    }
}
