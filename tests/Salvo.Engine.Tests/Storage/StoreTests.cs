using Microsoft.Data.Sqlite;
using Salvo.Engine.Storage;

namespace Salvo.Engine.Tests.Storage;

public sealed class StoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "salvo-store-" + Guid.NewGuid().ToString("N"));
    readonly List<string> notices = new();

    public void Dispose()
    {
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
        using var again = Open();
        Assert.Equal(150, again.GetInt("Total_Money"));
        Assert.Equal(2, again.GetInt("MissileCheck"));
        Assert.Equal(30.5f, again.GetFloat("GUN_7_CLIP"));
        Assert.Empty(notices);
    }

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
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
