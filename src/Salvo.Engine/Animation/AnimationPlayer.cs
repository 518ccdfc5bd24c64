using System.Numerics;

namespace Salvo.Engine.Animation;

/// <summary>The play state of one clip: where it is and how fast it runs.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    public string Name => Clip.Clip;

    /// <summary>Seconds at speed 1.</summary>
    public float Length => Clip.Duration;

    /// <summary>Playback rate; a clip of length L lasts L / speed seconds.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Position in the clip, seconds.</summary>
    public float Time { get; set; }

    internal Transform?[] Targets = [];
}

/// <summary>
/// Plays the <see cref="AnimationClip"/>s on its object: one clip at a time, started at once or
/// cross-faded from the pose it finds. Clips advance in game time after the per-frame step; a
/// clip that does not loop holds its last pose when it ends.
/// </summary>
public sealed class AnimationPlayer : Component
{
    /// <summary>Clip started when the object first becomes active ("" for none).</summary>
    public string Clip = "";

    public bool Enabled { get; set; } = true;

    readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    AnimationState? current;
    float fade, fadeLength;
    Vector3[] fromVec = [];
    Quaternion[] fromRot = [];
    bool playedDefault;

    /// <summary>The clip now playing (also while it holds its last pose), or null.</summary>
    public AnimationState? Current => current;

    /// <summary>A clip is running: looping, or not yet at its end.</summary>
    public bool IsPlaying => current != null && (current.Clip.Loop || current.Time < current.Length);

    public bool IsPlayingClip(string name) => IsPlaying && current!.Name == name;

    /// <summary>The state of a clip by name, or null when the object has no such clip.</summary>
    public AnimationState? this[string name] => State(name);

    public AnimationState? State(string name)
    {
        if (states.Count == 0) Collect();
        return states.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Starts a clip from its beginning at once; false when there is no such clip.</summary>
    public bool Play(string name) => Start(name, 0f);

    /// <summary>Blends from the present pose into a clip over a time; a clip already playing goes on.</summary>
    public bool CrossFade(string name, float fadeSeconds = 0.3f)
    {
        if (current != null && current.Name == name && IsPlaying) return true;
        return Start(name, MathF.Max(0f, fadeSeconds));
    }

    public void Stop() => current = null;

    bool Start(string name, float fadeSeconds)
    {
        var s = State(name);
        if (s == null) return false;
        s.Time = 0f;
        current = s;
        fade = 0f;
        fadeLength = fadeSeconds;
        if (fadeSeconds > 0f)
        {
            int n = s.Clip.Parsed.Count;
            if (fromVec.Length < n) { fromVec = new Vector3[n]; fromRot = new Quaternion[n]; }
            for (int i = 0; i < n; i++)
            {
                var t = s.Targets[i];
                if (t == null) continue;
                var track = s.Clip.Parsed[i];
                fromVec[i] = track.Property == TrackProperty.Scale ? t.LocalScale : t.LocalPosition;
                fromRot[i] = t.LocalRotation;
            }
        }
        Apply(s, fadeSeconds > 0f ? 0f : 1f);
        return true;
    }

    void Collect()
    {
        foreach (var c in Object.Components)
        {
            if (c is not AnimationClip clip || clip.Clip.Length == 0 || states.ContainsKey(clip.Clip)) continue;
            var s = new AnimationState(clip) { Targets = new Transform?[clip.Parsed.Count] };
            for (int i = 0; i < clip.Parsed.Count; i++)
            {
                var path = clip.Parsed[i].Path;
                s.Targets[i] = path == "." ? Transform : Transform.Find(path);
            }
            states[clip.Clip] = s;
        }
    }

    /// <summary>Advances the clip by game time and poses its objects.</summary>
    internal void Advance(float dt)
    {
        if (!playedDefault)
        {
            playedDefault = true;
            if (Clip.Length > 0 && current == null) Play(Clip);
        }
        if (!Enabled || current == null) return;
        var s = current;
        float len = s.Length;
        float step = dt * s.Speed;
        if (s.Clip.Loop && len > 0f) s.Time = (s.Time + step) % len;
        else s.Time = Math.Clamp(s.Time + step, 0f, len);
        float w = 1f;
        if (fadeLength > 0f)
        {
            fade += dt;
            w = MathF.Min(1f, fade / fadeLength);
            if (w >= 1f) fadeLength = 0f;
        }
        Apply(s, w);
    }

    void Apply(AnimationState s, float weight)
    {
        var tracks = s.Clip.Parsed;
        bool blend = weight < 1f && fadeLength > 0f;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = s.Targets[i];
            if (t == null) continue;
            var track = tracks[i];
            switch (track.Property)
            {
                case TrackProperty.Position:
                    var p = track.SampleVector(s.Time);
                    t.LocalPosition = blend ? Vector3.Lerp(fromVec[i], p, weight) : p;
                    break;
                case TrackProperty.Scale:
                    var sc = track.SampleVector(s.Time);
                    t.LocalScale = blend ? Vector3.Lerp(fromVec[i], sc, weight) : sc;
                    break;
                default:
                    var q = track.SampleRotation(s.Time);
                    t.LocalRotation = blend ? Quaternion.Slerp(fromRot[i], q, weight) : q;
                    break;
            }
        }
    }
}

/// <summary>Advances every active animation player once per frame, after the per-frame step.</summary>
public sealed class AnimationSystem : IRuntimeSystem
{
    readonly List<AnimationPlayer> players = new();

    public void ComponentActivated(Component c)
    {
        if (c is AnimationPlayer p && !players.Contains(p)) players.Add(p);
    }

    public void ComponentDeactivated(Component c)
    {
        if (c is AnimationPlayer p) players.Remove(p);
    }

    public void ComponentRemoved(Component c)
    {
        if (c is AnimationPlayer p) players.Remove(p);
    }

    public void AfterUpdate(float dt)
    {
        for (int i = 0; i < players.Count; i++) players[i].Advance(dt);
    }
}
