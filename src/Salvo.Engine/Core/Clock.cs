namespace Salvo.Engine;

/// <summary>Game and unscaled time of the runtime. Game time advances by frame time x time scale.</summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame the game time accepts, so one stall cannot explode the physics.</summary>
    public const float MaxDelta = 1f / 3f;

    float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public double GameTime { get; internal set; }

    public double UnscaledTime { get; internal set; }

    internal double FixedAccumulator;

    /// <summary>True while the physics steps of a frame run (fixed handlers and contacts).</summary>
    public bool InFixedStep { get; internal set; }
}

/// <summary>Static view of the running runtime's clock, as behaviours read it.</summary>
public static class Time
{
    public static float deltaTime => Runtime.Current.Clock.InFixedStep ? Clock.FixedStep : Runtime.Current.Clock.DeltaTime;

    public static float unscaledDeltaTime => Runtime.Current.Clock.UnscaledDeltaTime;

    public static float fixedDeltaTime => Clock.FixedStep;

    public static float time => (float)Runtime.Current.Clock.GameTime;

    public static float unscaledTime => (float)Runtime.Current.Clock.UnscaledTime;

    public static long frameCount => Runtime.Current.FrameCount;

    public static float timeScale
    {
        get => Runtime.Current.Clock.TimeScale;
        set => Runtime.Current.Clock.TimeScale = value;
    }
}
