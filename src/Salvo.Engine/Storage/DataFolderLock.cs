using Salvo.Engine.Hosting;

namespace Salvo.Engine.Storage;

/// <summary>
/// One running copy of the game per data folder: two copies writing one store would each keep
/// their own view of it, and the one that exits last would silently undo the other's progress.
/// The lock is the operating system's lock on an open file, so a killed game leaves none behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "salvo.lock";

    readonly FileStream? stream;

    DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder's lock. Another copy holding it is a <see cref="UsageException"/> (nothing is
    /// written then); a folder that cannot hold a lock file at all gives no lock, and the store that
    /// follows says what it can do there.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(fs);
        }
        catch (IOException) when (File.Exists(path) && InUse(path))
        {
            throw new UsageException($"the data folder {folder} is in use by another copy of the game; close that one first, or give this one another --data-dir");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(null);
        }
    }

    // The open failed: tell a held lock from a folder that refuses files.
    static bool InUse(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True when this copy holds the folder's lock.</summary>
    public bool Held => stream != null;

    public void Dispose() => stream?.Dispose();
}
