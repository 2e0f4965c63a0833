using Quorvale.Persistence;
using Quorvale.Platform.Tests.Services;

namespace Quorvale.Tests.Persistence;

/// <summary>The background saver over each implementation of the database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class CharacterSaverTests : IDisposable
{
    private const string Account = "subject-1";
    private readonly ManualTimeProvider _time = new();
    private readonly BackEnds _backEnds;

    public CharacterSaverTests(PostgresFixture postgres) => _backEnds = new BackEnds(postgres, _time);

    public static TheoryData<string> BackEndNames => BackEnds.All;

    public void Dispose() => _backEnds.Dispose();

    private SqlGameDatabase Open(string backEnd)
    {
        SqlGameDatabase db = _backEnds.Open(backEnd);
        db.LoginAccount(Account);
        return db;
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public async Task DisposingWritesEverythingQueued(string backEnd)
    {
        var saver = new CharacterSaver(Open(backEnd), batchSize: 16);
        for (int i = 0; i < 150; i++)
        {
            CharacterData c = SampleCharacters.Full("Hero" + i, Account);
            c.Gold = i;
            saver.Enqueue(c);
        }
        await saver.DisposeAsync();
        Assert.Equal(0, saver.Pending);
        Assert.Throws<ObjectDisposedException>(() => saver.Enqueue(SampleCharacters.Full("TooLate", Account)));

        using SqlGameDatabase db = Open(backEnd);
        Assert.Equal(150, db.LoadCharacterList(Account).Count);
        Assert.Equal(149, db.LoadCharacter("hero149")!.Gold);
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void FlushWaitsForEverySnapshotAndTheLatestSnapshotWins(string backEnd)
    {
        using var saver = new CharacterSaver(Open(backEnd));
        using SqlGameDatabase db = Open(backEnd);
        CharacterData c = SampleCharacters.Full("Aria", Account);
        Assert.True(db.TryCreateCharacter(c));
        for (int gold = 1; gold <= 300; gold++)
        {
            CharacterData snapshot = c.Clone();
            snapshot.Gold = gold;
            saver.Enqueue(snapshot);
        }
        saver.Flush();
        Assert.Equal(0, saver.Pending);
        Assert.Equal(300, db.LoadCharacter("Aria")!.Gold);
        Assert.Equal(0, saver.Failed);
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void OneBrokenSnapshotCostsOnlyItsOwnSave(string backEnd)
    {
        using var log = new Quorvale.Platform.Engine.Log.Capture();
        var saver = new CharacterSaver(Open(backEnd), batchSize: 64);
        for (int i = 0; i < 10; i++)
        {
            CharacterData c = SampleCharacters.Full("Hero" + i, Account);
            if (i == 4)
            {
                c.Account = "no such account"; // refused by the foreign key
            }
            saver.Enqueue(c);
        }
        saver.Dispose();
        Assert.Equal(1, saver.Failed);
        Assert.True(log.Contains("could not save character Hero4"));
        using SqlGameDatabase db = Open(backEnd);
        Assert.Equal(9, db.LoadCharacterList(Account).Count);
        Assert.False(db.CharacterExists("Hero4"));
    }
}
