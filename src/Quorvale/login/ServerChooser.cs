using Quorvale.Platform.Engine;
using Quorvale.UI.Login;

namespace Quorvale.Login;

/// <summary>
/// The login screen's choice of server: the list, the chosen name (what the screen shows and the
/// sign-in looks the server up by) and the remembered "LastServer".
/// </summary>
public sealed class ServerChooser(string initialName = "")
{
    private readonly List<ServerListEntry> _servers = [];

    public IReadOnlyList<ServerListEntry> Servers => _servers;

    /// <summary>The chosen server's name; the remembered one at start, else the screen's initial text.</summary>
    public string SelectedName { get; set; } = initialName;

    /// <summary>The chooser button is shown only when there is something to choose.</summary>
    public bool ChooserVisible => _servers.Count >= 2;

    /// <summary>The first server carrying the chosen name, or null (then signing in does nothing).</summary>
    public ServerListEntry? Selected
    {
        get
        {
            foreach (ServerListEntry s in _servers)
            {
                if (s.name == SelectedName)
                {
                    return s;
                }
            }
            return null;
        }
    }

    /// <summary>Replaces the list; a chosen name that is not in it gives way to the first server's (an empty list keeps it).</summary>
    public void ApplyList(IReadOnlyList<ServerListEntry> servers)
    {
        _servers.Clear();
        _servers.AddRange(servers);
        if (_servers.Count > 0 && Selected == null)
        {
            SelectedName = _servers[0].name;
        }
    }

    /// <summary>The per-frame rule: with exactly one server, that server is the choice.</summary>
    public void Refresh()
    {
        if (_servers.Count == 1)
        {
            SelectedName = _servers[0].name;
        }
    }

    /// <summary>A chooser row was clicked: that server is chosen and remembered.</summary>
    public void Choose(int index, Preferences preferences)
    {
        if ((uint)index >= (uint)_servers.Count)
        {
            return;
        }
        SelectedName = _servers[index].name;
        Remember(preferences);
    }

    /// <summary>Saves the chosen name as "LastServer" (on a choice and when the login screen goes away).</summary>
    public void Remember(Preferences preferences)
    {
        preferences.SetString(StartPreferences.LastServer, SelectedName);
        try
        {
            preferences.Save();
        }
        catch (IOException e)
        {
            Log.Warning($"the chosen server could not be remembered: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"the chosen server could not be remembered: {e.Message}");
        }
    }
}
