using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Salvo.Engine.Storage;

/// <summary>
/// The progress store in an SQLite file. Reads and writes go to memory; at the end of each frame
/// in which something changed, the changes go to disk in one transaction on a writer thread, so a
/// frame never waits on the disk and a crash loses at most the last frame's writes.
/// </summary>
public sealed class SqliteStore : MemoryStore
{
    public const string FileName = "progress.db";

    readonly Dictionary<string, StoredValue> dirty = new(StringComparer.Ordinal);
    readonly BlockingCollection<KeyValuePair<string, StoredValue>[]?> queue = new();
    readonly SqliteConnection connection;
    readonly Thread writer;
    readonly ManualResetEventSlim idle = new(true);
    readonly Action<string> notice;
    // Changes whose write failed (writer thread only): they go again, under newer ones, with the
    // next commit, and a store that cannot write says so once, not once a frame.
    readonly Dictionary<string, StoredValue> unwritten = new(StringComparer.Ordinal);
    volatile bool failing;
    bool quiet;
    long recoveredAt;
    int inFlight;
    bool disposed;

    SqliteStore(SqliteConnection connection, string path, Action<string> notice)
    {
        this.connection = connection;
        this.notice = notice;
        Path = path;
        var unreadable = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT key, kind, ival, fval FROM prefs";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                bool isFloat = r.GetInt64(1) == 1;
                long i = isFloat ? 0 : r.GetInt64(2);
                double f = isFloat ? r.GetDouble(3) : 0;
                // A value no reader could use (written by another tool, or by an older build) reads
                // as a missing key would.
                if (i is < int.MinValue or > int.MaxValue || !float.IsFinite((float)f))
                {
                    unreadable.Add(r.GetString(0));
                    i = 0;
                    f = 0;
                }
                values[r.GetString(0)] = new StoredValue(isFloat, (int)i, (float)f);
            }
        }
        if (unreadable.Count > 0)
            notice($"warning: {path}: {string.Join(", ", unreadable.Order(StringComparer.Ordinal))} held a value out of range; read as 0");
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "salvo-store" };
        writer.Start();
    }

    /// <summary>The file the store lives in.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>. A file that is not a readable store is moved aside
    /// (kept) and a fresh one made; a folder that cannot be written gives a store in memory. Each case
    /// says so in one line through <paramref name="notice"/>.
    /// </summary>
    public static IProgressStore Open(string folder, Action<string> notice)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        bool existed;
        try
        {
            Directory.CreateDirectory(folder);
            existed = File.Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            notice($"warning: cannot create the data folder {folder} ({e.Message}); progress is kept in memory only and will be lost at exit");
            return new MemoryStore();
        }
        try
        {
            return new SqliteStore(OpenConnection(path), path, notice);
        }
        catch (SqliteException e) when (IsCorrupt(e) && File.Exists(path))
        {
            var aside = MoveAside(path);
            notice(aside != null
                ? $"the progress store {path} could not be read ({e.Message.TrimEnd('.')}); it was moved to {aside} and a new store was started"
                : $"warning: the progress store {path} could not be read and could not be moved aside; progress is kept in memory only");
            if (aside == null) return new MemoryStore();
            try { return new SqliteStore(OpenConnection(path), path, notice); }
            catch (SqliteException e2) { notice($"warning: cannot open {path} ({e2.Message}); progress is kept in memory only"); return new MemoryStore(); }
        }
        catch (SqliteException e)
        {
            // A store this run made but could not finish (a full disk) is taken away again, so the
            // next start finds none rather than an empty file.
            if (!existed) RemoveUnfinished(path);
            notice($"warning: cannot write the progress store {path} ({e.Message.TrimEnd('.')}); progress is kept in memory only and will be lost at exit");
            return new MemoryStore();
        }
    }

    static bool IsCorrupt(SqliteException e) => e.SqliteErrorCode is 26 /* NOTADB */ or 11 /* CORRUPT */ || e.Message.Contains("malformed", StringComparison.OrdinalIgnoreCase);

    static SqliteConnection OpenConnection(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // WAL keeps committed frames through a crash of the process; NORMAL skips the fsync per commit.
            // The table is made in its own transaction: a disk that fills meanwhile leaves no
            // half-made store, and a file without the table (left by an older build) is simply new.
            // The store is a few pages: checkpoint often and keep the log short, so it never takes
            // much of a nearly full disk.
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=16; PRAGMA journal_size_limit=65536; BEGIN IMMEDIATE; " +
                              "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER NOT NULL, fval REAL NOT NULL);" +
                              "COMMIT; SELECT count(*) FROM prefs;";
            cmd.ExecuteScalar();
            using var check = c.CreateCommand();
            check.CommandText = "PRAGMA quick_check";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new SqliteException($"database disk image is malformed ({result})", 11);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    static void RemoveUnfinished(string path)
    {
        SqliteConnection.ClearAllPools();
        foreach (var f in new[] { path, path + "-wal", path + "-shm" })
        {
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.corrupt-{stamp}-{i}";
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(path, aside);
            foreach (var extra in new[] { "-wal", "-shm" })
                if (File.Exists(path + extra)) File.Move(path + extra, aside + extra);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private protected override void Changed(string key, StoredValue value) => dirty[key] = value;

    /// <summary>True while the latest write failed; its changes are kept and go with the next commit.</summary>
    public bool Failing => failing;

    public override void EndFrame() => Commit(false);

    void Commit(bool retryNow)
    {
        if (disposed) return;
        // Nothing new, but an earlier write failed: an empty commit retries it, at most once a second.
        if (dirty.Count == 0 && !(failing && (retryNow || RetryDue()))) return;
        var batch = dirty.ToArray();
        dirty.Clear();
        Interlocked.Increment(ref inFlight);
        idle.Reset();
        queue.Add(batch);
    }

    long lastAttempt;

    // After a failed write: fold the log into the file and cut it, which frees what the log held.
    void TryCheckpoint()
    {
        try
        {
            using var c = connection.CreateCommand();
            c.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            c.ExecuteNonQuery();
        }
        catch (SqliteException) { }
    }

    bool RetryDue() => Environment.TickCount64 - Interlocked.Read(ref lastAttempt) >= 1000 && Volatile.Read(ref inFlight) == 0;

    /// <summary>Caps the file at <paramref name="pages"/> pages of 4 KB, as a nearly full disk would (tests).</summary>
    internal void LimitPages(long pages)
    {
        Flush();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"PRAGMA max_page_count = {pages}";
        cmd.ExecuteNonQuery();
    }

    public override void Flush()
    {
        Commit(true);
        if (!writer.IsAlive) return;
        idle.Wait(TimeSpan.FromSeconds(10));
    }

    void WriteLoop()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "INSERT INTO prefs(key, kind, ival, fval) VALUES ($k, $t, $i, $f) " +
                          "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ival = excluded.ival, fval = excluded.fval";
        var pk = cmd.Parameters.Add("$k", SqliteType.Text);
        var pt = cmd.Parameters.Add("$t", SqliteType.Integer);
        var pi = cmd.Parameters.Add("$i", SqliteType.Integer);
        var pf = cmd.Parameters.Add("$f", SqliteType.Real);
        foreach (var batch in queue.GetConsumingEnumerable())
        {
            if (batch == null) break;
            foreach (var (key, v) in batch) unwritten[key] = v;
            try
            {
                using var tx = connection.BeginTransaction();
                cmd.Transaction = tx;
                foreach (var (key, v) in unwritten)
                {
                    pk.Value = key;
                    pt.Value = v.IsFloat ? 1 : 0;
                    pi.Value = v.Int;
                    pf.Value = (double)v.Float;
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
                unwritten.Clear();
                if (failing)
                {
                    failing = false;
                    if (!quiet) notice($"progress is written to {Path} again; nothing was lost");
                    recoveredAt = Environment.TickCount64;
                }
            }
            catch (SqliteException e)
            {
                TryCheckpoint();
                if (!failing)
                {
                    failing = true;
                    // A disk at the edge fails and recovers in turns: one pair of lines a minute is enough.
                    quiet = recoveredAt != 0 && Environment.TickCount64 - recoveredAt < 60_000;
                    if (!quiet) notice($"warning: progress could not be written to {Path} ({e.Message.TrimEnd('.')}); it is kept and written as soon as the disk takes it");
                }
            }
            finally
            {
                Interlocked.Exchange(ref lastAttempt, Environment.TickCount64);
                if (Interlocked.Decrement(ref inFlight) == 0) idle.Set();
            }
        }
    }

    public override void Dispose()
    {
        if (disposed) return;
        Flush();
        if (failing) notice($"warning: the last changes could not be written to {Path} before exit (the disk is full or refuses writes)");
        disposed = true;
        queue.Add(null);
        writer.Join(TimeSpan.FromSeconds(10));
        connection.Dispose();
        queue.Dispose();
        idle.Dispose();
        base.Dispose();
    }
}
