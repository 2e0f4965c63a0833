using System.Reflection;
using Microsoft.Data.Sqlite;
using Quorvale.Persistence;
using Quorvale.Platform.Tests.Services;
using Quorvale.Protocol;

namespace Quorvale.Tests.Persistence;

public sealed class GameDatabaseTests : IDisposable
{
    private const string Account = "subject-1";
    private readonly PersistenceFolder _folder = new();
    private readonly ManualTimeProvider _time = new();

    public void Dispose() => _folder.Dispose();

    private SqliteGameDatabase Open() => SqliteGameDatabase.OpenInFolder(_folder.Path, _time);

    private static object? Pragma(string file, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    [Fact]
    public void FreshFolderGetsTheSchemaAndReopeningKeepsItAndTheData()
    {
        string file = _folder.File(SqliteGameDatabase.FileName);
        Assert.False(File.Exists(file));
        using (SqliteGameDatabase db = Open())
        {
            Assert.Equal(GameSchema.Migrations.Count, db.SchemaVersion);
            db.LoginAccount(Account);
            Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Aria", Account)));
        }
        Assert.True(File.Exists(file));
        Assert.Equal("wal", Pragma(file, "PRAGMA journal_mode;"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        for (int i = 0; i < 2; i++)
        {
            using SqliteGameDatabase again = Open();
            Assert.Equal(GameSchema.Migrations.Count, again.SchemaVersion);
            Assert.True(again.CharacterExists("Aria"));
        }
    }

    [Fact]
    public void TheConnectionHasForeignKeysOnAndRefusesOrphans()
    {
        using SqliteGameDatabase db = Open();
        // No account row for this character: the foreign key must stop it.
        Assert.Throws<SqliteException>(() => db.SaveCharacter(SampleCharacters.Full("Orphan", "nobody")));
        Assert.False(db.CharacterExists("Orphan"));
    }

    [Fact]
    public void AFileOfANewerSchemaIsRefused()
    {
        string file = _folder.File(SqliteGameDatabase.FileName);
        Open().Dispose();
        Pragma(file, "PRAGMA user_version = 99;");
        var e = Assert.Throws<InvalidOperationException>(() => Open());
        Assert.Contains("newer", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheSampleFillsEveryField()
    {
        var blank = new CharacterData();
        CharacterData full = SampleCharacters.Full("Aria", Account);
        foreach (PropertyInfo p in typeof(CharacterData).GetProperties())
        {
            if (p.Name == nameof(CharacterData.Id) || p.Name == nameof(CharacterData.GuildTerritory))
            {
                continue; // set by the store / kept null on purpose (none must stay none)
            }
            Assert.False(Equals(p.GetValue(blank), p.GetValue(full)) || p.GetValue(full) is System.Collections.ICollection { Count: 0 }, p.Name + " is left at its default");
        }
    }

    [Fact]
    public void ACharacterWithEveryFieldRoundTripsExactly()
    {
        using SqliteGameDatabase db = Open();
        db.LoginAccount(Account);
        CharacterData saved = SampleCharacters.Full("Aria", Account);
        Assert.True(db.TryCreateCharacter(saved));
        Assert.NotEqual(0, saved.Id);

        CharacterData? loaded = db.LoadCharacter("Aria");
        Assert.NotNull(loaded);
        Assert.Equal(SampleCharacters.Dump(SampleCharacters.AsLoaded(saved)), SampleCharacters.Dump(loaded));

        // A second save of the loaded value changes nothing, and child lists are replaced, not appended.
        Assert.True(db.SaveCharacter(loaded));
        Assert.Equal(SampleCharacters.Dump(loaded), SampleCharacters.Dump(db.LoadCharacter("aria")!));

        // Shorter lists replace longer ones.
        loaded.Inventory.RemoveRange(3, loaded.Inventory.Count - 3);
        loaded.Friends.Clear();
        loaded.Titles = [null];
        Assert.True(db.SaveCharacter(loaded));
        CharacterData again = db.LoadCharacter("ARIA")!;
        Assert.Equal(3, again.Inventory.Count);
        Assert.Empty(again.Friends);
        Assert.Equal([null], again.Titles);
    }

    [Fact]
    public void NamesAreUniqueIgnoringCaseAndADeletedNameIsFreeAgain()
    {
        using SqliteGameDatabase db = Open();
        db.LoginAccount(Account);
        db.LoginAccount("subject-2");
        Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Aria", Account)));
        foreach (string clash in new[] { "aria", "ARIA", "aRiA" })
        {
            var copy = SampleCharacters.Full(clash, "subject-2");
            Assert.False(db.TryCreateCharacter(copy));
            Assert.Equal(0, copy.Id);
            Assert.True(db.CharacterExists(clash));
        }
        Assert.False(db.CharacterExists("Arian"));

        Assert.False(db.DeleteCharacter("subject-2", "aria"));   // not theirs
        Assert.True(db.DeleteCharacter(Account, "ARIA"));
        Assert.False(db.CharacterExists("Aria"));
        Assert.Null(db.LoadCharacter("Aria"));
        Assert.False(db.DeleteCharacter(Account, "Aria"));

        var second = SampleCharacters.Full("aria", "subject-2");
        Assert.True(db.TryCreateCharacter(second));
        Assert.Equal("subject-2", db.LoadCharacter("ARIA")!.Account);
    }

    [Fact]
    public void ALateSaveDoesNotBringADeletedCharacterBackNorTakeAnotherAccountsCharacter()
    {
        using SqliteGameDatabase db = Open();
        db.LoginAccount(Account);
        db.LoginAccount("thief");
        CharacterData c = SampleCharacters.Full("Aria", Account);
        Assert.True(db.TryCreateCharacter(c));

        CharacterData stolen = c.Clone();
        stolen.Account = "thief";
        stolen.Gold = 1;
        Assert.False(db.SaveCharacter(stolen));
        Assert.Equal(Account, db.LoadCharacter("Aria")!.Account);
        Assert.Equal(c.Gold, db.LoadCharacter("Aria")!.Gold);

        Assert.True(db.DeleteCharacter(Account, "Aria"));
        Assert.False(db.SaveCharacter(c));
        Assert.False(db.CharacterExists("Aria"));
        Assert.Empty(db.LoadCharacterList(Account));
    }

    [Fact]
    public void TheListHoldsTheAccountsLiveCharactersInCreationOrderWithTheirEquipment()
    {
        using SqliteGameDatabase db = Open();
        db.LoginAccount(Account);
        db.LoginAccount("other");
        string[] names = ["Zed", "Ann", "Moe", "Bea"];
        foreach (string n in names)
        {
            CharacterData c = SampleCharacters.Full(n, Account);
            c.Level = n.Length + n[0];
            Assert.True(db.TryCreateCharacter(c));
        }
        Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Elsewhere", "other")));
        Assert.True(db.DeleteCharacter(Account, "Moe"));

        IReadOnlyList<CharacterPreview> list = db.LoadCharacterList(Account);
        Assert.Equal(["Zed", "Ann", "Bea"], list.Select(p => p.name));
        Assert.Equal(new[] { "Zed", "Ann", "Bea" }.Select(n => n.Length + n[0]), list.Select(p => p.level));
        Assert.All(list, p => Assert.Equal("Mage", p.className));
        Assert.All(list, p => Assert.Equal(SampleCharacters.Slots(8, 2), p.equipment!));
        Assert.Empty(db.LoadCharacterList("nobody"));
    }

    [Fact]
    public void AnInjectionShapedNameIsStoredAsPlainText()
    {
        const string name = "x'); DROP TABLE characters;--";
        using SqliteGameDatabase db = Open();
        db.LoginAccount(Account);
        CharacterData c = SampleCharacters.Full(name, Account);
        c.CurrentTitle = "'; DELETE FROM accounts; --";
        Assert.True(db.TryCreateCharacter(c));
        Assert.True(db.CharacterExists(name));
        Assert.True(db.CharacterExists(name.ToUpperInvariant()));
        CharacterData loaded = db.LoadCharacter(name)!;
        Assert.Equal(name, loaded.Name);
        Assert.Equal(c.CurrentTitle, loaded.CurrentTitle);
        Assert.Equal(name, Assert.Single(db.LoadCharacterList(Account)).name);
        Assert.NotNull(db.LoadAccount(Account));
        Assert.True(db.DeleteCharacter(Account, name));
        Assert.True(db.TryCreateCharacter(SampleCharacters.Full("After", Account)));
    }

    [Theory]
    [InlineData("row")]
    [InlineData("clear")]
    [InlineData("items")]
    [InlineData("skills")]
    [InlineData("rest")]
    public void ASaveThatFailsHalfWayLeavesThePreviousVersionWhole(string failAt)
    {
        using SqliteGameDatabase db = Open();
        db.LoginAccount(Account);
        CharacterData v1 = SampleCharacters.Full("Aria", Account);
        Assert.True(db.TryCreateCharacter(v1));
        string before = SampleCharacters.Dump(db.LoadCharacter("Aria")!);

        CharacterData v2 = db.LoadCharacter("Aria")!;
        v2.Gold = 1;
        v2.Inventory = SampleCharacters.Slots(5, 9);
        v2.Quests.Clear();
        v2.Friends.Add(new Friend { name = "New", level = 3 });
        db.AfterSaveStep = step =>
        {
            if (step == failAt)
            {
                throw new IOException("disk gone");
            }
        };
        Assert.Throws<IOException>(() => db.SaveCharacter(v2));
        db.AfterSaveStep = null;
        Assert.Equal(before, SampleCharacters.Dump(db.LoadCharacter("Aria")!));

        // A new character whose creation fails gets no id and leaves no row.
        CharacterData fresh = SampleCharacters.Full("Bea", Account);
        db.AfterSaveStep = step => throw new IOException(step);
        Assert.Throws<IOException>(() => db.TryCreateCharacter(fresh));
        db.AfterSaveStep = null;
        Assert.Equal(0, fresh.Id);
        Assert.False(db.CharacterExists("Bea"));
        Assert.True(db.TryCreateCharacter(fresh));
    }

    [Fact]
    public void ABatchIsAllOrNothing()
    {
        using SqliteGameDatabase db = Open();
        db.LoginAccount(Account);
        CharacterData a = SampleCharacters.Full("Aria", Account);
        CharacterData b = SampleCharacters.Full("Bea", Account);
        Assert.Equal(2, db.SaveCharacters([a, b]));
        a.Gold = 5;
        b.Gold = 6;
        int finished = 0;
        db.AfterSaveStep = step =>
        {
            // The first character's save completes; the second's breaks in its item lists.
            if (step == "rest")
            {
                finished++;
            }
            else if (step == "items" && finished == 1)
            {
                throw new IOException("disk gone");
            }
        };
        Assert.Throws<IOException>(() => db.SaveCharacters([a, b]));
        db.AfterSaveStep = null;
        Assert.Equal(SampleCharacters.Full("Aria", Account).Gold, db.LoadCharacter("Aria")!.Gold);
        Assert.Equal(SampleCharacters.Full("Bea", Account).Gold, db.LoadCharacter("Bea")!.Gold);
    }

    [Fact]
    public void AccountsAreMadeOnFirstLoginAndKeepTheirCreationTime()
    {
        using SqliteGameDatabase db = Open();
        Assert.Null(db.LoadAccount(Account));
        Assert.False(db.SetBanned(Account, true));
        DateTimeOffset first = _time.GetUtcNow();
        AccountRecord created = db.LoginAccount(Account);
        Assert.Equal(new AccountRecord(Account, false, first, first), created);

        _time.Advance(TimeSpan.FromHours(5));
        Assert.True(db.SetBanned(Account, true));
        AccountRecord later = db.LoginAccount(Account);
        Assert.Equal(new AccountRecord(Account, true, first, first.AddHours(5)), later);
        Assert.Equal(later, db.LoadAccount(Account));
        Assert.Throws<ArgumentException>(() => db.LoginAccount(""));
        Assert.Throws<ArgumentException>(() => db.LoginAccount(new string('a', SqliteGameDatabase.MaxAccountKeyLength + 1)));
    }

    [Fact]
    public void ACopyTakenWhileTheDatabaseIsOpenOpensCleanly()
    {
        using var copyFolder = new PersistenceFolder();
        string file = _folder.File(SqliteGameDatabase.FileName);
        using (SqliteGameDatabase db = Open())
        {
            db.LoginAccount(Account);
            Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Aria", Account)));
            Assert.True(new FileInfo(file + "-wal").Length > 0, "the commit should still sit in the write-ahead log");
            // What a crash leaves: the main file and the log as they are at this moment, no checkpoint.
            foreach (string suffix in new[] { "", "-wal" })
            {
                File.Copy(file + suffix, copyFolder.File(SqliteGameDatabase.FileName + suffix));
            }
            db.SaveCharacter(SampleCharacters.Full("Late", Account));
        }
        using SqliteGameDatabase copy = SqliteGameDatabase.OpenInFolder(copyFolder.Path, _time);
        Assert.Equal("ok", Pragma(copyFolder.File(SqliteGameDatabase.FileName), "PRAGMA integrity_check;"));
        Assert.True(copy.CharacterExists("Aria"));
        Assert.False(copy.CharacterExists("Late"));
        CharacterData expected = SampleCharacters.AsLoaded(SampleCharacters.Full("Aria", Account));
        expected.Id = copy.LoadCharacter("Aria")!.Id;
        Assert.Equal(SampleCharacters.Dump(expected), SampleCharacters.Dump(copy.LoadCharacter("Aria")!));
    }
}
