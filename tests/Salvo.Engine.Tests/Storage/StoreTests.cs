/*
 * Exercises the progress store and the folder lock against real files in a temporary folder. Most
 * tests write through one store, dispose it and open a second on the same folder, so that the
 * values read back come from disk and not from memory. Warnings are gathered in a list, whose
 * count shows whether a failure was reported once, or whether an ordinary run stayed silent. The
 * failure tests cover a corrupt file, a folder that cannot be written and a full disk.
 */
using Microsoft.Data.Sqlite;
using Salvo.Engine.Storage;

namespace Salvo.Engine.Tests.Storage;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so the random suffix gives
    /// every case its own folder and its own empty list of notices.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "salvo-store-" + Guid.NewGuid().ToString("N"));
    readonly List<string> notices = new();

    public void Dispose()
    {
        // Pooled connections can keep the database file open after they are closed, and an open
        // file cannot be deleted on Windows, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    IProgressStore Open() => SqliteStore.Open(dir, notices.Add);

    [Fact]
    public void MissingKeysReadZero_WritesAreVisibleAtOnce_AndSurviveAReopen()
    {
        using (var s = Open())
        {
            Assert.Equal(0, s.GetInt("Total_Money"));
            Assert.Equal(0f, s.GetFloat("GUN_7_CLIP"));
            s.SetInt("Total_Money", 100);
            s.SetInt("MissileCheck", 2);
            s.SetFloat("GUN_7_CLIP", 30.5f);
            Assert.Equal(100, s.GetInt("Total_Money"));
            Assert.Equal(0, s.GetInt("Missilecheck")); // keys are case-sensitive
            s.EndFrame();
            s.SetInt("Total_Money", 150); // written after the last frame: the normal exit still keeps it
        }
        // The block above has already disposed the first store, so 150, set after the last
        // EndFrame, must have been written by that disposal.
        using var again = Open();
        Assert.Equal(150, again.GetInt("Total_Money"));
        Assert.Equal(2, again.GetInt("MissileCheck"));
        Assert.Equal(30.5f, again.GetFloat("GUN_7_CLIP"));
        Assert.Empty(notices);
    }

    /// <summary>
    /// The first junk fails at the file header. The second starts with the genuine SQLite header
    /// text, so it is found corrupt only by looking further.
    /// </summary>
    [Theory]
    [InlineData("this is not a database, just text that happens to be here")]
    [InlineData("SQLite format 3\0garbage garbage garbage garbage garbage garbage garbage")]
    public void ACorruptFile_IsMovedAsideAndKept_AndAFreshStoreStarts(string junk)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SqliteStore.FileName);
        File.WriteAllText(path, junk + new string('x', 5000));
        using (var s = Open())
        {
            Assert.Equal(0, s.GetInt("Total_Money"));
            s.SetInt("Total_Money", 5);
        }
        // SQLite's -wal and -shm side files may be moved along and match the same pattern. They
        // are filtered out so that Single finds the database file itself.
        var aside = Directory.GetFiles(dir, SqliteStore.FileName + ".corrupt-*").Single(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.StartsWith(junk[..10], File.ReadAllText(aside));
        var line = Assert.Single(notices);
        Assert.Contains(path, line);
        Assert.Contains(aside, line);
        using var again = Open();
        Assert.Equal(5, again.GetInt("Total_Money"));
    }

    [Fact]
    public void AFolderThatCannotBeMade_GivesAStoreInMemoryWithAWarning()
    {
        Directory.CreateDirectory(dir);
        // An ordinary file stands where a parent folder is needed, so creating the folder below it
        // fails whatever rights the user has.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        using var s = SqliteStore.Open(Path.Combine(blocker, "salvo"), notices.Add);
        s.SetInt("Map", 2);
        Assert.Equal(2, s.GetInt("Map"));
        Assert.Contains("memory", Assert.Single(notices));
    }

    [Fact]
    public void AReadOnlyFolder_GivesAStoreInMemoryWithAWarning()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root writes anywhere; nothing to show here
        Directory.CreateDirectory(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        using var s = Open();
        s.SetInt("Map", 2);
        Assert.Equal(2, s.GetInt("Map"));
        Assert.Contains("memory", Assert.Single(notices));
        // The write right is given back so that Dispose can delete the folder.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Fact]
    public void AFullDisk_KeepsTheChanges_WarnsOnce_AndWritesThemWhenThereIsRoomAgain()
    {
        var s = (SqliteStore)Open();
        s.SetInt("Total_Money", 100);
        s.Flush();
        // The first value is on disk before the limit drops, so the store is a working one that
        // then runs out of room.
        s.LimitPages(2);
        // A frame of changes that no longer fit, then many more frames of play on the full disk.
        for (int frame = 0; frame < 120; frame++)
        {
            for (int k = 0; k < 50; k++) s.SetInt($"Key_{frame}_{k}", frame);
            s.SetInt("Total_Money", 100 + frame);
            s.EndFrame();
        }
        s.Flush();
        Assert.True(s.Failing);
        // The last frame is 119, so the value is 100 + 119 = 219, readable although it could not
        // be saved.
        Assert.Equal(219, s.GetInt("Total_Money"));
        Assert.Contains("could not be written", Assert.Single(notices));
        // With room again, one Flush must write everything still pending, clear Failing and add
        // the second and last notice.
        s.LimitPages(1_000_000);
        s.Flush();
        Assert.False(s.Failing);
        Assert.Equal(2, notices.Count);
        Assert.Contains("written to", notices[1]);
        Assert.Contains("again", notices[1]);
        s.Dispose();
        using var again = Open();
        Assert.Equal(219, again.GetInt("Total_Money"));
        Assert.Equal(0, again.GetInt("Key_0_0"));
        Assert.Equal(119, again.GetInt("Key_119_49"));
        Assert.Equal(2, notices.Count);
    }

    [Fact]
    public void ANonFiniteFloat_IsKeptAsZero_AndDoesNotStopLaterWrites()
    {
        using (var s = Open())
        {
            s.SetFloat("GUN_1_ZOOM", float.NaN);
            s.SetFloat("GUN_2_ZOOM", float.PositiveInfinity);
            s.EndFrame();
            s.SetInt("Total_Money", 42);
        }
        // The 42 was set after the frame holding the two bad floats, so reading it back shows that
        // they did not block the writes behind them.
        using var again = Open();
        Assert.Equal((0f, 0f, 42), (again.GetFloat("GUN_1_ZOOM"), again.GetFloat("GUN_2_ZOOM"), again.GetInt("Total_Money")));
        Assert.Empty(notices);
    }

    [Fact]
    public void ADatabaseWithoutTheTable_IsANewStore()
    {
        Directory.CreateDirectory(dir);
        // Without pooling, disposing the connection really closes the file before the store opens
        // it.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteStore.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // This leaves a valid database that holds settings but no table. It must be taken over
            // in place, and the empty notices show that it was not treated as corrupt.
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA user_version = 3;";
            cmd.ExecuteNonQuery();
        }
        using (var s = Open())
        {
            Assert.Equal(0, s.GetInt("Total_Money"));
            s.SetInt("Total_Money", 7);
        }
        using var again = Open();
        Assert.Equal(7, again.GetInt("Total_Money"));
        Assert.Empty(notices);
    }

    [Fact]
    public void ASecondCopyOnTheFolder_IsRefused_UntilTheFirstLetsGo()
    {
        using (DataFolderLock.Take(dir))
        {
            // The lock is refused even within one process, and the message names the folder so
            // that the user can tell which one is taken.
            var e = Assert.Throws<Salvo.Engine.Hosting.UsageException>(() => DataFolderLock.Take(dir));
            Assert.Contains("in use by another copy", e.Message);
            Assert.Contains(dir, e.Message);
        }
        using var next = DataFolderLock.Take(dir);
        Assert.True(next.Held);
    }
}
