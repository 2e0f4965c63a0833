using Quorvale.Persistence;
using Quorvale.Platform.Tests.Services;

namespace Quorvale.Tests.Persistence;

public sealed class CharacterSaverTests : IDisposable
{
    private const string Account = "subject-1";
    private readonly PersistenceFolder _folder = new();
    private readonly ManualTimeProvider _time = new();

    public CharacterSaverTests()
    {
        using SqliteGameDatabase db = Open();
        db.LoginAccount(Account);
    }

    public void Dispose() => _folder.Dispose();

    private SqliteGameDatabase Open() => SqliteGameDatabase.OpenInFolder(_folder.Path, _time);

    [Fact]
    public async Task DisposingWritesEverythingQueued()
    {
        var saver = new CharacterSaver(Open(), batchSize: 16);
        for (int i = 0; i < 150; i++)
        {
            CharacterData c = SampleCharacters.Full("Hero" + i, Account);
            c.Gold = i;
            saver.Enqueue(c);
        }
        await saver.DisposeAsync();
        Assert.Equal(0, saver.Pending);
        Assert.Throws<ObjectDisposedException>(() => saver.Enqueue(SampleCharacters.Full("TooLate", Account)));

        using SqliteGameDatabase db = Open();
        Assert.Equal(150, db.LoadCharacterList(Account).Count);
        Assert.Equal(149, db.LoadCharacter("hero149")!.Gold);
    }

    [Fact]
    public void FlushWaitsForEverySnapshotAndTheLatestSnapshotWins()
    {
        using var saver = new CharacterSaver(Open());
        using SqliteGameDatabase db = Open();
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

    [Fact]
    public void OneBrokenSnapshotCostsOnlyItsOwnSave()
    {
        using var log = new Quorvale.Platform.Engine.Log.Capture();
        var saver = new CharacterSaver(Open(), batchSize: 64);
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
        using SqliteGameDatabase db = Open();
        Assert.Equal(9, db.LoadCharacterList(Account).Count);
        Assert.False(db.CharacterExists("Hero4"));
    }
}
