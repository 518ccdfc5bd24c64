using System.Globalization;
using System.Numerics;

namespace Salvo.Engine.Animation;

public enum TrackProperty { Position, Rotation, Scale }

/// <summary>Keys of one local transform property of one object under the player.</summary>
public sealed class AnimationTrack(string path, TrackProperty property, float[] times, Vector3[] values)
{
    /// <summary>Path from the player's object ("." for the object itself).</summary>
    public string Path { get; } = path;

    public TrackProperty Property { get; } = property;

    public float[] Times { get; } = times;

    /// <summary>Positions and scales as they are; rotations as Euler degrees.</summary>
    public Vector3[] Values { get; } = values;

    readonly Quaternion[] rotations = property == TrackProperty.Rotation ? values.Select(MathX.Euler).ToArray() : [];

    public Vector3 SampleVector(float t)
    {
        int i = Segment(t, out float f);
        return i < 0 ? Values[0] : Vector3.Lerp(Values[i], Values[i + 1], f);
    }

    public Quaternion SampleRotation(float t)
    {
        int i = Segment(t, out float f);
        return i < 0 ? rotations[0] : Quaternion.Slerp(rotations[i], rotations[i + 1], f);
    }

    // The key pair around t (-1 before the first key or with one key) and the blend inside it.
    int Segment(float t, out float f)
    {
        f = 0f;
        if (Times.Length < 2 || t <= Times[0]) return -1;
        int last = Times.Length - 1;
        if (t >= Times[last]) { f = 1f; return last - 1; }
        int i = 0;
        while (Times[i + 1] < t) i++;
        float span = Times[i + 1] - Times[i];
        f = span > 1e-6f ? (t - Times[i]) / span : 1f;
        return i;
    }

    /// <summary>
    /// One track line: path, property, then keys "time = x, y, z" separated by ';', for example
    /// "Slide position 0 = 0, 0, 0; 0.05 = 0, 0, -0.06; 0.1 = 0, 0, 0".
    /// </summary>
    public static AnimationTrack Parse(string line)
    {
        var parts = line.Trim().Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3)
            throw new FormatException($"track '{line}': expected 'path property time = x, y, z; ...'");
        var prop = parts[1].ToLowerInvariant() switch
        {
            "position" => TrackProperty.Position,
            "rotation" => TrackProperty.Rotation,
            "scale" => TrackProperty.Scale,
            _ => throw new FormatException($"track '{line}': property '{parts[1]}' is not position, rotation or scale"),
        };
        var times = new List<float>();
        var values = new List<Vector3>();
        foreach (var key in parts[2].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = key.Split('=', 2, StringSplitOptions.TrimEntries);
            var xyz = kv.Length == 2 ? kv[1].Split(',', StringSplitOptions.TrimEntries) : [];
            if (kv.Length != 2 || xyz.Length != 3 || !Num(kv[0], out float t) || !Num(xyz[0], out float x) || !Num(xyz[1], out float y) || !Num(xyz[2], out float z))
                throw new FormatException($"track '{line}': key '{key}' is not 'time = x, y, z'");
            if (t < 0f || (times.Count > 0 && t < times[^1]))
                throw new FormatException($"track '{line}': key times must start at 0 or later and not go back ({key})");
            times.Add(t);
            values.Add(new Vector3(x, y, z));
        }
        if (times.Count == 0) throw new FormatException($"track '{line}': no keys");
        return new AnimationTrack(parts[0], prop, times.ToArray(), values.ToArray());
    }

    static bool Num(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}

/// <summary>
/// A named clip of local transform keys, played by the <see cref="AnimationPlayer"/> on the same
/// object. Tracks are checked when the scene loads, so a bad key is reported with its file and line.
/// </summary>
public sealed class AnimationClip : Component
{
    /// <summary>The clip's name, as players ask for it ("Gun_4_Fire", "Walk").</summary>
    public string Clip = "";

    /// <summary>Seconds at speed 1; 0 takes the last key's time.</summary>
    public float Length;

    public bool Loop;

    List<string> lines = new();

    public List<AnimationTrack> Parsed { get; private set; } = new();

    public List<string> Tracks
    {
        get => lines;
        set
        {
            var parsed = new List<AnimationTrack>();
            foreach (var l in value ?? new List<string>()) parsed.Add(AnimationTrack.Parse(l));
            lines = value ?? new List<string>();
            Parsed = parsed;
        }
    }

    /// <summary>Length in seconds at speed 1.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float end = 0f;
            foreach (var t in Parsed) end = MathF.Max(end, t.Times[^1]);
            return end;
        }
    }
}
