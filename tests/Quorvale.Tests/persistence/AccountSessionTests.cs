using Quorvale.Persistence;
using Quorvale.Platform.Tests.Services;

namespace Quorvale.Tests.Persistence;

/// <summary>One login per account across servers: the session rows, against both implementations.</summary>
[Collection(PostgresCollection.Name)]
public sealed class AccountSessionTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(30);
    private readonly ManualTimeProvider _time = new();
    private readonly BackEnds _backEnds;

    public AccountSessionTests(PostgresFixture postgres) => _backEnds = new BackEnds(postgres, _time);

    public static TheoryData<string> BackEndNames => BackEnds.All;

    public void Dispose() => _backEnds.Dispose();

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void ASessionIsHeldByOneServerUntilReleased(string backEnd)
    {
        using SqlGameDatabase east = _backEnds.Open(backEnd);
        using SqlGameDatabase west = _backEnds.Open(backEnd);
        east.LoginAccount("a");
        east.LoginAccount("b");
        Assert.Null(west.SessionServer("a", s_timeout));
        Assert.True(east.TryClaimSession("a", "east", s_timeout));
        Assert.Equal("east", west.SessionServer("a", s_timeout));
        Assert.False(west.TryClaimSession("a", "west", s_timeout));
        Assert.Equal("east", west.SessionServer("a", s_timeout));
        // Another account is free; the holder may claim again (its own restart, a quick return).
        Assert.True(west.TryClaimSession("b", "west", s_timeout));
        Assert.True(east.TryClaimSession("a", "east", s_timeout));

        Assert.False(west.ReleaseSession("a", "west"));   // not theirs to give up
        Assert.Equal("east", west.SessionServer("a", s_timeout));
        Assert.True(east.ReleaseSession("a", "east"));
        Assert.Null(west.SessionServer("a", s_timeout));
        Assert.True(west.TryClaimSession("a", "west", s_timeout));
        Assert.Equal(2, west.ReleaseSessions("west"));
        Assert.Null(east.SessionServer("a", s_timeout));
        Assert.Null(east.SessionServer("b", s_timeout));
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void ASilentServersSessionsExpireAfterTheTimeoutAndAHeartbeatKeepsThemAlive(string backEnd)
    {
        using SqlGameDatabase east = _backEnds.Open(backEnd);
        using SqlGameDatabase west = _backEnds.Open(backEnd);
        east.LoginAccount("a");
        east.LoginAccount("b");
        Assert.True(east.TryClaimSession("a", "east", s_timeout));
        Assert.True(east.TryClaimSession("b", "east", s_timeout));

        // Heartbeats within the timeout keep the sessions however long they last.
        for (int i = 0; i < 4; i++)
        {
            _time.Advance(s_timeout * 0.9);
            Assert.Equal(2, east.HeartbeatSessions("east"));
            Assert.False(west.TryClaimSession("a", "west", s_timeout));
        }
        Assert.Equal(0, west.HeartbeatSessions("west"));

        // East goes silent (killed): at the timeout its sessions are still its own, past it they are free.
        _time.Advance(s_timeout);
        Assert.False(west.TryClaimSession("a", "west", s_timeout));
        _time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Null(west.SessionServer("a", s_timeout));
        Assert.True(west.TryClaimSession("a", "west", s_timeout));
        Assert.Equal("west", east.SessionServer("a", s_timeout));

        // East comes back: its heartbeat and release touch only what it still holds.
        Assert.Equal(1, east.HeartbeatSessions("east"));
        Assert.False(east.TryClaimSession("a", "east", s_timeout));
        Assert.Equal(1, east.ReleaseSessions("east"));
        Assert.Equal("west", east.SessionServer("a", s_timeout));
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void ServersClaimingOneAccountAtOnceGetItOnce(string backEnd)
    {
        using (SqlGameDatabase setup = _backEnds.Open(backEnd))
        {
            for (int i = 0; i < 20; i++)
            {
                setup.LoginAccount("account" + i);
            }
        }
        const int servers = 6;
        var databases = Enumerable.Range(0, servers).Select(_ => _backEnds.Open(backEnd)).ToArray();
        try
        {
            var won = new int[20];
            using var start = new Barrier(servers);
            Parallel.For(0, servers, new ParallelOptions { MaxDegreeOfParallelism = servers }, s =>
            {
                start.SignalAndWait();
                for (int i = 0; i < 20; i++)
                {
                    if (ClaimRetryingBusy(databases[s], "account" + i, "server" + s))
                    {
                        Interlocked.Increment(ref won[i]);
                    }
                }
            });
            Assert.All(won, w => Assert.Equal(1, w));
        }
        finally
        {
            foreach (SqlGameDatabase db in databases)
            {
                db.Dispose();
            }
        }
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void BadKeysAreRefusedBeforeTheDatabase(string backEnd)
    {
        using SqlGameDatabase db = _backEnds.Open(backEnd);
        Assert.Throws<ArgumentException>(() => db.TryClaimSession("", "east", s_timeout));
        Assert.Throws<ArgumentException>(() => db.TryClaimSession("a", "", s_timeout));
        Assert.Throws<ArgumentException>(() => db.HeartbeatSessions(new string('s', SqlGameDatabase.MaxServerIdLength + 1)));
        // An account that never logged in has no row to hold a session for.
        Assert.ThrowsAny<System.Data.Common.DbException>(() => db.TryClaimSession("never", "east", s_timeout));
    }

    /// <summary>SQLite answers "busy" to a writer that waited too long behind others; the lobby would refuse that login, the test tries again.</summary>
    private static bool ClaimRetryingBusy(SqlGameDatabase db, string account, string server)
    {
        while (true)
        {
            try
            {
                return db.TryClaimSession(account, server, s_timeout);
            }
            catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode == 5)
            {
            }
        }
    }
}
