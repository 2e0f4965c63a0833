namespace Quorvale.Platform.Services.Storage;

/// <summary>
/// One forward step of a PostgreSQL database's schema, as <see cref="SqliteMigration"/> is for a
/// SQLite file: the statements from <c>Version - 1</c> to <see cref="Version"/>, applied in order,
/// each in its own transaction, never edited once shipped.
/// </summary>
public sealed record PostgresMigration(int Version, string Sql);
