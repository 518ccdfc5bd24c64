/*
 * Turns recipe text into a SoundRecipe holding one SoundLayer per voice, and rejects text that
 * breaks the format. SoundRecipe.Parse makes a RecipeParser for one text. It reads line by line,
 * sending top-level keys to the recipe and indented keys to the layer opened last. Value errors
 * are collected with the current line number instead of being thrown, so reading goes on after a
 * bad line. Checks that need several keys wait until a layer closes or the text ends, because keys
 * may come in any order. The recipe is returned only when no problem was recorded.
 */
using System.Globalization;
using Salvo.Engine.Scenes;

namespace Salvo.Engine.Audio;

/// <summary>
/// A short text description of a sound that <see cref="Synthesizer"/> renders: a few settings for
/// the whole clip and layers of noise or tones. The format is documented in assets/sounds/README.md.
/// </summary>
public sealed class SoundRecipe
{
    /// <summary>
    /// Seconds, from 'duration' or else worked out from 'bars', 'beats' and 'tempo'.
    /// AudioClip.Length reads it directly, so a clip's length is known without rendering its
    /// samples.
    /// </summary>
    public float Duration { get; set; } = 0.5f;

    /// <summary>The peak the rendered clip is scaled to, 0..1.</summary>
    public float Peak { get; set; } = 0.9f;

    public int Seed { get; set; } = 1;

    /// <summary>Tails that run past the end wrap to the start, so the clip repeats without a seam.</summary>
    public bool Loop { get; set; }

    /// <summary>Beats per minute, for layers with notes.</summary>
    public float Tempo { get; set; }

    /// <summary>
    /// Used while parsing to turn 'bars' into seconds. The text may give 1 to 16, and a fraction is
    /// cut off, so 3.7 becomes 3.
    /// </summary>
    public int BeatsPerBar { get; set; } = 4;

    public Echo? Echo { get; set; }

    /// <summary>
    /// In the order of the text. The parser adds a layer when it meets the header line and fills it
    /// in afterwards.
    /// </summary>
    public List<SoundLayer> Layers { get; } = new();

    /// <summary>
    /// The text as it was handed to the parser, comments included.
    /// </summary>
    public string Text { get; init; } = "";

    /// <summary>
    /// Serves as the prefix of problem messages.
    /// </summary>
    public string File { get; init; } = "";

    /// <summary>
    /// Reads a recipe; every problem is reported at once as "file:line: message" in a
    /// <see cref="SceneLoadException"/>.
    /// </summary>
    public static SoundRecipe Parse(string text, string file) => new RecipeParser(text, file).Parse();
}

/// <summary>
/// Crackle is the one kind that takes a number, its rate.
/// </summary>
public enum NoiseKind { White, Pink, Brown, Crackle }

/// <summary>
/// The parser matches recipe text against these member names, ignoring case, so renaming one
/// changes the recipe format.
/// </summary>
public enum Waveform { Sine, Square, Saw, Triangle }

public enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>A value that moves from <see cref="From"/> to <see cref="To"/> over <see cref="Time"/> seconds of a hit (0: its whole length).</summary>
public readonly record struct Sweep(float From, float To, float Time, bool Linear)
{
    /// <summary>
    /// With equal ends Moves is false, so At returns the value before it looks at Time or Linear.
    /// </summary>
    public static Sweep Constant(float v) => new(v, v, 0, false);

    public bool Moves => From != To;

    /// <summary>
    /// The value t seconds into a hit. For 800 -&gt; 200 with Time 0 and a hit of 0.5 s, t = 0.25
    /// gives x = 0.5: the linear form returns 500, the exponential one 800 * 0.25^0.5 = 400.
    /// </summary>
    public float At(float t, float hitLength)
    {
        if (!Moves) return From;
        float span = Time > 0 ? Time : hitLength;
        // Without a usable span the sweep is already at its end, which also avoids dividing by
        // zero. The clamp holds To once the span is over.
        float x = span <= 0 ? 1 : Math.Clamp(t / span, 0f, 1f);
        // The exponential form covers equal ratios in equal times, as pitch is heard. It needs
        // both ends above zero, which the parser ensures by limiting pitches and cutoffs to
        // 10..20000.
        return Linear ? From + (To - From) * x : From * MathF.Pow(To / From, x);
    }
}

