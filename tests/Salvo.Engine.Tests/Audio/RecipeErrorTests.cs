/*
 * Pins down the messages SoundRecipe.Parse gives for faulty recipes, and a few values it reads
 * from a good one. Faults arrive together in the Problems list of a SceneLoadException, with the
 * file name given to Parse at the front. The last test goes through a whole scene load, to show
 * that a recipe's fault reaches whoever loads a scene that names it.
 */
using Salvo.Engine.Audio;
using Salvo.Engine.Scenes;

namespace Salvo.Engine.Tests.Audio;

public class RecipeErrorTests
{
    [Theory]
    [InlineData("duration: 1\nlayer a\n  noise: white\n  lowpas: 300\n", "bad.sound:4: layer 'a': unknown key 'lowpas'")]
    [InlineData("duration: 1\nlayer a\n  tone: sine fast\n", "bad.sound:3: tone pitch: expected a number, found 'fast'")]
    [InlineData("duration: 1\nlayer a\n  tone: sine 440 -> \n", "bad.sound:3: tone pitch: '->' needs a value")]
    [InlineData("duration: 1\nlayer a\n  tone: sine 440\n  noise: white\n", "bad.sound:4: layer 'a': a layer has one source")]
    [InlineData("duration: 1\n\nlayer a\n  gain: 1\n", "bad.sound:3: layer 'a' has no source")]
    [InlineData("duration: 1\n  noise: white\nlayer a\n  noise: white\n", "bad.sound:2: 'noise' is indented but no 'layer NAME'")]
    [InlineData("layer a\n  noise: white\n", "bad.sound: missing 'duration")]
    [InlineData("duration: 0\nlayer a\n  noise: white\n", "bad.sound:1: duration: 0 is outside")]
    [InlineData("duration: 1\nlayer a\n  tone: saw\n  notes: A4 H2\n", "bad.sound:4: notes: 'H2' is not a note")]
    [InlineData("duration: 1\nlayer a\n  tone: saw\n  notes: A4\n", "bad.sound:2: layer 'a' has notes but the recipe has no 'tempo'")]
    [InlineData("tempo: 100\nbars: 1\nlayer a\n  tone: saw\n  notes: x x\n", "bad.sound:3: layer 'a': the tone has no pitch")]
    [InlineData("duration: 1\nlayer a\n  noise: white\n  adsr: 0.1 0.2 0.5\n", "bad.sound:4: adsr: expected four numbers")]
    [InlineData("duration: 1\nlayer a\n  noise: white\n  lowpass: 300 q\n", "bad.sound:4: lowpass: 'q' comes last with one number")]
    [InlineData("duration: 1\nlayer a\n  noise: white\n  gain: 1\n  gain: 2\n", "bad.sound:5: layer 'a': 'gain' is given twice")]
    [InlineData("duration: 1\nlayer a\n  noise: white\nlayer a\n  noise: pink\n", "bad.sound:4: layer 'a' is defined twice")]
    [InlineData("duration: 1\nloop: yes\nlayer a\n  noise: white\n", "bad.sound:2: loop: expected true or false")]
    [InlineData("duration: 1\nlayer a\n  noise: white\n  start: 2\n", "bad.sound:2: layer 'a' starts at 2 s, after the clip ends")]
    [InlineData("duration: 1\nvolume: 2\nlayer a\n  noise: white\n", "bad.sound:2: unknown key 'volume'")]
    public void A_bad_recipe_names_file_line_and_fault(string text, string expected)
    {
        var e = Assert.Throws<SceneLoadException>(() => SoundRecipe.Parse(text, "bad.sound"));
        // The expected text is only the start of a problem, and other problems may stand beside
        // it, so wording after the prefix can change freely.
        Assert.Contains(e.Problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_is_reported_at_once()
    {
        var e = Assert.Throws<SceneLoadException>(() =>
            SoundRecipe.Parse("duration: 1\nlayer a\n  noise: blue\n  gain: loud\n", "bad.sound"));
        // Collection fixes both number and order: the faults of single lines come first, then the
        // check of the finished layer. The rejected noise leaves the layer without a source, hence
        // the third problem.
        Assert.Collection(e.Problems,
            p => Assert.StartsWith("bad.sound:3: noise:", p),
            p => Assert.StartsWith("bad.sound:4: gain:", p),
            p => Assert.StartsWith("bad.sound:2: layer 'a' has no source", p));
    }

    [Fact]
    public void Comments_and_sharps_and_bars()
    {
        var r = SoundRecipe.Parse("# a comment\ntempo: 120 # inline\nbars: 2\nlayer a # lead\n  tone: sine\n  notes: F#4 Bb3 | C#5 -\n", "ok.sound");
        // Two bars of four beats at 120 beats a minute, 0.5 s each, make 4 s.
        Assert.Equal(4f, r.Duration);
        var notes = r.Layers[0].Notes!;
        // The bar line adds no note, and "-" lengthens C#5 to two steps instead of adding a
        // fourth.
        Assert.Equal(3, notes.Count);
        // F#4 lies three semitones below A4: 440 * 2^(-3/12) = 369.99. Bb3 lies eleven below,
        // which gives 233.08.
        Assert.Equal(369.99f, notes[0].Frequencies[0], 0.01f);
        Assert.Equal(233.08f, notes[1].Frequencies[0], 0.01f);
        Assert.Equal(2, notes[2].Steps);
    }

    [Fact]
    public void A_scene_naming_a_broken_sound_reports_the_recipe_line()
    {
        var rt = TestRuntime.Create();
        var dir = Path.Combine(rt.Assets.Root, "sounds");
        Directory.CreateDirectory(dir);
        // The file has to be on disk before the scene is loaded, since that load is what parses
        // it.
        File.WriteAllText(Path.Combine(dir, "broken.sound"), "duration: 1\nlayer a\n  noise: white\n  drive: much\n");
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneFromText("S:\n  +AudioSource:\n    Clip: broken\n", "s.scene"));
        Assert.Contains(e.Problems, p => p.Contains("sounds/broken.sound:4: drive: expected a number, found 'much'"));
    }
}
