namespace Quorvale.Persistence;

/// <summary>Kind of a queued database request.</summary>
public enum QueryType : sbyte
{
    NonQuery = 0,
    Scalar = 1,
    Reader = 2,
    Ping = 3,
    BeginTransaction = 4,
    Commit = 5,
}
