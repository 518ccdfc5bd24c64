using System.Diagnostics;
using Raylib_cs;
using Salvo.Engine.Audio;
using static Raylib_cs.Raylib;

namespace Salvo.Desktop.Audio;

/// <summary>
/// Plays the runtime's audio model through raylib. Each clip is uploaded once, on first use, as a
/// sound with a few aliases so that one-shots overlap; a source restarts its own voice on play;
/// looping sources get a music stream of their own so that the loop has no gap. Loop streams are
/// fed by a thread of their own with long buffers, so a slow frame (a scene load, a burst of
/// physics) never starves them. Without a device <see cref="TryOpen"/> returns null and no other
/// raylib audio call is ever made (some of them crash without one).
/// </summary>
public sealed unsafe class AudioDevice : IDisposable
{
    // Voices per clip, the sound itself included: enough for a salvo of launches or a burst of
    // blasts; beyond it the oldest voice is cut and reused.
    const int VoicesPerClip = 6;

    // Idle loop streams kept per clip for the next source that loops it.
    const int IdleStreamsPerClip = 4;

    readonly Action<string> log;
    readonly Dictionary<AudioClip, ClipVoices> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, SourceVoice> sources = new();
    readonly List<LoopStream> loops = new();
    readonly List<(AudioCommand Command, long Since)> waiting = new();

    // Seconds of sound in each half of a loop stream's double buffer: the feeder may be late by
    // this much (a garbage collection pauses it too) before the music breaks up.
    const double StreamBufferSeconds = 0.25;

    // How often the feeder looks for a drained half-buffer.
    const int FeedIntervalMs = 5;

    // Seconds an effect may wait for its clip to finish rendering and still be worth playing.
    const double MaxLateness = 0.3;

    // Every raylib audio call goes through this lock: the feeder thread and the frame both use them.
    readonly Lock gate = new();
    readonly Thread feeder;
    volatile bool stopping;
    long playCount;
    bool disposed;

    AudioDevice(Action<string> log)
    {
        this.log = log;
        feeder = new Thread(Feed) { IsBackground = true, Name = "audio feeder", Priority = ThreadPriority.AboveNormal };
        feeder.Start();
    }

