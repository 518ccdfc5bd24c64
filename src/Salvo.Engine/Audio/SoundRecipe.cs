namespace Salvo.Engine.Audio;

/// <summary>
/// A short text description of a sound that <see cref="Synthesizer"/> renders: "duration: s" and
/// layers. The format is documented in assets/sounds/README.md.
/// </summary>
public sealed class SoundRecipe
{
    public float Duration { get; set; } = 0.5f;

    public string Text { get; init; } = "";

    public string File { get; init; } = "";

    public static SoundRecipe Parse(string text, string file)
    {
        var r = new SoundRecipe { Text = text, File = file };
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("duration:", StringComparison.Ordinal) &&
                float.TryParse(line["duration:".Length..].Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d))
                r.Duration = d;
        }
        return r;
    }
}

/// <summary>Renders sound recipes to samples.</summary>
public static class Synthesizer
{
    public static float[] Render(SoundRecipe recipe)
    {
        int n = Math.Max(1, (int)(recipe.Duration * AudioClip.SampleRate));
        var s = new float[n];
        var rng = new Random(7);
        for (int i = 0; i < n; i++) s[i] = (float)(rng.NextDouble() * 2 - 1) * 0.3f * (1f - i / (float)n);
        return s;
    }
}
