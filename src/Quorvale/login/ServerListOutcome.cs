namespace Quorvale.Login;

/// <summary>
/// What the login screen does with one download of the server list: the list to apply (or
/// none), the error line to show, the line to log, and which of the fetching indicator and the
/// main canvas stay visible.
/// </summary>
public sealed record ServerListOutcome(ServerListDocument? Document, string? ErrorText, string? LogLine, bool ShowFetching, bool ShowMainCanvas);