/// <summary>
/// Attack, Decay and Release are times in seconds, 0 to 60 in recipe text; Sustain is a level from
/// 0 to 1.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release);

/// <summary>
/// Recipe text allows a Delay of 0.001 to 10, a Feedback of 0 to 0.95 and a Mix of 0 to 1.
/// </summary>
public readonly record struct Echo(float Delay, float Feedback, float Mix);

/// <summary>
/// Q is 0.707 when the recipe line gives none, otherwise 0.1 to 40.
/// </summary>
public readonly record struct Filter(FilterKind Kind, Sweep Cutoff, float Q);

/// <summary>One step of a layer's note pattern: the pitches sounded (empty: the layer's own pitch), how many steps it lasts and its level.</summary>
public readonly record struct NoteStep(float[] Frequencies, int Steps, float Level);

/// <summary>One voice of a recipe: a source, filters, an envelope, and when it sounds.</summary>
public sealed class SoundLayer
{
    public string Name { get; init; } = "";

    /// <summary>
    /// The line of the layer's header. Checks made after the layer's keys were read report this
    /// line.
    /// </summary>
    public int Line { get; init; }

    /// <summary>
    /// A parsed layer has either Noise or Tone, not both: LayerKey refuses a second kind of source
    /// and FinishLayer reports a layer with none.
    /// </summary>
    public NoiseKind? Noise { get; set; }

    /// <summary>Impulses per second for crackle noise.</summary>
    public float CrackleRate { get; set; }

    public Waveform? Tone { get; set; }

    /// <summary>The tone's pitch in Hz; null when the notes give it.</summary>
    public Sweep? Pitch { get; set; }

    /// <summary>
    /// Seconds from the start of the clip; it must lie before the clip's end, which is checked once
    /// the duration is known.
    /// </summary>
    public float Start { get; set; }

    /// <summary>Length of one hit including its release; null: to the end of the clip, or one repeat interval, or the note's length.</summary>
    public float? Length { get; set; }

    public float Gain { get; set; } = 1f;

    /// <summary>
    /// The default rises in 2 ms, has no decay, stays at full level and releases in 5 ms.
    /// </summary>
    public Adsr Envelope { get; set; } = new(0.002f, 0f, 1f, 0.005f);

    /// <summary>
    /// In the order written. Filter keys are the ones a layer may repeat, so several can be
    /// chained.
    /// </summary>
    public List<Filter> Filters { get; } = new();

    public float Drive { get; set; }

    public Echo? Echo { get; set; }

    /// <summary>Seconds between retriggers; 0: one hit.</summary>
    public float Repeat { get; set; }

    /// <summary>Number of hits when repeating; 0: until the clip ends.</summary>
    public int RepeatCount { get; set; }

    public float Jitter { get; set; }

    /// <summary>
    /// Null when the layer has no pattern. Notes need the recipe's Tempo and cannot be combined
    /// with Repeat.
    /// </summary>
    public List<NoteStep>? Notes { get; set; }

    /// <summary>Beats per note step.</summary>
    public float Step { get; set; } = 0.5f;

    /// <summary>
    /// A whole number of voices, 1 to 8 in recipe text.
    /// </summary>
    public int Unison { get; set; } = 1;

    public float UnisonCents { get; set; }

    public float VibratoRate { get; set; }

    /// <summary>
    /// In semitones, 0 to 12 in recipe text; VibratoRate is in Hz.
    /// </summary>
    public float VibratoDepth { get; set; }
}

/// <summary>
/// Good for one Parse call, since the recipe and the problem list are fields that fill up as the
/// text is read.
/// </summary>
sealed class RecipeParser(string text, string file)
{
    readonly List<string> problems = new();
    readonly SoundRecipe recipe = new() { Text = text, File = file };
    /// <summary>
    /// The line that Problem puts in its messages, counted from 1; 0 means the problem belongs to
    /// the whole file. Code that checks something found earlier must point it at that place first.
    /// </summary>
    int line;

