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
    readonly List<(int Line, JsonElement Step)> steps;
    readonly GameSession session;
    readonly string file;
    int index;
    // The step being played over several frames.
    int framesLeft;
    double waitLeft;
    string? keyToRelease;
    bool pointerToRelease;
    bool busy;

    ScriptRunner(string file, List<(int, JsonElement)> steps, GameSession session)
    {
        this.file = file;
        this.steps = steps;
        this.session = session;
    }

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

    public static ScriptRunner FromText(string text, string name, GameSession session)
    {
        var list = new List<(int, JsonElement)>();
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#')) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("a step is a JSON object");
                list.Add((n, doc.RootElement.Clone()));
            }
            catch (JsonException e)
            {
                throw new ScriptException($"{name}:{n}: not a JSON object: {e.Message}");
            }
        }
        return new ScriptRunner(name, list, session);
    }

    /// <summary>Every step has been played.</summary>
    public bool Done => index >= steps.Count && !busy && keyToRelease == null && !pointerToRelease;

    Runtime Rt => session.Runtime;

    /// <summary>Feeds the next frame's input; instant steps run here.</summary>
    public void BeforeFrame()
    {
        if (keyToRelease != null) { Rt.Input.SetKey(keyToRelease, false); keyToRelease = null; }
        if (pointerToRelease) { Rt.Input.SetPointer(false); pointerToRelease = false; }
        if (busy) return;
        while (index < steps.Count)
        {
            var (line, step) = steps[index++];
            try
            {
                if (Play(step)) { busy = true; return; }
            }
            catch (ScriptException) { throw; }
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
        if (framesLeft > 0) { framesLeft--; if (framesLeft == 0 && waitLeft <= 0) busy = false; return; }
        if (waitLeft > 0)
        {
            waitLeft -= dt;
            if (waitLeft <= 1e-9) { waitLeft = 0; busy = false; }
            return;
        }
        busy = false;
    }

    string Where => $"{file}:{steps[index - 1].Line}";

    // Returns true when the step takes frames.
    bool Play(JsonElement step)
    {
        var prop = step.EnumerateObject().FirstOrDefault();
        var v = prop.Value;
        switch (prop.Name)
        {
            case "wait":
                waitLeft = v.GetDouble();
                if (waitLeft <= 0) { waitLeft = 0; framesLeft = 1; }
                return true;
            case "frames":
                framesLeft = Math.Max(0, v.GetInt32());
                return framesLeft > 0;
            case "press":
            {
                var name = v.GetString() ?? "";
                var button = FindButton(name) ?? throw new ScriptException($"{Where}: no enabled, interactable button named '{name}' or bound to a handler '{name}'");
                Rt.Ui.QueueClick(button);
                framesLeft = 1;
                return true;
            }
            case "tap":
            {
                var p = new Vector2((float)v[0].GetDouble(), (float)v[1].GetDouble());
                Tap(p);
                return true;
            }
            case "tapAt":
            {
                var names = v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Select(e => e.GetString() ?? "").ToList() : new List<string> { v.GetString() ?? "" };
                SceneObject? target = null;
                foreach (var n in names)
                {
                    target = n.StartsWith("tag:", StringComparison.Ordinal) ? Rt.FindWithTag(n[4..]) : Rt.Find(n);
                    if (target != null) break;
                }
                if (target == null) throw new ScriptException($"{Where}: no active object {string.Join(" or ", names.Select(n => $"'{n}'"))} to tap");
                var cam = Camera.Main ?? Camera.AllEnabled(Rt).LastOrDefault(c => c.TargetTexture == null)
                    ?? throw new ScriptException($"{Where}: no camera renders the scene, so '{target.Name}' cannot be tapped");
                var sp = cam.WorldToScreenPoint(target.Transform.Position);
                if (sp.Z <= 0) throw new ScriptException($"{Where}: '{target.Name}' is behind the camera");
                Tap(new Vector2(sp.X, sp.Y));
                return true;
            }
            case "key":
            {
                var k = v.GetString() ?? "";
                Rt.Input.SetKey(k, true);
                keyToRelease = k;
                framesLeft = 1;
                return true;
            }
            case "keyDown": Rt.Input.SetKey(v.GetString() ?? "", true); return false;
            case "keyUp": Rt.Input.SetKey(v.GetString() ?? "", false); return false;
            case "tilt":
                Rt.Input.Acceleration = new Vector3((float)v[0].GetDouble(), (float)v[1].GetDouble(), (float)v[2].GetDouble());
                return false;
            case "set":
                foreach (var kv in v.EnumerateObject())
                {
                    var text = kv.Value.GetRawText();
                    var value = LaunchOptions.ParseStoreValue(text, Where);
                    if (value is float f) Rt.Store.SetFloat(kv.Name, f);
                    else Rt.Store.SetInt(kv.Name, (int)value);
                }
                return false;
            case "dump":
                session.Dump(v.GetString() ?? "");
                return false;
            case "screenshot":
            {
                if (session.Screenshot == null) throw new ScriptException($"{Where}: screenshot needs a window (there is no image in headless mode)");
                var path = session.Screenshot(v.GetString() ?? "screenshot.png");
                Console.Error.WriteLine($"salvo: screenshot saved to {path}");
                // The picture is taken while the next frame draws; later steps wait for it, so it
                // shows the state at this point of the script.
                framesLeft = 1;
                return true;
            }
            default:
                throw new ScriptException($"{Where}: unknown step '{prop.Name}'");
        }
    }

    void Tap(Vector2 p)
    {
        Rt.Input.PointerPosition = p;
        Rt.Input.SetPointer(true);
        pointerToRelease = true;
        framesLeft = 1;
    }

    Button? FindButton(string name)
    {
        foreach (var w in Rt.Ui.Widgets)
        {
            if (w is not Button b || !b.Interactable || !b.Visible) continue;
            if (b.Object.Name == name || b.OnClick?.MethodName == name) return b;
        }
        return null;
    }
}
