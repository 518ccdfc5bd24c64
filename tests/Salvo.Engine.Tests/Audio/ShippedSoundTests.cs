/*
 * Renders the recipes in assets/sounds and checks that the results are fit to play. FindSounds
 * locates the folder by walking up from the test binaries, and Names turns its files into theory
 * cases, so a new recipe is tested without a change here. Names bound by scene data are listed by
 * hand, because a deleted file would otherwise just drop out of the cases.
 */
using Salvo.Engine.Audio;

namespace Salvo.Engine.Tests.Audio;

public class ShippedSoundTests
{
    static readonly string SoundDir = FindSounds();

    static string FindSounds()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "assets", "sounds");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("assets/sounds not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        // GetFiles promises no order, so sorting keeps the list of cases steady between machines.
        foreach (var f in Directory.GetFiles(SoundDir, "*.sound").Order()) data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    static SoundRecipe Load(string name) =>
        SoundRecipe.Parse(File.ReadAllText(Path.Combine(SoundDir, name + ".sound")), $"sounds/{name}.sound");

    [Theory]
    [MemberData(nameof(Names))]
    public void Renders_an_audible_unclipped_clip_of_its_length(string name)
    {
        var recipe = Load(name);
        var s = Synthesizer.Render(recipe);

        Assert.Equal((int)MathF.Round(recipe.Duration * AudioClip.SampleRate), s.Length);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = s.Max(MathF.Abs);
        // The loudest sample must come within 1% of the recipe's own peak and may not pass 1. For
        // a peak of 0.8 that means 0.792 to 0.808.
        Assert.InRange(peak, recipe.Peak * 0.99f, MathF.Min(1f, recipe.Peak * 1.01f));
        // Ten times the log of the mean square equals twenty times the log of the RMS; -35 dB is
        // an RMS of about 0.018.
        double rmsDb = 10 * Math.Log10(s.Average(v => (double)v * v));
        Assert.True(rmsDb > -35, $"{name} is nearly silent: RMS {rmsDb:0.0} dB");

        if (recipe.Loop)
        {
            // The seam must be no rougher than the clip itself, or every repeat clicks.
            float seam = MathF.Abs(s[0] - s[^1]), roughest = 0;
            for (int i = 1; i < s.Length; i++) roughest = MathF.Max(roughest, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(seam <= roughest, $"{name}: loop seam jumps {seam}, the clip's largest step is {roughest}");
        }
        else
        {
            Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"{name} ends on {s[^1]}: it would click when cut off");
        }
    }

    [Theory]
    [InlineData("menu_music")]
    [InlineData("battle_music")]
    [InlineData("button_click")]
    [InlineData("rocket_fire")]
    [InlineData("blast")]
    [InlineData("small_blast")]
    [InlineData("grenade_launcher")]
    [InlineData("tank_fire")]
    [InlineData("machine_gun")]
    [InlineData("missile_launch")]
    public void The_sounds_that_scene_data_binds_exist(string name)
    {
        Assert.True(File.Exists(Path.Combine(SoundDir, name + ".sound")), $"no sounds/{name}.sound");
    }

    [Fact]
    public void Music_loops()
    {
        Assert.True(Load("menu_music").Loop);
        Assert.True(Load("battle_music").Loop);
    }

    [Theory]
    [InlineData("menu_music")]
    [InlineData("blast")]
    [InlineData("machine_gun")]
    public void Rendering_is_deterministic(string name)
    {
        var recipe = Load(name);
        var a = Synthesizer.Render(recipe);
        // The recipe is parsed afresh for the second render, so reading the file has to be
        // repeatable as well.
        var b = Synthesizer.Render(Load(name));
        Assert.Equal(a, b);

        // A new seed must change the samples, which shows that the seed really feeds the render.
        recipe.Seed++;
        Assert.NotEqual(a, Synthesizer.Render(recipe));
    }
}
