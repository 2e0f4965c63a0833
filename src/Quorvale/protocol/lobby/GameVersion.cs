using System.Reflection;

namespace Quorvale.Protocol.Lobby;

/// <summary>The version text a client sends with its login; a server accepts only its own.</summary>
public static class GameVersion
{
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString()
        ?? "0";
}