    /// <summary>
    /// Keep this in step with the switch in Parse: a key listed here without a case there would be
    /// accepted and do nothing. The list is also printed in the unknown-key message.
    /// </summary>
    static readonly string[] GlobalKeys = { "duration", "peak", "seed", "loop", "tempo", "beats", "bars", "echo" };
    /// <summary>
    /// The same pairing holds between this list and the switch in LayerKey.
    /// </summary>
    static readonly string[] LayerKeys =
    {
        "noise", "tone", "start", "length", "gain", "adsr", "lowpass", "highpass", "bandpass", "drive", "echo",
        "repeat", "jitter", "notes", "step", "unison", "vibrato",
    };

    public SoundRecipe Parse()
    {
        // Held back until the last line is read, because 'tempo' and 'beats' may come after
        // 'bars'. A null duration also tells the final checks that no length was given.
        float? duration = null, bars = null;
        SoundLayer? layer = null;
        var seen = new HashSet<string>();
        var layerNames = new HashSet<string>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            line = i + 1;
            // The comment goes before the blank test, so a line holding only a comment is skipped.
            // Trimming '\r' lets files with Windows line ends read the same.
            var raw = StripComment(lines[i].TrimEnd('\r'));
            if (raw.Trim().Length == 0) continue;
            // Taken from the untrimmed line, because indentation alone decides whether a key
            // belongs to a layer or to the recipe. One space or tab is enough.
            bool indented = char.IsWhiteSpace(raw[0]);
            var content = raw.Trim();

            // The word must stand alone or be followed by a space or tab, so a line such as
            // 'layers: 3' goes on to the key check and is reported as an unknown key.
            if (!indented && (content == "layer" || content.StartsWith("layer ", StringComparison.Ordinal) || content.StartsWith("layer\t", StringComparison.Ordinal)))
            {
                if (layer != null) FinishLayer(layer);
                var name = content["layer".Length..].Trim();
                if (name.Length == 0) { Problem("a layer needs a name: 'layer NAME'"); name = "layer" + line; }
                if (!layerNames.Add(name)) Problem($"layer '{name}' is defined twice");
                layer = new SoundLayer { Name = name, Line = line };
                recipe.Layers.Add(layer);
                seen.Clear();
                continue;
            }

            int colon = content.IndexOf(':');
            // Covers both a missing colon (-1) and a line that starts with one (0), which would
            // leave an empty key.
            if (colon <= 0) { Problem($"expected 'key: value' or 'layer NAME', found '{content}'"); continue; }
            var key = content[..colon].Trim().ToLowerInvariant();
            var value = content[(colon + 1)..].Trim();

            if (indented)
            {
                // Also reached after a top-level key, since that closes the layer; an indented key
                // there needs a new 'layer NAME' line.
                if (layer == null) { Problem($"'{key}' is indented but no 'layer NAME' line comes before it"); continue; }
                if (Array.IndexOf(LayerKeys, key) < 0) { Problem($"layer '{layer.Name}': unknown key '{key}' (known: {string.Join(", ", LayerKeys)})"); continue; }
                // Filters may repeat, so they skip the duplicate check.
                bool chains = key is "lowpass" or "highpass" or "bandpass";
                if (!chains && !seen.Add(key)) { Problem($"layer '{layer.Name}': '{key}' is given twice"); continue; }
                LayerKey(layer, key, value);
            }
            else
            {
                // A top-level key ends the open layer, which must be checked now because the
                // reference to it is dropped.
                if (layer != null) { FinishLayer(layer); layer = null; }
                if (Array.IndexOf(GlobalKeys, key) < 0) { Problem($"unknown key '{key}' (known: {string.Join(", ", GlobalKeys)}; layer keys are indented under 'layer NAME')"); continue; }
                // The prefix keeps the recipe's 'echo' apart from a layer's 'echo' in the same
                // set.
                if (!seen.Add("global:" + key)) { Problem($"'{key}' is given twice"); continue; }
                switch (key)
                {
                    // Number has already reported the problem when it returns null, so these cases
                    // only store good values.
                    case "duration": if (Number(value, key, 0.001f, 120f) is { } d) duration = d; break;
                    case "peak": if (Number(value, key, 0.01f, 1f) is { } p) recipe.Peak = p; break;
                    case "seed":
                        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) recipe.Seed = s;
                        else Problem($"seed: expected a whole number, found '{value}'");
                        break;
                    case "loop":
                        if (value is "true" or "false") recipe.Loop = value == "true";
                        else Problem($"loop: expected true or false, found '{value}'");
                        break;
                    case "tempo": if (Number(value, key, 20f, 400f) is { } t) recipe.Tempo = t; break;
                    case "beats": if (Number(value, key, 1f, 16f) is { } b) recipe.BeatsPerBar = (int)b; break;
                    case "bars": if (Number(value, key, 0.25f, 256f) is { } br) bars = br; break;
                    case "echo": recipe.Echo = ParseEcho(value); break;
                }
            }
        }
        // No header or top-level key follows the last layer to close it.
        if (layer != null) FinishLayer(layer);
        // Problems found from here on concern the file as a whole, unless a check below sets the
        // line again.
        line = 0;

        if (bars is { } nb)
        {
            // Two bars of 4 beats at tempo 120 give 2 * 4 * 60 / 120 = 4 s. A written 'duration'
            // wins, because ??= fills in only a null.
            if (recipe.Tempo <= 0) Problem("'bars' needs a 'tempo'");
            else duration ??= nb * recipe.BeatsPerBar * 60f / recipe.Tempo;
        }
        // A missing duration is reported only when nothing else is wrong, since an earlier bad
        // value may be the very reason it is missing.
        if (duration is { } dur) recipe.Duration = dur;
        else if (problems.Count == 0) Problem("missing 'duration: SECONDS' (or 'tempo' and 'bars')");
        if (recipe.Layers.Count == 0 && problems.Count == 0) Problem("no layers: add 'layer NAME' with a 'noise' or 'tone' below it");
        foreach (var l in recipe.Layers)
        {
            // Checked here and not in FinishLayer because 'tempo' may stand below the layer.
            if (l.Notes != null && recipe.Tempo <= 0) { line = l.Line; Problem($"layer '{l.Name}' has notes but the recipe has no 'tempo'"); }
            // Skipped when no duration was found, so a start time is not compared with the default
            // 0.5 s.
            if (l.Start >= recipe.Duration && duration != null) { line = l.Line; Problem($"layer '{l.Name}' starts at {l.Start} s, after the clip ends at {recipe.Duration} s"); }
        }
        // Throwing only now lets one load show all the collected problems together.
        if (problems.Count > 0) throw new SceneLoadException(problems);
        return recipe;
    }

    /// <summary>
    /// Runs the checks that need several of a layer's keys, once no more can follow. It reports
    /// against the header line and then restores the current one, because the caller is still
    /// working on the line that closed the layer.
    /// </summary>
    void FinishLayer(SoundLayer l)
    {
        int keep = line;
        line = l.Line;
        if (l.Noise == null && l.Tone == null) Problem($"layer '{l.Name}' has no source: give it 'noise: white|pink|brown|crackle RATE' or 'tone: sine|square|saw|triangle HZ'");
        // A tone needs its own pitch when it has no notes, or when a sounding step names none.
        // With 'tone: sine', the notes 'C4 . E4' pass because the rest has level 0, but 'C4 x' is
        // reported.
        if (l.Tone != null && l.Pitch == null && (l.Notes == null || l.Notes.Any(n => n.Level > 0 && n.Frequencies.Length == 0)))
            Problem($"layer '{l.Name}': the tone has no pitch: give 'tone: WAVE HZ' or notes with names (C4, F#3, Bb2)");
        if (l.Notes != null && l.Repeat > 0) Problem($"layer '{l.Name}': use 'notes' or 'repeat', not both");
        // The hit must outlast its attack by more than 0.0001 s. The default attack counts too, so
        // a length of 0.002 is reported even without an 'adsr' line. A zero attack skips the
        // check.
        if (l.Length is { } len && len <= l.Envelope.Attack + 0.0001f && l.Envelope.Attack > 0) Problem($"layer '{l.Name}': length {len} s is no longer than the attack");
        line = keep;
    }

    /// <summary>
    /// Parses one value into the layer. The caller has already checked that the key is known and
    /// not repeated. A bad value is reported and what it would have set is left as it was.
    /// </summary>
    void LayerKey(SoundLayer l, string key, string value)
    {
        // A null separator splits on any white space, so tabs and repeated spaces between the
        // parts do not matter.
        var parts = value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        switch (key)
        {
            case "noise":
                if (l.Tone != null) { Problem($"layer '{l.Name}': a layer has one source; put the noise in a layer of its own"); return; }
                if (parts.Length == 0) { Problem("noise: expected white, pink, brown or crackle RATE"); return; }
                switch (parts[0].ToLowerInvariant())
                {
                    // The length guards send extra or missing words, such as 'white 3' or a bare
                    // 'crackle', to the default case.
                    case "white" when parts.Length == 1: l.Noise = NoiseKind.White; break;
                    case "pink" when parts.Length == 1: l.Noise = NoiseKind.Pink; break;
                    case "brown" when parts.Length == 1: l.Noise = NoiseKind.Brown; break;
                    case "crackle" when parts.Length == 2:
                        if (Number(parts[1], "crackle rate", 1f, 20000f) is { } rate) { l.Noise = NoiseKind.Crackle; l.CrackleRate = rate; }
                        break;
                    default: Problem($"noise: expected white, pink, brown or crackle RATE, found '{value}'"); break;
                }
                break;
            case "tone":
                if (l.Noise != null) { Problem($"layer '{l.Name}': a layer has one source; put the tone in a layer of its own"); return; }
                // Enum.TryParse takes numbers as well as names; IsDefined turns away one such as 7
                // that matches no waveform.
                if (parts.Length == 0 || !Enum.TryParse<Waveform>(parts[0], true, out var w) || !Enum.IsDefined(w))
                {
                    Problem($"tone: expected sine, square, saw or triangle, then an optional pitch, found '{value}'");
                    return;
                }
                l.Tone = w;
                // The pitch may be left out here, since notes can supply it; FinishLayer checks
                // that one of them does.
                if (parts.Length > 1) l.Pitch = ParseSweep(parts.AsSpan(1), "tone pitch", 10f, 20000f);
                break;
            case "start": if (Number(value, key, 0f, 120f) is { } st) l.Start = st; break;
            case "length": if (Number(value, key, 0.001f, 120f) is { } ln) l.Length = ln; break;
            case "gain": if (Number(value, key, 0f, 16f) is { } g) l.Gain = g; break;
            case "adsr":
                if (parts.Length != 4) { Problem($"adsr: expected four numbers 'attack decay sustain release', found '{value}'"); return; }
                // All four numbers are read before any is tested, so each bad one gets its
                // message. The envelope is replaced only as a whole.
                var a = Number(parts[0], "attack", 0f, 60f);
                var d = Number(parts[1], "decay", 0f, 60f);
                var s = Number(parts[2], "sustain", 0f, 1f);
                var r = Number(parts[3], "release", 0f, 60f);
                if (a is { } av && d is { } dv && s is { } sv && r is { } rv) l.Envelope = new Adsr(av, dv, sv, rv);
                break;
            case "lowpass" or "highpass" or "bandpass":
                {
                    var kind = key switch { "lowpass" => FilterKind.LowPass, "highpass" => FilterKind.HighPass, _ => FilterKind.BandPass };
                    float q = 0.707f;
                    int qi = Array.FindIndex(parts, p => p.Equals("q", StringComparison.OrdinalIgnoreCase));
                    var sweepParts = parts;
                    if (qi >= 0)
                    {
                        // In '800 -> 200 q 2' the 'q' is at index 3 of 5 parts, just before the
                        // last, and the first three parts go on as the sweep. Any other place is
                        // refused.
                        if (qi != parts.Length - 2) { Problem($"{key}: 'q' comes last with one number, found '{value}'"); return; }
                        if (Number(parts[qi + 1], "q", 0.1f, 40f) is { } qv) q = qv; else return;
                        sweepParts = parts[..qi];
                    }
                    if (ParseSweep(sweepParts, key + " cutoff", 10f, 20000f) is { } c) l.Filters.Add(new Filter(kind, c, q));
                    break;
                }
            case "drive": if (Number(value, key, 0f, 100f) is { } dr) l.Drive = dr; break;
            case "echo": l.Echo = ParseEcho(value); break;
            case "repeat":
                if (parts.Length is < 1 or > 2) { Problem($"repeat: expected 'SECONDS [COUNT]', found '{value}'"); return; }
                if (Number(parts[0], "repeat interval", 0.005f, 60f) is { } ri) l.Repeat = ri;
                if (parts.Length == 2)
                {
                    // Without a count RepeatCount stays 0, which repeats until the clip ends.
                    if (int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) && count >= 1) l.RepeatCount = count;
                    else Problem($"repeat: the count must be a whole number of 1 or more, found '{parts[1]}'");
                }
                break;
            case "jitter": if (Number(value, key, 0f, 0.9f) is { } j) l.Jitter = j; break;
            case "notes": l.Notes = ParseNotes(parts); break;
            case "step":
                {
                    float? st2 = null;
                    var slash = value.Split('/');
                    // '1/4' gives 0.25 beats. The lower limit of 0.001 on each side also rules out
                    // dividing by zero.
                    if (slash.Length == 2 && Number(slash[0], "step", 0.001f, 64f) is { } num && Number(slash[1], "step", 0.001f, 64f) is { } den) st2 = num / den;
                    else if (slash.Length == 1) st2 = Number(value, "step", 0.01f, 64f);
                    else Problem($"step: expected beats per note, such as 0.5 or 1/4, found '{value}'");
                    if (st2 is { } stv) l.Step = stv;
                    break;
                }
            case "unison":
                if (parts.Length != 2) { Problem($"unison: expected 'VOICES CENTS', found '{value}'"); return; }
                // Both numbers must be good before either is stored. A fractional voice count is
                // cut off, so 2.5 gives 2.
                if (Number(parts[0], "unison voices", 1f, 8f) is { } uv && Number(parts[1], "unison cents", 0f, 100f) is { } uc) { l.Unison = (int)uv; l.UnisonCents = uc; }
                break;
            case "vibrato":
                if (parts.Length != 2) { Problem($"vibrato: expected 'RATE_HZ SEMITONES', found '{value}'"); return; }
                if (Number(parts[0], "vibrato rate", 0f, 40f) is { } vr && Number(parts[1], "vibrato depth", 0f, 12f) is { } vd) { l.VibratoRate = vr; l.VibratoDepth = vd; }
                break;
        }
    }

    // FROM [-> TO] [in SECONDS] [lin]
    Sweep? ParseSweep(ReadOnlySpan<string> p, string what, float min, float max)
    {
        var all = string.Join(' ', p.ToArray());
        if (p.Length == 0) { Problem($"{what}: expected 'HZ' or 'HZ -> HZ [in SECONDS] [lin]'"); return null; }
        var from = Number(p[0], what, min, max);
        if (from == null) return null;
        // The target starts equal to the source, so a lone value becomes a sweep that does not
        // move.
        float to = from.Value, time = 0;
        bool linear = false;
        int i = 1;
        if (i < p.Length && p[i] == "->")
        {
            if (i + 1 >= p.Length) { Problem($"{what}: '->' needs a value after it, found '{all}'"); return null; }
            if (Number(p[i + 1], what, min, max) is not { } t) return null;
            to = t;
            i += 2;
        }
        // The time and the curve word may come in either order, and a later one replaces an
        // earlier one. '800 -> 200 in 0.3 lin' gives Sweep(800, 200, 0.3, true). An 'in' with
        // nothing after it ends up in the error branch.
        while (i < p.Length)
        {
            if (p[i] == "in" && i + 1 < p.Length)
            {
                if (Number(p[i + 1], "sweep time", 0.001f, 120f) is not { } tt) return null;
                time = tt;
                i += 2;
            }
            else if (p[i] is "lin" or "exp") { linear = p[i] == "lin"; i++; }
            else { Problem($"{what}: unexpected '{p[i]}' in '{all}' (expected 'HZ -> HZ [in SECONDS] [lin]')"); return null; }
        }
        return new Sweep(from.Value, to, time, linear);
    }

    Echo? ParseEcho(string value)
    {
        var p = value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != 3) { Problem($"echo: expected 'DELAY FEEDBACK MIX', found '{value}'"); return null; }
        // All three are read first so that each bad one is reported; one failure makes the whole
        // echo null.
        var d = Number(p[0], "echo delay", 0.001f, 10f);
        var f = Number(p[1], "echo feedback", 0f, 0.95f);
        var m = Number(p[2], "echo mix", 0f, 1f);
        return d is { } dv && f is { } fv && m is { } mv ? new Echo(dv, fv, mv) : null;
    }

    /// <summary>
    /// Turns the tokens of a pattern into steps. Any bad token makes the result null, but the rest
    /// are still read so that their problems show up too.
    /// </summary>
    List<NoteStep>? ParseNotes(string[] tokens)
    {
        var steps = new List<NoteStep>();
        bool ok = true;
        foreach (var tok in tokens)
        {
            if (tok == "|") continue;
            if (tok == "-")
            {
                if (steps.Count == 0) { Problem("notes: '-' holds the note before it, but nothing comes before it"); ok = false; continue; }
                // A hold lengthens the step before it and adds none: 'C4 - - E4' gives C4 for 3
                // steps and E4 for 1. A rest can be held in the same way.
                var last = steps[^1];
                steps[^1] = last with { Steps = last.Steps + 1 };
                continue;
            }
            // Level 0 marks a rest, and FinishLayer relies on it to excuse the step from needing a
            // pitch.
            if (tok == ".") { steps.Add(new NoteStep(Array.Empty<float>(), 1, 0f)); continue; }
            // Hits carry no frequencies and so use the layer's own pitch. A small 'x' has level
            // 0.7, a capital 'X' full level.
            if (tok == "x") { steps.Add(new NoteStep(Array.Empty<float>(), 1, 0.7f)); continue; }
            if (tok == "X") { steps.Add(new NoteStep(Array.Empty<float>(), 1, 1f)); continue; }
            var names = tok.Split('+');
            var freqs = new float[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                if (NoteFrequency(names[i]) is { } f) freqs[i] = f;
                else { Problem($"notes: '{names[i]}' is not a note (C4, F#3, Bb2, chords C4+E4+G4, x hit, '-' hold, '.' rest, '|' bar line)"); ok = false; }
            }
            // Added even when a name was bad, so that a following '-' still has a step to hold and
            // draws no second message.
            steps.Add(new NoteStep(freqs, 1, 1f));
        }
        // Reached by an empty value or one made of bar lines alone.
        if (ok && steps.Count == 0) { Problem("notes: the pattern is empty"); ok = false; }
        return ok ? steps : null;
    }

    /// <summary>Equal temperament, A4 = 440 Hz.</summary>
    internal static float? NoteFrequency(string name)
    {
        if (name.Length < 2) return null;
        // Semitones above C within the octave; the letter may be in either case.
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0) return null;
        int i = 1;
        // A flat may go below the octave: Cb4 has semitone -1 and comes out as note 59, the same
        // as B3.
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave is < 0 or > 9) return null;
        // C4 gives 12 * 5 + 0 = 60 and A4 gives 69, the reference for the next line. C4 is then
        // 440 * 2^(-9/12), about 261.6 Hz.
        int midi = 12 * (octave + 1) + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>
    /// Reads a number within inclusive limits. Null means the problem is already recorded, so
    /// callers add nothing. The invariant culture makes '.' the decimal point on every machine, and
    /// infinities and NaN count as no number.
    /// </summary>
    float? Number(string s, string what, float min, float max)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            Problem($"{what}: expected a number, found '{s}'");
            return null;
        }
        if (v < min || v > max)
        {
            Problem($"{what}: {s} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
            return null;
        }
        return v;
    }

    // '#' opens a comment at the start of a line or after a space, so sharps such as F#3 survive.
    static string StripComment(string s)
    {
        // 'gain: 2 # loud' is cut to 'gain: 2 ', while the '#' in 'F#3' follows a letter and
        // stays.
        for (int i = 0; i < s.Length; i++)
            if (s[i] == '#' && (i == 0 || char.IsWhiteSpace(s[i - 1]))) return s[..i];
        return s;
    }

    void Problem(string message) => problems.Add(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}");
}
