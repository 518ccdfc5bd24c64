/*
 * Turns the current state of a Runtime into one line of JSON and adds it to a file. Write gets its
 * line from the static Snapshot, which touches no file and so can be used without an instance.
 * Snapshot builds the whole line in memory first, so an exception midway leaves no partial line in
 * the file. WriteStore and WriteObjects add their parts through the JSON writer they are given.
 */
using System.Text.Json;

namespace Salvo.Engine.Hosting;

/// <summary>Writes state snapshots as JSON Lines.</summary>
public sealed class StateDumper : IDisposable
{
    readonly StreamWriter writer;

    /// <summary>Opens (truncates) the dump file; a path that cannot be written is a command-line problem.</summary>
    public StateDumper(string path)
    {
        // Checked first because opening a folder as a file fails with an access error that would
        // not name the real cause.
        if (Directory.Exists(path)) throw new UsageException($"--dump: '{path}' is a folder; give a file name");
        try
        {
            // The full path is taken first so that a bare file name yields the current folder; an
            // empty path throws here and becomes a UsageException below.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // AutoFlush pushes out each line as it is written, so a run that ends abruptly keeps
            // its earlier snapshots.
            writer = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--dump: cannot write '{path}': {e.Message}");
        }
    }

    public void Write(string label, Runtime rt) => writer.WriteLine(Snapshot(label, rt));

    /// <summary>Every store key and its number, as the object "store" (dumps and record headers).</summary>
    internal static void WriteStore(Utf8JsonWriter w, Runtime rt)
    {
        // Writes a named property, so the caller must have a JSON object open.
        w.WriteStartObject("store");
        foreach (var (k, v) in rt.Store.Snapshot())
        {
            // JSON has no Infinity or NaN; the store never holds them, but a dump must not die of one.
            if (v is float f) w.WriteNumber(k, float.IsFinite(f) ? f : 0f);
            else w.WriteNumber(k, (int)v);
        }
        w.WriteEndObject();
    }

    /// <summary>One snapshot as a single JSON line.</summary>
    public static string Snapshot(string label, Runtime rt)
    {
        using var ms = new MemoryStream();
        // The inner block must close before the bytes are read: disposing the JSON writer flushes
        // its buffer into the stream.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("label", label);
            w.WriteNumber("frame", rt.FrameCount);
            // Six decimals keep frame times readable: 1/60 s becomes 0.016667.
            w.WriteNumber("time", Math.Round(rt.Clock.GameTime, 6));
            w.WriteString("scene", rt.SceneName);
            w.WriteNumber("timeScale", rt.Clock.TimeScale);
            w.WriteNumber("volume", rt.Audio.Volume);
            WriteStore(w, rt);
            w.WriteStartObject("tags");
            foreach (var (k, n) in rt.CountTags()) w.WriteNumber(k, n);
            w.WriteEndObject();
            w.WriteStartArray("canvases");
            foreach (var c in rt.Ui.VisibleCanvasNames()) w.WriteStringValue(c);
            w.WriteEndArray();
            w.WriteStartObject("texts");
            foreach (var (k, t) in rt.Ui.VisibleTexts()) w.WriteString(k, t);
            w.WriteEndObject();
            WriteObjects(w, rt);
            w.WriteStartObject("fills");
            foreach (var wd in rt.Ui.Widgets)
                if (wd is Interface.Image { FillMethod: not Interface.FillMethod.None } img && img.Visible)
                    w.WriteNumber(img.Object.Path, Math.Round(img.FillAmount, 4));
            w.WriteEndObject();
            w.WriteStartArray("log");
            foreach (var l in rt.Log.TakePending()) w.WriteStringValue(l);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Every active tagged object (not "Untagged"): name, path, tag, position to 0.01 m, seen by the main camera.</summary>
    static void WriteObjects(Utf8JsonWriter w, Runtime rt)
    {
        var cam = Rendering.Camera.Main;
        w.WriteStartArray("objects");
        foreach (var o in rt.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.Tag == SceneObject.DefaultTag) continue;
            var p = o.Transform.Position;
            w.WriteStartObject();
            w.WriteString("name", o.Name);
            w.WriteString("path", o.Path);
            w.WriteString("tag", o.Tag);
            w.WriteStartArray("position");
            w.WriteNumberValue(Math.Round(p.X, 2));
            w.WriteNumberValue(Math.Round(p.Y, 2));
            w.WriteNumberValue(Math.Round(p.Z, 2));
            w.WriteEndArray();
            // Without a main camera every object is written as not seen.
            w.WriteBoolean("seen", cam != null && Sees(cam, p, rt));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Tests the position alone, not the object's size or what stands in front. Depth must lie
    /// strictly between Near and Far, while screen edges count as inside: at width 800, x = 800 is
    /// seen and 801 is not.
    /// </summary>
    static bool Sees(Rendering.Camera cam, System.Numerics.Vector3 p, Runtime rt)
    {
        var s = cam.WorldToScreenPoint(p);
        return s.Z > cam.Near && s.Z < cam.Far && s.X >= 0 && s.X <= rt.Screen.Width && s.Y >= 0 && s.Y <= rt.Screen.Height;
    }

    public void Dispose() => writer.Dispose();
}
