/*
 * Turns a recipe into samples in stages: each layer is expanded into timed hits, each hit is
 * rendered into its own buffer, and the buffers are summed into a layer and then into the mix.
 * Echo runs on the finished layer and again on the finished mix, before the one scaling step that
 * sets the peak. Layers and hits run in parallel, so they share no mutable state: random streams
 * are seeded from recipe, layer and hit numbers, and sums are taken in index order because
 * floating-point addition depends on order. In a loop, tails and echoes wrap to the front instead
 * of being cut.
 */
namespace Salvo.Engine.Audio;

/// <summary>
/// Renders sound recipes to mono samples at <see cref="AudioClip.SampleRate"/>: the same recipe
/// always gives the same samples, exactly duration x rate of them, scaled to the recipe's peak.
/// </summary>
public static class Synthesizer
{
    const int Rate = AudioClip.SampleRate;

    // Below this a release would click: every hit fades out over at least this long.
    const float MinRelease = 0.0015f;

    /// <summary>
    /// The inner stages may exceed full scale freely, since the level is only set here from the
    /// loudest sample. A silent mix, or one whose peak is NaN or infinite, gives zeros of the
    /// normal length.
    /// </summary>
    public static float[] Render(SoundRecipe recipe)
    {
        int n = Math.Max(1, (int)MathF.Round(recipe.Duration * Rate));
        // Layers are independent (each has its own noise stream), so they render in parallel
        // and are summed in order: the result does not depend on the scheduling.
        var layers = new double[recipe.Layers.Count][];
        Parallel.For(0, layers.Length, li => layers[li] = RenderLayer(recipe, li, n));
        var mix = new double[n];
        foreach (var layerBuf in layers)
            for (int i = 0; i < n; i++) mix[i] += layerBuf[i];
        if (recipe.Echo is { } me) ApplyEcho(mix, me, recipe.Loop);
        // Runs after the echo, whose tail may still be sounding at the cut. A loop is not faded,
        // as that would leave a dip at its seam.
        if (!recipe.Loop) FadeEnd(mix);

        double peak = 0;
        foreach (var v in mix) peak = Math.Max(peak, Math.Abs(v));
        var output = new float[n];
        if (peak < 1e-9 || !double.IsFinite(peak)) return output;
        double scale = recipe.Peak / peak;
        for (int i = 0; i < n; i++) output[i] = (float)Math.Clamp(mix[i] * scale, -1.0, 1.0);
        return output;
    }

    static double[] RenderLayer(SoundRecipe recipe, int li, int n)
    {
        var layer = recipe.Layers[li];
        // The layer's index is part of the seed, so reordering layers changes their noise.
        ulong layerSeed = (uint)recipe.Seed * 0x9E3779B97F4A7C15UL + (ulong)li * 0xBF58476D1CE4E5B9UL + 1;
        // Hit 0 seeds its noise with layerSeed itself, so jitter needs a different seed to avoid
        // replaying that stream.
        var jitter = new Rng(layerSeed ^ 0x94D049BB133111EBUL);
        var hits = Hits(recipe, layer).ToList();
        var pitchMul = new float[hits.Count];
        var level = new float[hits.Count];
        for (int h = 0; h < hits.Count; h++)
        {
            pitchMul[h] = 1f;
            level[h] = hits[h].Level * layer.Gain;
            // Drawn here in hit order, not in the parallel loop, so each hit gets the same values
            // on every run. A Jitter of 0.1 gives a pitch factor from 0.9 to 1.1 and a level
            // factor from 0.9 to 1: jitter only ever softens.
            if (layer.Jitter > 0)
            {
                pitchMul[h] = 1f + layer.Jitter * (float)jitter.NextSigned();
                level[h] *= 1f - layer.Jitter * (float)jitter.Next01();
            }
        }
        // Each hit has its own noise stream and buffer; they are summed in order afterwards.
        var parts = new double[hits.Count][];
        Parallel.For(0, hits.Count, h =>
        {
            var rng = new Rng(layerSeed + (ulong)h * 0xD1B54A32D192ED03UL);
            parts[h] = RenderHit(layer, n, recipe.Loop, hits[h].Start, hits[h].Gate, hits[h].Frequency, pitchMul[h], level[h], ref rng);
        });
        var buf = new double[n];
        for (int h = 0; h < hits.Count; h++)
        {
            var part = parts[h];
            int start = hits[h].Start;
            for (int i = 0; i < part.Length; i++)
            {
                int idx = start + i;
                // Reached only by loops, as other hits are cut at the clip's end. With n = 1000
                // and start = 900, sample 150 of the hit lands at 50.
                if (idx >= n) idx %= n;
                buf[idx] += part[i];
            }
        }
        if (layer.Echo is { } e) ApplyEcho(buf, e, recipe.Loop);
        return buf;
    }

