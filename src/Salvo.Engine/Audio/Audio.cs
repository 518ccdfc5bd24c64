using System.Numerics;

namespace Salvo.Engine.Audio;

/// <summary>A sound: mono samples at <see cref="SampleRate"/>, made from a recipe on first use.</summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;
    readonly Lazy<float[]> samples;

    public AudioClip(string name, SoundRecipe recipe)
    {
        Name = name;
        Recipe = recipe;
        samples = new Lazy<float[]>(() => Synthesizer.Render(recipe));
    }

    public AudioClip(string name, float[] samples)
    {
        Name = name;
        Recipe = null;
        this.samples = new Lazy<float[]>(samples);
    }

    public string Name { get; }

    public SoundRecipe? Recipe { get; }

    public float[] Samples => samples.Value;

    public bool IsRendered => samples.IsValueCreated;

    int preparing;

    /// <summary>Starts rendering on a worker thread; a later <see cref="Samples"/> waits only for what is left.</summary>
    public void Prepare()
    {
        if (samples.IsValueCreated || Interlocked.Exchange(ref preparing, 1) == 1) return;
        ThreadPool.QueueUserWorkItem(static c => _ = c.Samples, this, preferLocal: false);
    }

    /// <summary>Length in seconds.</summary>
    public float Length => Recipe?.Duration ?? Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

/// <summary>A sound source on an object. Play restarts the clip; a looping source plays until stopped.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;

    public float Volume = 1f;

    public float Pitch = 1f;

    public bool Loop;

    public bool PlayOnAwake;

    public bool Mute;

    internal double StartedAt = double.NegativeInfinity;
    internal bool playing;

    public int Id { get; } = Interlocked.Increment(ref nextId);

    static int nextId;

    public bool IsPlaying
    {
        get
        {
            if (!playing || Clip == null) return false;
            if (Loop) return true;
            var rt = Object.Runtime;
            if (rt.Clock.UnscaledTime - StartedAt >= Clip.Length / MathF.Max(0.01f, Pitch)) playing = false;
            return playing;
        }
    }

    /// <summary>Plays the clip from its start (restarting it when already playing).</summary>
    public void Play()
    {
        if (Clip == null || IsDestroyed) return;
        var rt = Object.Runtime;
        playing = true;
        StartedAt = rt.Clock.UnscaledTime;
        rt.Audio.Enqueue(new AudioCommand(AudioCommandKind.Play, Id, Clip, Volume, Pitch, Loop, Transform.Position));
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        Object.Runtime.Audio.Enqueue(new AudioCommand(AudioCommandKind.Stop, Id, Clip, 0, 1, false, default));
    }

    /// <summary>Plays a clip once on this source without stopping what it plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || IsDestroyed) return;
        Object.Runtime.Audio.Enqueue(new AudioCommand(AudioCommandKind.OneShot, 0, clip, Volume * volumeScale, Pitch, false, Transform.Position));
    }

    internal override void OnRemovedInternal()
    {
        if (playing && ObjectOrNull is { } o) o.Runtime.Audio.Enqueue(new AudioCommand(AudioCommandKind.Stop, Id, Clip, 0, 1, false, default));
        playing = false;
    }
}

public enum AudioCommandKind { Play, Stop, OneShot, VolumeChanged }

/// <summary>What the audio model asks the host's sound device to do.</summary>
public readonly record struct AudioCommand(AudioCommandKind Kind, int SourceId, AudioClip? Clip, float Volume, float Pitch, bool Loop, Vector3 Position);

/// <summary>
/// The audio model: global volume, one-shots and source commands. Hosts with a device drain
/// <see cref="TakeCommands"/> each frame; without one the commands are only recorded.
/// </summary>
public sealed class AudioSystem : IRuntimeSystem
{
    readonly Runtime rt;
    List<AudioCommand> pending = new(), handed = new();
    float volume = 1f;

    internal AudioSystem(Runtime runtime) => rt = runtime;

    /// <summary>Global listener volume, 0..1: it scales every sound.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == volume) return;
            volume = v;
            Enqueue(new AudioCommand(AudioCommandKind.VolumeChanged, 0, null, v, 1, false, default));
        }
    }

    /// <summary>Everything asked to play, as (frame, clip name), for tests and dumps.</summary>
    public List<(long Frame, string Clip)> History { get; } = new();

    /// <summary>
    /// True when a host plays sound; otherwise the model is silent and only records. Set it before
    /// the first scene loads: commands are queued only while it is set, and clips that scene data
    /// names are then rendered in the background as soon as they are bound.
    /// </summary>
    public bool DeviceAttached
    {
        get => deviceAttached;
        set
        {
            deviceAttached = value;
            rt.Assets.PrerenderClips = value;
        }
    }

    bool deviceAttached;

    /// <summary>Plays a clip once at a world point.</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volumeScale = 1f)
    {
        if (clip == null) return;
        Enqueue(new AudioCommand(AudioCommandKind.OneShot, 0, clip, volumeScale, 1, false, position));
    }

    internal void Enqueue(AudioCommand c)
    {
        if (c.Kind is AudioCommandKind.Play or AudioCommandKind.OneShot && c.Clip != null)
        {
            History.Add((rt.FrameCount, c.Clip.Name));
            if (History.Count > 4096) History.RemoveRange(0, 2048);
        }
        if (DeviceAttached) pending.Add(c);
    }

    /// <summary>Commands since the last call, in order; the list is good until the next call (two lists take turns).</summary>
    public List<AudioCommand> TakeCommands()
    {
        (pending, handed) = (handed, pending);
        pending.Clear();
        return handed;
    }

    void IRuntimeSystem.ComponentActivated(Component c)
    {
        if (c is AudioSource { PlayOnAwake: true } s) s.Play();
    }

    void IRuntimeSystem.ComponentDeactivated(Component c)
    {
        if (c is AudioSource s) s.Stop();
    }
}

/// <summary>Static audio access in the style behaviours expect.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => Runtime.Current.Audio.Volume;
        set => Runtime.Current.Audio.Volume = value;
    }
}
