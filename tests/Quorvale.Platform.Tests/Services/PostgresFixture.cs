namespace Quorvale.Platform.Tests.Services;

/// <summary>The tests that need PostgreSQL: one throwaway cluster for all of them.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "PostgreSQL";
}

/// <summary>The cluster of the <see cref="PostgresCollection"/>, or why there is none.</summary>
public sealed class PostgresFixture : IDisposable
{
    public PostgresFixture()
    {
        try
        {
            Cluster = PostgresCluster.Start();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            Reason = "PostgreSQL cannot start here: " + e.Message;
        }
    }

    public PostgresCluster? Cluster { get; }

    public string Reason { get; } = "";

    /// <summary>Skips the calling test (with the reason) when there is no cluster.</summary>
    public PostgresCluster Require()
    {
        Skip.If(Cluster == null, Reason);
        return Cluster!;
    }

    /// <summary>A fresh database of the cluster (skipping the test when there is none).</summary>
    public string CreateDatabase() => Require().CreateDatabase();

    public void Dispose() => Cluster?.Dispose();
}