    /// <summary>
    /// Start is a sample index, Gate is the time in seconds before the release begins, and a
    /// Frequency of NaN means that no note was given.
    /// </summary>
    readonly record struct Hit(int Start, float Gate, float Frequency, float Level);

    /// <summary>
    /// Notes take precedence over Repeat, and a layer with neither gives a single hit. The 1e-6
    /// margin keeps rounding from adding a hit right at the clip's end.
    /// </summary>
    static IEnumerable<Hit> Hits(SoundRecipe r, SoundLayer l)
    {
        float release = MathF.Max(l.Envelope.Release, MinRelease);
        static int Sample(float t) => (int)MathF.Round(t * Rate);
        if (l.Notes is { } notes)
        {
            // Step counts beats: 0.25 at tempo 120 is 0.125 s.
            double stepSeconds = l.Step * 60.0 / r.Tempo;
            double t = l.Start;
            // Limits the passes over the pattern, which would not end if its steps added up to no
            // time.
            int guard = 0;
            while (t < r.Duration - 1e-6 && guard++ < 100000)
            {
                foreach (var step in notes)
                {
                    if (t >= r.Duration - 1e-6) break;
                    float len = (float)(step.Steps * stepSeconds);
                    // A fixed length includes the release, while a step's own length does not, so
                    // such a note rings on into the next step.
                    float gate = l.Length is { } fixedLen ? MathF.Max(0, fixedLen - release) : len;
                    // A level of zero is a rest: no hit, but the time below still advances.
                    if (step.Level > 0)
                    {
                        if (step.Frequencies.Length == 0) yield return new Hit(Sample((float)t), gate, float.NaN, step.Level);
                        foreach (var f in step.Frequencies) yield return new Hit(Sample((float)t), gate, f, step.Level);
                    }
                    t += step.Steps * stepSeconds;
                }
            }
        }
        else if (l.Repeat > 0)
        {
            // With no Length, the release ends just as the next repeat starts: Repeat 0.1 and
            // release 0.02 give a gate of 0.08.
            float gate = MathF.Max(0, (l.Length ?? l.Repeat) - release);
            // A RepeatCount of 0 sets no limit, leaving the clip's end to stop the loop.
            for (int k = 0; l.RepeatCount == 0 || k < l.RepeatCount; k++)
            {
                float t = l.Start + k * l.Repeat;
                if (t >= r.Duration - 1e-6) break;
                yield return new Hit(Sample(t), gate, float.NaN, 1f);
            }
        }
        else
        {
            float gate = MathF.Max(0, (l.Length ?? r.Duration - l.Start) - release);
            yield return new Hit(Sample(l.Start), gate, float.NaN, 1f);
        }
    }

