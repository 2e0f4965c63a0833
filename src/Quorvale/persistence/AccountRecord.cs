namespace Quorvale.Persistence;

/// <summary>A game account: its key (the identity subject), whether it is banned, and when it was created and last logged in (UTC).</summary>
public sealed record AccountRecord(string Key, bool Banned, DateTimeOffset CreatedAt, DateTimeOffset LastLoginAt);
