using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;

namespace Salvo.Game.frontend;

public enum Image_Animation_Kind
{
    /// <summary>A white flash that swells and fades: the highlight of a chosen button.</summary>
    Flash,

    /// <summary>Rises from below the screen into its place, with what is on it: a panel arriving.</summary>
    SlideIn,
}

/// <summary>A short interface animation on the object's image, started by <see cref="Play"/>.</summary>
public sealed class Image_Animation : Behaviour
{
    public Image_Animation_Kind Kind;

    public float Duration = 0.45f;

    /// <summary>Flash: the largest scale reached.</summary>
    public float Swell = 1.25f;

    /// <summary>SlideIn: how far below its place the element starts, in reference units.</summary>
    public float Drop = 640f;

    Vector2 rest;
    bool restKnown;

    public bool Playing { get; private set; }

    public int Plays { get; private set; }

    public void Play()
    {
        var w = GetComponent<Widget>();
        if (!restKnown && w != null)
        {
            rest = w.Position;
            restKnown = true;
        }
        Plays++;
        StopRoutine(nameof(Run));
        StartRoutine(nameof(Run));
    }

    IEnumerator Run()
    {
        Playing = true;
        float t = 0f;
        while (true)
        {
            float k = Math.Clamp(t / MathF.Max(0.01f, Duration), 0f, 1f);
            Apply(k);
            if (k >= 1f) break;
            yield return null;
            t += Time.deltaTime;
        }
        Playing = false;
    }

    void Apply(float k)
    {
        if (Kind == Image_Animation_Kind.Flash)
        {
            float s = 1f + (Swell - 1f) * k;
            Transform.LocalScale = new Vector3(s, s, 1f);
            SetAlpha(0.9f * (1f - k));
        }
        else if (GetComponent<Widget>() is { } w)
        {
            float ease = 1f - (1f - k) * (1f - k) * (1f - k);
            w.Position = rest - new Vector2(0f, Drop * (1f - ease));
        }
    }

    void SetAlpha(float a)
    {
        if (GetComponent<Image>() is { } img) img.Color = img.Color with { A = a };
        else if (GetComponent<RawImage>() is { } raw) raw.Color = raw.Color with { A = a };
    }
}
