/*
 * Drives a game from script text by changing the runtime's input, store and screen between frames.
 * FromText parses every line up front, so broken JSON stops the script before anything plays,
 * while a step's name and value are checked only when Play reaches it. The caller brackets each
 * frame with BeforeFrame, which plays steps until one needs frames, and AfterFrame, which counts
 * that step down; busy and the two counters carry the step between them. A script that opens with
 * a record header also needs ApplyRecordStart before the first frame. Once Done is true,
 * PlayTrailing runs what is left without a frame.
 */
using System.Numerics;
using System.Text.Json;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;

namespace Salvo.Engine.Hosting;

/// <summary>
/// Plays an input script, one JSON object per line: wait, frames, press, tap, tapAt, key,
/// keyDown, keyUp, tilt, set, dump, screenshot. Steps that take no time run before the next frame.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>
    /// Line counts from 1 in the script text, skipped lines included, so messages point at the real
    /// line. A record header stays in the list as entry 0.
    /// </summary>
    readonly List<(int Line, JsonElement Step)> steps;
    readonly GameSession session;
    readonly string file;
    /// <summary>
    /// The next step to play; while a step is in progress this is already one past it.
    /// </summary>
    int index;
    // The step being played over several frames.
    int framesLeft;
    /// <summary>
    /// Seconds still to wait, counted down by the frames' own time steps rather than by a number of
    /// frames.
    /// </summary>
    double waitLeft;
    /// <summary>
    /// Set by a "key" step and released at the start of the following BeforeFrame, so one whole
    /// frame sees the key held.
    /// </summary>
    string? keyToRelease;
    bool pointerToRelease;
    /// <summary>
    /// True from the moment Play starts a step that takes frames until AfterFrame has counted it
    /// out; no later step is played meanwhile.
    /// </summary>
    bool busy;

    ScriptRunner(string file, List<(int, JsonElement)> steps, GameSession session)
    {
        this.file = file;
        this.steps = steps;
        this.session = session;
    }

    /// <summary>
    /// A file that cannot be read is a command-line problem (UsageException); bad content is
    /// reported by FromText as a ScriptException instead.
    /// </summary>
    public static ScriptRunner FromFile(string path, GameSession session)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--script: cannot read '{path}': {e.Message}");
        }
        return FromText(text, path, session);
    }

    /// <summary>The header of a record (its first line): the scene, seed, screen, store and input it starts from.</summary>
    public JsonElement? Record { get; private set; }

    /// <summary>
    /// The session is only stored here, its runtime is not touched, so a script can be parsed
    /// before the runtime exists.
    /// </summary>
    public static ScriptRunner FromText(string text, string name, GameSession session)
    {
        var list = new List<(int, JsonElement)>();
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are skipped, to keep the number true to the
            // text.
            n++;
            // Splitting on \n leaves a \r at the end of Windows lines; the trim takes it off along
            // with any indentation.
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#')) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                // Thrown inside the try on purpose: the catch below adds the name and line number,
                // as it does for a parse error.
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("a step is a JSON object");
                // The document is disposed at the end of this pass and its elements die with it;
                // the clone lives on in the list.
                list.Add((n, doc.RootElement.Clone()));
            }
            catch (JsonException e)
            {
                throw new ScriptException($"{name}:{n}: not a JSON object: {e.Message}");
            }
        }
        var runner = new ScriptRunner(name, list, session);
        if (list.Count > 0 && list[0].Item2.TryGetProperty("record", out var header))
        {
            // Only what a record cannot do without is checked here: the scene as text and the seed
            // as a 32-bit integer. The other parts are optional and read by ApplyRecordStart.
            if (header.ValueKind != JsonValueKind.Object || !header.TryGetProperty("scene", out var sc) || sc.ValueKind != JsonValueKind.String ||
                !header.TryGetProperty("seed", out var sd) || !sd.TryGetInt32(out _))
                throw new ScriptException($"{name}:{list[0].Item1}: a record header holds at least \"scene\" and \"seed\"");
            runner.Record = header;
            // Starts play after the header, since Play refuses a "record" step wherever it meets
            // one.
            runner.index = 1;
        }
        return runner;
    }

    /// <summary>Puts the header's store and held input in place before the first frame (after the runtime exists).</summary>
    public void ApplyRecordStart()
    {
        // A plain script has no header and starts from whatever state the runtime is in.
        if (Record is not { } h) return;
        try
        {
            if (h.TryGetProperty("store", out var store) && store.ValueKind == JsonValueKind.Object)
                foreach (var kv in store.EnumerateObject())
                {
                    if (kv.Value.ValueKind != JsonValueKind.Number) continue;
                    // The way the number is written picks its type: 10 is stored as an int, 10.0
                    // as a float. An integer too large for 32 bits, such as 3000000000, also falls
                    // through to the float branch.
                    if (kv.Value.TryGetInt32(out var i) && !kv.Value.GetRawText().Contains('.')) Rt.Store.SetInt(kv.Name, i);
                    else if (kv.Value.TryGetDouble(out var d) && double.IsFinite(d)) Rt.Store.SetFloat(kv.Name, (float)d);
                }
            if (h.TryGetProperty("screen", out var sc) && sc.ValueKind == JsonValueKind.Array && sc.GetArrayLength() == 2)
                screen = (sc[0].GetInt32(), sc[1].GetInt32());
            if (h.TryGetProperty("input", out var input) && input.ValueKind == JsonValueKind.Object)
            {
                // The recorder leaves the pointer out while it has no position yet, so its absence
                // is normal; the third number is 1 for held and 0 for up.
                if (input.TryGetProperty("pointer", out var p) && p.GetArrayLength() == 3)
                {
                    Rt.Input.PointerPosition = new Vector2(p[0].GetSingle(), p[1].GetSingle());
                    Rt.Input.SetPointer(p[2].GetInt32() != 0);
                }
                // The header lists just the keys that were down, so each one is pressed; a later
                // keyUp step lets it go.
                if (input.TryGetProperty("keys", out var ks))
                    foreach (var k in ks.EnumerateArray()) Rt.Input.SetKey(k.GetString() ?? "", true);
                if (input.TryGetProperty("axes", out var ax))
                    foreach (var a in ax.EnumerateObject()) Rt.Input.SetAxis(a.Name, a.Value.GetSingle());
                if (input.TryGetProperty("tilt", out var t) && t.GetArrayLength() == 3)
                    Rt.Input.Acceleration = new Vector3(t[0].GetSingle(), t[1].GetSingle(), t[2].GetSingle());
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            throw new ScriptException($"{file}:{steps[0].Line}: the record header is damaged: {e.Message}");
        }
        ApplyScreen();
    }

    // A record's screen size holds in the window too, where the host sets the window's own each frame.
    (int W, int H)? screen;

    void ApplyScreen()
    {
        if (screen is { } s) Rt.Screen.Resize(s.W, s.H);
    }

    /// <summary>Every step that takes a frame has been played (what is left takes none: see <see cref="PlayTrailing"/>).</summary>
    public bool Done => !busy && keyToRelease == null && !pointerToRelease && steps.Skip(index).All(s => IsInstant(s.Step));

    /// <summary>
    /// These names must match the cases of Play that return false. A frame-taking step listed here
    /// would make Done true too early; an instant one left out would keep Done false and cost
    /// another frame at the end of a script.
    /// </summary>
    static readonly HashSet<string> instant = new(StringComparer.Ordinal) { "keyDown", "keyUp", "tilt", "set", "dump", "pointer", "axis", "screen" };

    static bool IsInstant(JsonElement step)
    {
        // Exactly one known key counts. An empty step or one with two keys is not instant, so Done
        // stays false and BeforeFrame still reaches it and reports the error.
        using var e = step.EnumerateObject();
        return e.MoveNext() && instant.Contains(e.Current.Name) && !e.MoveNext();
    }

    /// <summary>Plays the steps after the last frame (a record's closing dump) without running another frame.</summary>
    public void PlayTrailing()
    {
        // Done guarantees that only instant steps remain, so BeforeFrame runs to the end of the
        // list and never leaves a step half played. A second call finds nothing more to do.
        if (busy || !Done) return;
        BeforeFrame();
    }

    Runtime Rt => session.Runtime;

    /// <summary>Feeds the next frame's input; instant steps run here.</summary>
    public void BeforeFrame()
    {
        // Releases come first, ahead of the busy check and of new steps: with two taps in a row,
        // the first is let go and the second pressed before the same frame.
        if (keyToRelease != null) { Rt.Input.SetKey(keyToRelease, false); keyToRelease = null; }
        if (pointerToRelease) { Rt.Input.SetPointer(false); pointerToRelease = false; }
        // Repeated on waiting frames as well, hence before the busy check, because the host may
        // have set another size since the last frame.
        ApplyScreen();
        if (busy) return;
        while (index < steps.Count)
        {
            // The index moves on before the step is played; Where depends on this to name the
            // right line.
            var (line, step) = steps[index++];
            // A ScriptException already names its line and passes unchanged, and a UsageException
            // keeps its message as it is. The remaining kinds come from reading JSON values or
            // from the calls a step makes, and get the file and line added.
            try
            {
                if (Play(step)) { busy = true; return; }
            }
            catch (ScriptException) { throw; }
            catch (UsageException e) { throw new ScriptException(e.Message); }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or JsonException)
            {
                throw new ScriptException($"{file}:{line}: {e.Message}");
            }
        }
    }

    /// <summary>Counts down a step that lasts several frames.</summary>
    public void AfterFrame(float dt)
    {
        if (!busy) return;
        // Frame counts ignore dt: {"frames": 3} clears busy after the third call, and the next
        // BeforeFrame goes on with the script.
        if (framesLeft > 0) { framesLeft--; if (framesLeft == 0 && waitLeft <= 0) busy = false; return; }
        if (waitLeft > 0)
        {
            waitLeft -= dt;
            // The small tolerance keeps a rounding remainder from costing an extra frame. A wait
            // of 1 with steps of 0.25 goes 0.75, 0.5, 0.25, 0 and ends after the fourth frame.
            if (waitLeft <= 1e-9) { waitLeft = 0; busy = false; }
            return;
        }
        busy = false;
    }

    /// <summary>
    /// Valid only while a step is being played, when index is one past it.
    /// </summary>
    string Where => $"{file}:{steps[index - 1].Line}";

    // Returns true when the step takes frames.
    bool Play(JsonElement step)
    {
        var props = step.EnumerateObject().ToList();
        if (props.Count != 1)
            throw new ScriptException(props.Count == 0
                ? $"{Where}: an empty step; a step is one key and its value, for example {{\"wait\": 1}}"
                : $"{Where}: a step has one key; found {string.Join(", ", props.Select(p => $"'{p.Name}'"))} (put each on its own line)");
        var prop = props[0];
        var v = prop.Value;
        switch (prop.Name)
        {
            case "wait":
                waitLeft = Number(prop, v, 0, 1e9);
                // A wait of 0 still lasts one frame, unlike "frames" with 0, which lets the next
                // step play at once.
                if (waitLeft <= 0) { waitLeft = 0; framesLeft = 1; }
                return true;
            case "frames":
                // The upper limit is int.MaxValue, so the cast cannot overflow.
                framesLeft = (int)Number(prop, v, 0, int.MaxValue, whole: true);
                return framesLeft > 0;
            case "press":
                {
                    var name = Text(prop, v);
                    var button = FindButton(name) ?? throw new ScriptException($"{Where}: no enabled, interactable button named '{name}' or bound to a handler '{name}'");
                    // The click is queued on the button itself, so neither its place on the screen
                    // nor the pointer matters; the one frame gives the queue a chance to be
                    // handled before the next step.
                    Rt.Ui.QueueClick(button);
                    framesLeft = 1;
                    return true;
                }
            case "tap":
                {
                    var xy = Numbers(prop, v, 2, "[x, y] in pixels from the bottom-left corner");
                    Tap(new Vector2(xy[0], xy[1]));
                    return true;
                }
            case "tapAt":
                {
                    // One name or a list of alternatives. The whole list is read before the
                    // search, so an entry that is not text is refused even when an earlier name
                    // would match.
                    var names = v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Select(e => Text(prop, e)).ToList() : new List<string> { Text(prop, v) };
                    SceneObject? target = null;
                    foreach (var n in names)
                    {
                        // The first name that finds an object wins; "tag:Enemy" searches for the
                        // tag Enemy, anything else for an object's name.
                        target = n.StartsWith("tag:", StringComparison.Ordinal) ? Rt.FindWithTag(n[4..]) : Rt.Find(n);
                        if (target != null) break;
                    }
                    if (target == null) throw new ScriptException($"{Where}: no active object {string.Join(" or ", names.Select(n => $"'{n}'"))} to tap");
                    // Without a main camera the last enabled one that draws to the screen is used;
                    // one that renders into a texture would give coordinates that are not screen
                    // pixels.
                    var cam = Camera.Main ?? Camera.AllEnabled(Rt).LastOrDefault(c => c.TargetTexture == null)
                        ?? throw new ScriptException($"{Where}: no camera renders the scene, so '{target.Name}' cannot be tapped");
                    var sp = cam.WorldToScreenPoint(target.Transform.Position);
                    // A point behind the camera still projects to some x and y, so without this
                    // test the tap would land on an unrelated spot.
                    if (sp.Z <= 0) throw new ScriptException($"{Where}: '{target.Name}' is behind the camera");
                    Tap(new Vector2(sp.X, sp.Y));
                    return true;
                }
            case "pointer":
                {
                    // A recorded pointer: position and whether it is held, kept until the next step says otherwise.
                    var p = Numbers(prop, v, 3, "[x, y, down]");
                    Rt.Input.PointerPosition = new Vector2(p[0], p[1]);
                    Rt.Input.SetPointer(p[2] != 0);
                    return false;
                }
            case "key":
                {
                    var k = Text(prop, v);
                    Rt.Input.SetKey(k, true);
                    keyToRelease = k;
                    framesLeft = 1;
                    return true;
                }
            case "keyDown": Rt.Input.SetKey(Text(prop, v), true); return false;
            case "keyUp": Rt.Input.SetKey(Text(prop, v), false); return false;
            case "tilt":
                {
                    var a = Numbers(prop, v, 3, "[x, y, z]");
                    Rt.Input.Acceleration = new Vector3(a[0], a[1], a[2]);
                    return false;
                }
            case "set":
                if (v.ValueKind != JsonValueKind.Object) throw new ScriptException($"{Where}: 'set' expects an object of keys and numbers, for example {{\"set\": {{\"Total_Money\": 100}}}}");
                foreach (var kv in v.EnumerateObject())
                {
                    if (kv.Value.ValueKind != JsonValueKind.Number)
                        throw new ScriptException($"{Where}: set: '{kv.Name}' must be a number; found {Shown(kv.Value)}");
                    // The number's raw text is parsed, not its double value, so the way it is
                    // written can decide between an int and a float.
                    var value = LaunchOptions.ParseStoreValue(kv.Value.GetRawText(), $"{Where}: set: {kv.Name}");
                    if (value is float f) Rt.Store.SetFloat(kv.Name, f);
                    else Rt.Store.SetInt(kv.Name, (int)value);
                }
                return false;
            case "dump":
                session.Dump(Text(prop, v));
                return false;
            case "screenshot":
                {
                    var name = Text(prop, v);
                    if (session.Screenshot == null) throw new ScriptException($"{Where}: screenshot needs a window (there is no image in headless mode)");
                    var path = session.Screenshot(name.Length == 0 ? "screenshot.png" : name);
                    Console.Error.WriteLine($"salvo: screenshot saved to {path}");
                    // The picture is taken while the next frame draws; later steps wait for it, so it
                    // shows the state at this point of the script.
                    framesLeft = 1;
                    return true;
                }
            // The step's length goes to the session before the frame runs, limited to 0 to 1. Each
            // such line counts as one frame whatever its length, which keeps a replay in step with
            // its recording.
            case "frame":
                // One recorded frame with its own time step (headless or in a window alike).
                session.NextFrameTime = (float)Number(prop, v, 0, 1);
                framesLeft = 1;
                return true;
            case "axis":
                if (v.ValueKind != JsonValueKind.Object) throw new ScriptException($"{Where}: 'axis' expects an object of axis names and numbers");
                // Axes not named here keep their values, which suits a record that lists only the
                // axes that moved.
                foreach (var a in v.EnumerateObject())
                {
                    if (a.Value.ValueKind != JsonValueKind.Number || !a.Value.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
                        throw new ScriptException($"{Where}: axis '{a.Name}' must be a number; found {Shown(a.Value)}");
                    Rt.Input.SetAxis(a.Name, (float)d);
                }
                return false;
            case "screen":
                {
                    var wh = Numbers(prop, v, 2, "[width, height] in pixels");
                    // Checked before the cast, which drops fractions: 800.7 becomes 800, while 0.5
                    // is refused rather than turned into 0.
                    if (wh[0] is < 1 or > 16384 || wh[1] is < 1 or > 16384) throw new ScriptException($"{Where}: 'screen' expects a size from 1 to 16384; found {Shown(v)}");
                    screen = ((int)wh[0], (int)wh[1]);
                    ApplyScreen();
                    return false;
                }
            case "record":
                throw new ScriptException($"{Where}: a record header belongs on the first line only");
            default:
                throw new ScriptException($"{Where}: unknown step '{prop.Name}'");
        }
    }

    static string Shown(JsonElement v)
    {
        // Cuts long values to 40 characters to keep error messages short.
        var raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    string Text(JsonProperty prop, JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ScriptException($"{Where}: '{prop.Name}' expects a text in quotes; found {Shown(v)}");

    double Number(JsonProperty prop, JsonElement v, double min, double max, bool whole = false)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new ScriptException($"{Where}: '{prop.Name}' expects a number; found {Shown(v)}");
        // The limits themselves are allowed. Whole looks at the value, not the spelling, so 2.0
        // passes and 2.5 does not.
        if (d < min || d > max || (whole && d != Math.Floor(d)))
            throw new ScriptException($"{Where}: '{prop.Name}' expects a {(whole ? "whole number" : "number")} from {min} to {max}; found {Shown(v)}");
        return d;
    }

    float[] Numbers(JsonProperty prop, JsonElement v, int n, string shape)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. With a
        // wrong length the loop never starts, so v[i] stays in range.
        bool ok = v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == n;
        var r = new float[n];
        for (int i = 0; ok && i < n; i++)
            ok = v[i].ValueKind == JsonValueKind.Number && v[i].TryGetDouble(out var d) && Math.Abs(d) <= 1e6 && float.IsFinite(r[i] = (float)d);
        if (!ok) throw new ScriptException($"{Where}: '{prop.Name}' expects {shape} (numbers up to 1e6 in size); found {Shown(v)}");
        return r;
    }

    void Tap(Vector2 p)
    {
        // The position is set before the press so that the press happens at the new point.
        // BeforeFrame lifts the pointer after one frame, but the position stays.
        Rt.Input.PointerPosition = p;
        Rt.Input.SetPointer(true);
        pointerToRelease = true;
        framesLeft = 1;
    }

    Button? FindButton(string name)
    {
        // The first match in widget order wins, whether by object name or by handler, so an
        // earlier button bound to that handler beats a later one with that name. Hidden and
        // non-interactable buttons are passed over.
        foreach (var w in Rt.Ui.Widgets)
        {
            if (w is not Button b || !b.Interactable || !b.Visible) continue;
            if (b.Object.Name == name || b.OnClick?.MethodName == name) return b;
        }
        return null;
    }
}
