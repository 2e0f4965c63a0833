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

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void ASaveRoundIsWrittenInOneTransactionWhateverTheBatchSizeWhileSingleSavesGoInBatches(string backEnd)
    {
        SqlGameDatabase inner = Open(backEnd);
        var calls = new List<int>();
        IGameDatabase recorded = SaveCallRecorder.Wrap(inner, calls);
        var saver = new CharacterSaver(recorded, batchSize: 16);
        CharacterData[] round = [.. Enumerable.Range(0, 100).Select(i => SampleCharacters.Full("Round" + i, Account))];
        long place = saver.EnqueueRound(round);
        Assert.Equal(100, place);
        saver.Flush();
        for (int i = 0; i < 40; i++)
        {
            saver.Enqueue(SampleCharacters.Full("Single" + i, Account));
        }
        saver.Dispose();

        Assert.Equal(100, calls[0]);
        Assert.Equal(40, calls.Skip(1).Sum());
        Assert.All(calls.Skip(1), n => Assert.InRange(n, 1, 16));
        using SqlGameDatabase db = Open(backEnd);
        Assert.Equal(140, db.LoadCharacterList(Account).Count);
    }
    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void AJobRunsOnTheWriterInOrderWithTheSavesAndItsOutcomeWaitsForTheMainLoop(string backEnd)
    {
        using var saver = new CharacterSaver(Open(backEnd), batchSize: 4);
        CharacterData c = SampleCharacters.Full("Ordered", Account);
        using (SqlGameDatabase db = Open(backEnd))
        {
            Assert.True(db.TryCreateCharacter(c));
        }
        for (int gold = 1; gold <= 10; gold++)
        {
            CharacterData snapshot = c.Clone();
            snapshot.Gold = gold;
            saver.Enqueue(snapshot);
        }
        long? seen = null;
        string? failure = null;
        int mainThread = Environment.CurrentManagedThreadId;
        int? doneOn = null;
        saver.Run(db => db.LoadCharacter("Ordered")!.Gold, gold => { seen = gold; doneOn = Environment.CurrentManagedThreadId; }, e => failure = e.Message);
        saver.Run<int>(_ => throw new InvalidOperationException("no such thing"), _ => { }, e => failure = e.Message);
        CharacterData later = c.Clone();
        later.Gold = 11;
        saver.Enqueue(later);
        saver.Flush();

        Assert.Null(seen); // nothing runs on the main loop until it asks
        Assert.True(Quorvale.Platform.Tests.Pump.TryUntil(() => { saver.RunCompletions(); return seen != null && failure != null; }));
        Assert.Equal(10, seen); // after the ten saves queued before it, before the one after
        Assert.Equal(mainThread, doneOn);
        Assert.Equal("no such thing", failure);
    }
}

/// <summary>Passes every call through to a database and notes the size of each batch save.</summary>
public class SaveCallRecorder : System.Reflection.DispatchProxy
{
    private IGameDatabase _inner = null!;
    private List<int> _calls = null!;

    public static IGameDatabase Wrap(IGameDatabase inner, List<int> calls)
    {
        IGameDatabase proxy = Create<IGameDatabase, SaveCallRecorder>();
        var recorder = (SaveCallRecorder)(object)proxy;
        recorder._inner = inner;
        recorder._calls = calls;
        return proxy;
    }

    protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod!.Name == nameof(IGameDatabase.SaveCharacters))
        {
            lock (_calls)
            {
                _calls.Add(((IReadOnlyList<CharacterData>)args![0]!).Count);
            }
        }
        try
        {
            return targetMethod.Invoke(_inner, args);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
