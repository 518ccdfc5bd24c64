/*
 * Renders short recipes written inline and measures the samples instead of comparing them with
 * stored audio. Render parses and synthesizes a text, and Rms gives the loudness of a stretch of
 * time, which most tests compare with silence or with another stretch. Pitch is judged by counting
 * zero crossings and filtering by how much neighbouring samples differ. Windows are kept a little
 * away from the edges of a sound, so that rounding and fades do not decide a result.
 */
using Salvo.Engine.Audio;

namespace Salvo.Engine.Tests.Audio;

public class SynthesizerTests
{
    const int Rate = AudioClip.SampleRate;

    static float[] Render(string text) => Synthesizer.Render(SoundRecipe.Parse(text, "test.sound"));

    static double Rms(float[] s, float from, float to)
    {
        // Times are in seconds. The end is cut to the clip's length, and an empty window gives 0
        // because the divisor below is at least 1.
        int a = (int)(from * Rate), b = Math.Min(s.Length, (int)(to * Rate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    [Fact]
    public void A_tone_has_its_pitch_and_a_sweep_moves_it()
    {
        static int Crossings(float[] s, float from, float to)
        {
            int c = 0;
            // Counts changes of sign, of which a sine has two in a cycle: 440 Hz over 0.8 s gives
            // 704, and the test allows 3 either way.
            for (int i = (int)(from * Rate) + 1; i < (int)(to * Rate); i++) if (s[i - 1] < 0 != s[i] < 0) c++;
            return c;
        }
        var steady = Render("duration: 1\nlayer a\n  tone: sine 440\n");
        Assert.InRange(Crossings(steady, 0.1f, 0.9f), 2 * 440 * 0.8 - 3, 2 * 440 * 0.8 + 3);

        var sweep = Render("duration: 1\nlayer a\n  tone: sine 800 -> 200 in 0.5\n");
        // Near the start the pitch has hardly fallen, which allows 70 to 83 crossings. After 0.5 s
        // it must hold 200 Hz, or about 120 crossings in 0.3 s.
        Assert.InRange(Crossings(sweep, 0f, 0.05f), 2 * 760 * 0.05 - 6, 2 * 800 * 0.05 + 3);
        Assert.InRange(Crossings(sweep, 0.6f, 0.9f), 2 * 200 * 0.3 - 3, 2 * 200 * 0.3 + 3);
    }

    [Fact]
    public void Filters_shape_the_noise()
    {
        // Energy of the sample-to-sample difference measures how bright a signal is.
        static double Brightness(float[] s)
        {
            double d = 0, e = 0;
            for (int i = 1; i < s.Length; i++) { d += Math.Pow(s[i] - s[i - 1], 2); e += s[i] * (double)s[i]; }
            // Dividing by the signal's own energy takes loudness out, so a filter that merely
            // makes the noise quieter does not pass as one that darkens it.
            return d / e;
        }
        double low = Brightness(Render("duration: 0.5\nlayer a\n  noise: white\n  lowpass: 400\n"));
        double high = Brightness(Render("duration: 0.5\nlayer a\n  noise: white\n  highpass: 6000\n"));
        double white = Brightness(Render("duration: 0.5\nlayer a\n  noise: white\n"));
        double brown = Brightness(Render("duration: 0.5\nlayer a\n  noise: brown\n"));
        Assert.True(low < 0.05 * white, $"lowpass {low} vs white {white}");
        Assert.True(high > 1.2 * white, $"highpass {high} vs white {white}");
        Assert.True(brown < 0.05 * white, $"brown {brown} vs white {white}");
    }

    [Fact]
    public void Layers_sound_when_they_start_and_stop_after_their_length()
    {
        var s = Render("duration: 1\nlayer a\n  noise: white\n  start: 0.4\n  length: 0.3\n");
        Assert.Equal(0, Rms(s, 0, 0.39f));
        Assert.True(Rms(s, 0.42f, 0.68f) > 0.2);
        Assert.Equal(0, Rms(s, 0.71f, 1f));
    }

    [Fact]
    public void Envelope_decays_and_repeats_retrigger()
    {
        // Hits fall at 0, 0.25, 0.5 and 0.75 s. The attack and decay take 0.201 s and the sustain
        // is 0, so about 0.05 s of silence is left before the next hit.
        var s = Render("duration: 1\nlayer a\n  noise: white\n  adsr: 0.001 0.2 0 0\n  repeat: 0.25\n");
        for (int k = 0; k < 4; k++)
        {
            float t = k * 0.25f;
            Assert.True(Rms(s, t, t + 0.03f) > 4 * Rms(s, t + 0.15f, t + 0.2f), $"hit {k} does not decay");
            Assert.True(Rms(s, t + 0.21f, t + 0.249f) < 1e-4, $"hit {k} has not died before the next");
        }
    }

    [Fact]
    public void Notes_follow_the_tempo_with_holds_and_rests()
    {
        // 120 bpm, one beat a step: A4 for two beats, a rest, then a chord.
        var s = Render("tempo: 120\nbars: 1\nlayer a\n  tone: sine\n  step: 1\n  notes: A4 - . C4+E4+G4\n  adsr: 0.005 0 1 0.01\n");
        // One bar of four beats at 0.5 s each is 2 s.
        Assert.Equal(Rate * 2, s.Length);
        Assert.True(Rms(s, 0.05f, 0.95f) > 0.1);
        // The rest runs from 1 to 1.5 s; starting at 1.03 leaves room for A4's release of 0.01 s.
        Assert.True(Rms(s, 1.03f, 1.47f) < 1e-4);
        Assert.True(Rms(s, 1.55f, 1.95f) > 0.1);
    }

    [Fact]
    public void A_loop_wraps_its_tail_to_the_start()
    {
        // The noise would run from 0.9 to 1.2 s in a clip of 1 s, so 0.2 s of it is cut off or,
        // when looping, lands at 0 to 0.2 s.
        const string Tail = "duration: 1\nlayer a\n  noise: white\n  start: 0.9\n  length: 0.3\n";
        var cut = Render(Tail);
        var looped = Render("loop: true\n" + Tail);
        Assert.Equal(0, Rms(cut, 0, 0.15f));
        Assert.True(Rms(looped, 0, 0.15f) > 0.2);
        Assert.Equal(0, Rms(looped, 0.25f, 0.85f));
    }

    [Fact]
    public void Drive_and_echo_stay_within_the_peak()
    {
        var s = Render("duration: 1\npeak: 1\necho: 0.1 0.9 1\nlayer a\n  tone: square 100\n  drive: 50\n  gain: 16\n  echo: 0.05 0.95 1\n");
        Assert.True(s.Max(MathF.Abs) <= 1f);
        // The loudest sample must also reach the peak of 1, so output that is merely far too quiet
        // fails.
        Assert.Equal(1f, s.Max(MathF.Abs), 3);
        // The echo repeats a short blip after its delay.
        var e = Render("duration: 0.5\nlayer a\n  noise: white\n  length: 0.02\n  echo: 0.2 0 1\n");
        Assert.True(Rms(e, 0.2f, 0.22f) > 0.5 * Rms(e, 0, 0.02f));
        // The blip lasts 0.02 s and returns at 0.2 s, so the stretch between must be silent.
        Assert.True(Rms(e, 0.05f, 0.18f) < 1e-4);
    }
}