    /// <summary>
    /// Each sample passes through source, filters, envelope, drive and level, in that order. The
    /// result is indexed from the hit's own start and may be empty.
    /// </summary>
    static double[] RenderHit(SoundLayer l, int n, bool loop, int start, float gate, float noteHz, float pitchMul, float level, ref Rng rng)
    {
        var env = l.Envelope;
        float release = MathF.Max(env.Release, MinRelease);
        float total = gate + release;
        int count = (int)MathF.Ceiling(total * Rate);
        if (!loop) count = Math.Min(count, n - start);
        if (count <= 0 || level <= 0) return Array.Empty<double>();
        // A loop's hit may wrap once at most; longer tails would pile onto themselves.
        count = Math.Min(count, n);
        var buf = new double[count];

        int voices = l.Tone != null ? Math.Max(1, l.Unison) : 1;
        Span<double> phase = stackalloc double[voices];
        Span<double> detune = stackalloc double[voices];
        for (int v = 0; v < voices; v++)
        {
            // Spreads the starting phases (0, 0.38, 0.76, 0.15 and so on) so the voices do not
            // begin as one loud aligned wave.
            phase[v] = voices == 1 ? 0 : v * 0.381966 % 1.0;
            // Spaces the voices evenly: three at 12 cents get -12, 0 and 12. A single voice is
            // handled apart because the divisor would be zero.
            double cents = voices == 1 ? 0 : l.UnisonCents * (2.0 * v / (voices - 1) - 1.0);
            detune[v] = Math.Pow(2, cents / 1200.0);
        }
        double voiceNorm = 1.0 / Math.Sqrt(voices);

        // Notes move the layer's own pitch sweep to the note, keeping its shape.
        float pitchScale = pitchMul;
        // A sweep starting at 220 Hz played at a 440 Hz note is doubled throughout.
        if (!float.IsNaN(noteHz) && l.Pitch is { } own) pitchScale *= noteHz / own.From;

        var filters = new FilterState[l.Filters.Count];
        // Filters follow the hit's jitter but not its note. They are created per hit because they
        // carry signal state.
        for (int f = 0; f < filters.Length; f++) filters[f] = new FilterState(l.Filters[f], pitchMul, total);
        var noise = new NoiseState();
        double crackleChance = l.CrackleRate / Rate;
        // Makes an input of 1 come out as 1 at any drive: with drive 2, 0.5 is raised to about
        // 0.79.
        double driveNorm = l.Drive > 0 ? 1.0 / Math.Tanh(l.Drive) : 1.0;
        // The release falls from the level reached when the gate closes, even in mid-attack, so
        // there is no jump: attack 0.1 and gate 0.05 give 0.5.
        float gateLevel = Attack(gate, env);

        bool isTone = l.Tone != null;
        var wave = l.Tone ?? Waveform.Sine;
        var noiseKind = l.Noise ?? NoiseKind.White;
        bool sweeping = l.Pitch is { Moves: true };
        var pitch = l.Pitch ?? Sweep.Constant(float.IsNaN(noteHz) ? 440f : noteHz);
        float steadyHz = (l.Pitch is { } sp ? sp.From * pitchScale : noteHz * pitchMul);
        bool vibrato = l.VibratoRate > 0 && l.VibratoDepth > 0;
        // Depth is in semitones; dividing by 12 gives octaves for the power of two below.
        double vibRate = 2 * Math.PI * l.VibratoRate, vibDepth = l.VibratoDepth / 12.0;
        double drive = l.Drive;

        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            double x;
            if (isTone)
            {
                double f = sweeping ? pitch.At(t, total) * pitchScale : steadyHz;
                if (vibrato) f *= Math.Pow(2, vibDepth * Math.Sin(vibRate * t));
                x = 0;
                for (int v = 0; v < voices; v++)
                {
                    // Capped at half a cycle per sample, the highest pitch the rate can carry,
                    // which also lets a single subtraction wrap the phase.
                    double dt = Math.Min(0.5, f * detune[v] / Rate);
                    double ph = phase[v];
                    x += Oscillator(wave, ph, dt);
                    ph += dt;
                    phase[v] = ph >= 1 ? ph - 1 : ph;
                }
                x *= voiceNorm;
            }
            else
            {
                x = noise.Next(noiseKind, ref rng, crackleChance);
            }
            for (int f = 0; f < filters.Length; f++) x = filters[f].Process(x, t);

            float e = t < gate ? Attack(t, env) : gateLevel * Curve((t - gate) / release);
            x *= e;
            // Driven after the envelope, so a fading sound also gets cleaner. The hit's level
            // comes later and does not alter the distortion.
            if (drive > 0) x = Math.Tanh(drive * x) * driveNorm;

            buf[i] = x * level;
        }
        return buf;
    }

    // Attack, decay and sustain: the envelope before the gate closes.
    static float Attack(float t, Adsr e)
    {
        if (t < e.Attack) return t / e.Attack;
        if (e.Decay <= 0) return e.Sustain;
        return e.Sustain + (1 - e.Sustain) * Curve((t - e.Attack) / e.Decay);
    }

    // An exponential fall from 1 at x = 0 to exactly 0 at x = 1, the shape of a natural decay;
    // read from a table because it is needed for every sample of every hit.
    static float Curve(float x)
    {
        if (x >= 1) return 0;
        if (x <= 0) return 1;
        // The checks above keep x below 1, so i + 1 stays inside the table.
        float f = x * (CurveTable.Length - 1);
        int i = (int)f;
        return CurveTable[i] + (CurveTable[i + 1] - CurveTable[i]) * (f - i);
    }

    static readonly float[] CurveTable = MakeCurve(2049);

    static float[] MakeCurve(int size)
    {
        const double k = 4;
        double end = Math.Exp(-k);
        var t = new float[size];
        // Shifted and rescaled because a plain exponential never reaches zero; halfway along, the
        // value is about 0.12.
        for (int i = 0; i < size; i++) t[i] = (float)((Math.Exp(-k * i / (size - 1.0)) - end) / (1 - end));
        return t;
    }

    /// <summary>
    /// Takes the phase p in cycles, from 0 up to 1, and the phase step dt. Sine and triangle have
    /// no jumps and need no correction.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static double Oscillator(Waveform w, double p, double dt)
    {
        switch (w)
        {
            case Waveform.Sine: return Math.Sin(2 * Math.PI * p);
            case Waveform.Triangle: return 1 - 4 * Math.Abs(p - 0.5);
            case Waveform.Saw: return 2 * p - 1 - PolyBlep(p, dt);
            default:
                // A square jumps up at 0 and down at 0.5, so it takes two corrections of opposite
                // sign, half a cycle apart.
                double sq = p < 0.5 ? 1 : -1;
                return sq + PolyBlep(p, dt) - PolyBlep((p + 0.5) % 1.0, dt);
        }
    }

    // Rounds off the jumps of saw and square waves so high notes do not alias into hiss.
    static double PolyBlep(double p, double dt)
    {
        if (dt <= 0) return 0;
        // Acts only within one step of the wrap. For a saw, the correction is -1 at p = 0 and
        // nears 1 just before p = 1, bringing both sides of the jump to 0.
        if (p < dt) { double x = p / dt; return x + x - x * x - 1; }
        if (p > 1 - dt) { double x = (p - 1) / dt; return x * x + x + x + 1; }
        return 0;
    }

    /// <summary>
    /// Builds the echoes apart from the dry signal, then adds them. Repeats come at d, 2d, 3d with
    /// gains 1, Feedback, Feedback squared, all times Mix.
    /// </summary>
    static void ApplyEcho(double[] buf, Echo e, bool loop)
    {
        int n = buf.Length;
        int d = Math.Max(1, (int)MathF.Round(e.Delay * Rate));
        var wet = new double[n];
        // A loop's echoes wrap around: a few passes let the feedback settle across the seam.
        int passes = loop ? 4 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                if (j < 0)
                {
                    if (!loop) continue;
                    // The remainder is taken twice because the delay may exceed the clip: n = 1000
                    // and j = -2500 give -500, then 500.
                    j = ((j % n) + n) % n;
                }
                wet[i] = buf[j] + e.Feedback * wet[j];
            }
        }
        for (int i = 0; i < n; i++) buf[i] += e.Mix * wet[i];
    }

    static void FadeEnd(double[] buf)
    {
        int fade = Math.Min(buf.Length, (int)(0.004 * Rate));
        // Counts back from the end, so the last sample becomes exactly 0.
        for (int i = 0; i < fade; i++) buf[buf.Length - 1 - i] *= i / (double)fade;
    }

    // Topology-preserving state-variable filter: stable under fast cutoff sweeps.
    struct FilterState
    {
        readonly Filter filter;
        readonly float scale, hitLength;
        readonly double k;
        /// <summary>
        /// ic1 and ic2 are the filter's memory between samples; a1 to a3 depend only on cutoff and
        /// Q.
        /// </summary>
        double ic1, ic2, a1, a2, a3;
        float lastCutoff;

        public FilterState(Filter f, float cutoffScale, float length)
        {
            filter = f;
            scale = cutoffScale;
            hitLength = length;
            k = 1.0 / f.Q;
            lastCutoff = -1;
        }

        /// <summary>
        /// Advances the memory, so call it once per sample, in order, on the stored struct and not
        /// on a copy.
        /// </summary>
        public double Process(double v0, float t)
        {
            float fc = filter.Cutoff.At(t, hitLength) * scale;
            if (fc != lastCutoff)
            {
                lastCutoff = fc;
                // The tangent grows without bound towards half the sample rate, so the cutoff is
                // held below that.
                double g = Math.Tan(Math.PI * Math.Clamp(fc, 10f, 0.45f * Rate) / Rate);
                a1 = 1 / (1 + g * (g + k));
                a2 = g * a1;
                a3 = g * a2;
            }
            double v3 = v0 - ic2;
            double v1 = a1 * ic1 + a2 * v3;
            double v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            return filter.Kind switch
            {
                FilterKind.LowPass => v2,
                FilterKind.HighPass => v0 - k * v1 - v2,
                _ => k * v1,
            };
        }
    }

    struct NoiseState
    {
        double b0, b1, b2, b3, b4, b5, b6, brown, crackle;

        public double Next(NoiseKind kind, ref Rng rng, double crackleChance)
        {
            double w = rng.NextSigned();
            switch (kind)
            {
                case NoiseKind.White: return w;
                case NoiseKind.Brown:
                    // A leaky sum of white noise: the division pulls it back, keeping it within -1
                    // to 1.
                    brown = (brown + 0.02 * w) / 1.02;
                    return brown * 3.5;
                case NoiseKind.Pink:
                    b0 = 0.99886 * b0 + w * 0.0555179;
                    b1 = 0.99332 * b1 + w * 0.0750759;
                    b2 = 0.96900 * b2 + w * 0.1538520;
                    b3 = 0.86650 * b3 + w * 0.3104856;
                    b4 = 0.55000 * b4 + w * 0.5329522;
                    b5 = -0.7616 * b5 - w * 0.0168980;
                    // Sums filters of different decay speeds to approximate pink noise. b6 still
                    // holds the previous sample's share here, so it must be updated after the sum.
                    double pink = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362;
                    b6 = w * 0.115926;
                    return pink * 0.11;
                default:
                    // Sparse pops of random size and sign, each dying within a millisecond: debris.
                    if (rng.Next01() < crackleChance)
                    {
                        double u = rng.Next01();
                        // Cubing makes small pops the more common: u = 0.5 gives 0.3, and only u
                        // near 1 approaches full size.
                        crackle += (w < 0 ? -1 : 1) * (0.2 + 0.8 * u * u * u);
                    }
                    crackle *= 0.92;
                    return crackle;
            }
        }
    }

    // SplitMix64: tiny, fast and the same on every machine and runtime version.
    struct Rng(ulong seed)
    {
        /// <summary>
        /// Each draw advances this, so pass the struct by ref; a copy would repeat the same
        /// numbers.
        /// </summary>
        ulong state = seed;

        public ulong NextULong()
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>
        /// Keeps the top 53 bits, as many as a double holds exactly, so the result can be 0 but
        /// never 1.
        /// </summary>
        public double Next01() => (NextULong() >> 11) * (1.0 / (1UL << 53));

        public double NextSigned() => Next01() * 2 - 1;
    }
}
