namespace Quorvale.Platform.Services.Storage;

/// <summary>
/// One forward step of a database's schema: the statements that take the file from
/// <c>Version - 1</c> to <see cref="Version"/>. Steps are applied in order, each in its own
/// transaction, and never edited once shipped: a change is a new step.
/// </summary>
public sealed record SqliteMigration(int Version, string Sql);
