namespace Salvo.Engine.Storage;

/// <summary>
/// The game's persistent key-value store: integers and floats by text key. A missing key reads 0;
/// a write is visible to the next read at once.
/// </summary>
public interface IProgressStore : IDisposable
{
    int GetInt(string key);

    void SetInt(string key, int value);

    float GetFloat(string key);

    void SetFloat(string key, float value);

    /// <summary>Every key with its value (int or float), sorted by key.</summary>
    IReadOnlyList<KeyValuePair<string, object>> Snapshot();

    /// <summary>End of a frame: changes of the frame go to permanent storage (without waiting).</summary>
    void EndFrame();

    /// <summary>Waits until every write has reached permanent storage.</summary>
    void Flush();
}

/// <summary>A value as the store keeps it.</summary>
internal readonly record struct StoredValue(bool IsFloat, int Int, float Float)
{
    public object Boxed => IsFloat ? Float : Int;
}

/// <summary>A store that lives in memory only (tests, and the fallback when the disk refuses).</summary>
public class MemoryStore : IProgressStore
{
    private protected readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? (v.IsFloat ? (int)v.Float : v.Int) : 0;

    public float GetFloat(string key) => values.TryGetValue(key, out var v) ? (v.IsFloat ? v.Float : v.Int) : 0f;

    public void SetInt(string key, int value)
    {
        var v = new StoredValue(false, value, 0f);
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        Changed(key, v);
    }

    public void SetFloat(string key, float value)
    {
        // NaN and Infinity cannot be stored (nor shown in a dump); they read back as a missing key would.
        if (!float.IsFinite(value)) value = 0f;
        var v = new StoredValue(true, 0, value);
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        Changed(key, v);
    }

    private protected virtual void Changed(string key, StoredValue value) { }

    public IReadOnlyList<KeyValuePair<string, object>> Snapshot() =>
        values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => new KeyValuePair<string, object>(kv.Key, kv.Value.Boxed)).ToList();

    public virtual void EndFrame() { }

    public virtual void Flush() { }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