    /// <summary>Opens the default playback device; null (and one log line) when there is none.</summary>
    public static AudioDevice? TryOpen(Action<string> log)
    {
        PulseLatency.Apply();
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            log("no audio device: the game plays without sound");
            return null;
        }
        SetAudioStreamBufferSizeDefault((int)(AudioClip.SampleRate * StreamBufferSeconds));
        return new AudioDevice(log);
    }

    /// <summary>
    /// Plays what the audio model asked since the last call; call it once a frame, and once before
    /// the first scene loads (it attaches the model to the device).
    /// </summary>
    public void Update(AudioSystem audio)
    {
        var fresh = audio.TakeCommands();
        lock (gate)
        {
            if (disposed) return;
            if (!audio.DeviceAttached)
            {
                audio.DeviceAttached = true;
                SetMasterVolume(audio.Volume);
            }
            if (fresh.Count > 0 || waiting.Count > 0) Run(fresh);
            if (sources.Count > 256) ForgetFinishedSources();
        }
    }

    // Refills the loop streams' drained halves, independent of the frame rate.
    void Feed()
    {
        while (!stopping)
        {
            lock (gate)
            {
                if (disposed) return;
                foreach (var l in loops)
                    if (l.Playing) UpdateMusicStream(l.Music);
            }
            Thread.Sleep(FeedIntervalMs);
        }
    }

    // What one frame's run walks, kept: sounds come every few frames all battle long.
    readonly List<(AudioCommand Command, long Since)> runList = new();

    void DropWaitingPlays(int source)
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
            if (waiting[i].Command.Kind == AudioCommandKind.Play && waiting[i].Command.SourceId == source) waiting.RemoveAt(i);
    }

    // A clip still rendering (it starts when scene data names it) delays its commands rather than
    // stalling the frame; a delayed effect that could only sound late is dropped, music never is.
    void Run(List<AudioCommand> fresh)
    {
        long now = Stopwatch.GetTimestamp();
        var todo = runList;
        todo.Clear();
        todo.AddRange(waiting);
        foreach (var c in fresh) todo.Add((c, now));
        waiting.Clear();
        foreach (var (c, since) in todo)
        {
            bool plays = c.Kind is AudioCommandKind.Play or AudioCommandKind.OneShot && c.Clip != null;
            if (c.Kind is AudioCommandKind.Play or AudioCommandKind.Stop) DropWaitingPlays(c.SourceId);
            if (plays && !c.Clip!.IsRendered)
            {
                c.Clip.Prepare();
                bool stale = !c.Loop && Stopwatch.GetElapsedTime(since).TotalSeconds > MaxLateness;
                if (!stale) waiting.Add((c, since));
                continue;
            }
            Execute(c);
        }
    }

    void Execute(AudioCommand c)
    {
        switch (c.Kind)
        {
            case AudioCommandKind.Play when c.Clip != null:
                if (c.Loop) PlayLoop(c);
                else PlaySource(c);
                break;
            case AudioCommandKind.Stop:
                StopSource(c.SourceId);
                break;
            case AudioCommandKind.OneShot when c.Clip != null:
                if (Voices(c.Clip, sound: true) is { } v) Start(v, v.Take(0, ref playCount), c);
                break;
            case AudioCommandKind.VolumeChanged:
                SetMasterVolume(Math.Clamp(c.Volume, 0f, 1f));
                break;
        }
    }

    void PlaySource(AudioCommand c)
    {
        var clip = c.Clip!;
        if (sources.TryGetValue(c.SourceId, out var held))
        {
            // Playing again restarts the source's own voice, unless another play has taken it since.
            if (held.Loop == null && held.Clip == clip && held.Voices!.Owner(held.Index) == c.SourceId)
            {
                Start(held.Voices, held.Index, c);
                return;
            }
            StopSource(c.SourceId);
        }
        if (Voices(clip, sound: true) is not { } v) return;
        int index = v.Take(c.SourceId, ref playCount);
        sources[c.SourceId] = new SourceVoice(clip, v, index, null);
        Start(v, index, c);
    }

    void PlayLoop(AudioCommand c)
    {
        var clip = c.Clip!;
        if (sources.TryGetValue(c.SourceId, out var held))
        {
            if (held.Loop is { } same && held.Clip == clip)
            {
                StopMusicStream(same.Music);
                StartLoop(same, c);
                return;
            }
            StopSource(c.SourceId);
        }
        if (Voices(clip, sound: false) is not { } v) return;
        var stream = v.IdleStreams.Count > 0 ? v.IdleStreams.Pop() : OpenLoop(clip, v);
        if (stream == null) return;
        loops.Add(stream);
        sources[c.SourceId] = new SourceVoice(clip, v, -1, stream);
        StartLoop(stream, c);
    }

    static void StartLoop(LoopStream l, AudioCommand c)
    {
        SetMusicVolume(l.Music, Math.Clamp(c.Volume, 0f, 1f));
        SetMusicPitch(l.Music, Math.Clamp(c.Pitch, 0.05f, 4f));
        PlayMusicStream(l.Music);
        UpdateMusicStream(l.Music); // the first half-buffer now, not at the feeder's next turn
        l.Playing = true;
    }

    LoopStream? OpenLoop(AudioClip clip, ClipVoices v)
    {
        // The decoder keeps reading the file bytes while it streams: they stay pinned until unloaded.
        if (v.WavBytes == null)
        {
            var samples = clip.Samples;
            v.WavBytes = GC.AllocateUninitializedArray<byte>(Wav.Size16(samples.Length), pinned: true);
            Wav.Encode16(samples, v.WavBytes);
        }
        var music = LoadMusicStreamFromMemory(".wav", v.WavBytes);
        if (!IsMusicValid(music))
        {
            v.Failed = true;
            log($"sound '{clip.Name}': the loop stream could not be opened; it stays silent");
            return null;
        }
        music.Looping = true;
        return new LoopStream(music);
    }

    void StopSource(int id)
    {
        if (!sources.Remove(id, out var held)) return;
        if (held.Loop is { } l)
        {
            StopMusicStream(l.Music);
            l.Playing = false;
            loops.Remove(l);
            if (held.Voices!.IdleStreams.Count < IdleStreamsPerClip) held.Voices.IdleStreams.Push(l);
            else UnloadMusicStream(l.Music);
        }
        else if (held.Voices!.Owner(held.Index) == id)
        {
            StopSound(held.Voices.Sounds[held.Index]);
        }
    }

    static void Start(ClipVoices v, int index, AudioCommand c)
    {
        var s = v.Sounds[index];
        SetSoundVolume(s, Math.Clamp(c.Volume, 0f, 1f));
        SetSoundPitch(s, Math.Clamp(c.Pitch, 0.05f, 4f));
        PlaySound(s);
    }

    // The clip's entry; with sound, its samples uploaded as a sound on first use. Null when raylib
    // refused it (logged once; the clip then stays silent).
    ClipVoices? Voices(AudioClip clip, bool sound)
    {
        if (!clips.TryGetValue(clip, out var v)) clips[clip] = v = new ClipVoices();
        if (v.Failed) return null;
        if (!sound || v.Sounds.Count > 0) return v;
        var samples = clip.Samples;
        Sound uploaded;
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = AudioClip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            uploaded = LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        if (!IsSoundValid(uploaded))
        {
            v.Failed = true;
            log($"sound '{clip.Name}' could not be loaded; it stays silent");
            return null;
        }
        v.Add(uploaded);
        return v;
    }

    void ForgetFinishedSources()
    {
        var done = sources.Where(kv => kv.Value.Loop == null &&
            (kv.Value.Voices!.Owner(kv.Value.Index) != kv.Key || !IsSoundPlaying(kv.Value.Voices.Sounds[kv.Value.Index])))
            .Select(kv => kv.Key).ToList();
        foreach (var id in done) sources.Remove(id);
    }

    public void Dispose()
    {
        stopping = true;
        feeder.Join();
        lock (gate) Close();
    }

    void Close()
    {
        if (disposed) return;
        disposed = true;
        foreach (var l in loops) StopMusicStream(l.Music);
        foreach (var v in clips.Values)
        {
            foreach (var l in v.IdleStreams) UnloadMusicStream(l.Music);
            v.IdleStreams.Clear();
        }
        foreach (var l in loops) UnloadMusicStream(l.Music);
        loops.Clear();
        foreach (var v in clips.Values)
        {
            if (v.Sounds.Count == 0) continue;
            // Aliases share their sound's samples: they go first.
            for (int i = v.Sounds.Count - 1; i >= 1; i--) UnloadSoundAlias(v.Sounds[i]);
            UnloadSound(v.Sounds[0]);
        }
        clips.Clear();
        sources.Clear();
        CloseAudioDevice();
    }

    readonly record struct SourceVoice(AudioClip Clip, ClipVoices? Voices, int Index, LoopStream? Loop);

    sealed class LoopStream(Music music)
    {
        public Music Music { get; } = music;
        public bool Playing { get; set; }
    }

    /// <summary>One clip on the device: its sound and the aliases made so far, who plays each, and its loop streams.</summary>
    sealed class ClipVoices
    {
        readonly List<int> owners = new();
        readonly List<long> started = new();

        public bool Failed { get; set; }

        public void Add(Sound s)
        {
            Sounds.Add(s);
            owners.Add(0);
            started.Add(long.MinValue);
        }

        public List<Sound> Sounds { get; } = new();

        public Stack<LoopStream> IdleStreams { get; } = new();

        public byte[]? WavBytes { get; set; }

        public int Owner(int index) => index >= 0 && index < owners.Count ? owners[index] : 0;

        /// <summary>A free voice (making an alias while there are fewer than the limit), else the oldest one.</summary>
        public int Take(int owner, ref long clock)
        {
            int pick = -1;
            for (int i = 0; i < Sounds.Count; i++)
                if (!IsSoundPlaying(Sounds[i])) { pick = i; break; }
            if (pick < 0 && Sounds.Count < VoicesPerClip)
            {
                Add(LoadSoundAlias(Sounds[0]));
                pick = Sounds.Count - 1;
            }
            if (pick < 0)
            {
                pick = 0;
                for (int i = 1; i < Sounds.Count; i++) if (started[i] < started[pick]) pick = i;
            }
            owners[pick] = owner;
            started[pick] = ++clock;
            return pick;
        }
    }
}
