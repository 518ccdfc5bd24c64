using System.Numerics;

namespace Salvo.Engine.Rendering;

/// <summary>
/// A smoke ribbon left behind by a moving object: points dropped along its path, each fading
/// over <see cref="Time"/> seconds of game time while the ribbon widens from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/>. The runtime records the points; the host
/// draws one strip per trail, facing the camera or lying flat. When its object goes, the ribbon stays and fades.
/// </summary>
public sealed class TrailRenderer : Component
{
    /// <summary>Seconds a point of the ribbon lives.</summary>
    public float Time = 0.8f;

    public float StartWidth = 0.3f;

    public float EndWidth = 1.2f;

    public Color StartColor = new(0.95f, 0.95f, 0.92f, 0.7f);

    public Color EndColor = new(0.65f, 0.65f, 0.62f, 0f);

    /// <summary>Distance the object moves before a new point is dropped, metres.</summary>
    public float MinVertexDistance = 0.8f;

    /// <summary>Lies flat, widening across its path on the level (a wake on the water), instead of turning to the camera.</summary>
    public bool Flat;

    /// <summary>Most points kept: the ribbon's budget of geometry (oldest points go first).</summary>
    public int MaxPoints = 32;

    /// <summary>The ribbon, oldest point first, with the game time each point was dropped.</summary>
    public List<TrailPoint> Points { get; internal set; } = new();
}

public readonly record struct TrailPoint(Vector3 Position, double Born);

/// <summary>Records the trails' points after the late-frame step and keeps the ribbons of removed objects until they fade.</summary>
public sealed class TrailSystem : IRuntimeSystem
{
    readonly Runtime runtime;
    readonly List<TrailRenderer> active = new();
    readonly List<Orphan> orphans = new();
    // Point lists of faded ribbons, for the next trails: a salvo's worth of missiles each frees one.
    readonly Stack<List<TrailPoint>> spare = new();

    internal TrailSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Ribbons of trails whose object is gone, still fading.</summary>
    public ListView<Orphan> Orphans => new(orphans);

    /// <summary>Live trails (views whose foreach allocates nothing: the host walks them every view of every frame).</summary>
    public ListView<TrailRenderer> Active => new(active);

    /// <summary>Game time the ribbons are aged against.</summary>
    public double Now => runtime.Clock.GameTime;

    /// <summary>A fading ribbon with the look of the trail that left it.</summary>
    public sealed record Orphan(TrailRenderer Look, List<TrailPoint> Points);

    void IRuntimeSystem.ComponentActivated(Component c)
    {
        if (c is TrailRenderer t && !active.Contains(t))
        {
            // A point is added before the oldest goes, so the ribbon holds one more than its budget at most.
            int most = Math.Max(2, t.MaxPoints) + 1;
            if (t.Points == Gone || t.Points.Capacity < most)
            {
                var pts = spare.Count > 0 ? spare.Pop() : new List<TrailPoint>(most);
                if (pts.Capacity < most) pts.Capacity = most;
                t.Points = pts;
            }
            t.Points.Clear();
            active.Add(t);
        }
    }

    void IRuntimeSystem.ComponentDeactivated(Component c) => Let(c, removed: false);

    void IRuntimeSystem.ComponentRemoved(Component c) => Let(c, removed: true);

    // What a trail holds once its ribbon is let go (it is switched off or removed; most never come back, and a spare list given to one would be lost with it).
    static readonly List<TrailPoint> Gone = new(0);

    // The smoke of the scene that was left goes with it.
    void IRuntimeSystem.SceneLoaded(string name) => orphans.Clear();

    void Let(Component c, bool removed)
    {
        if (c is not TrailRenderer t || !active.Remove(t)) return;
        if (t.Points.Count > 1)
        {
            // The ribbon keeps the trail's own list; the trail takes a spare one if it comes back.
            orphans.Add(new Orphan(t, t.Points));
            t.Points = Gone;
        }
        else if (removed)
        {
            spare.Push(t.Points);
            t.Points = Gone;
        }
        else t.Points.Clear();
    }

    void IRuntimeSystem.AfterLateUpdate(float dt)
    {
        double now = Now;
        foreach (var t in active)
        {
            var pts = t.Points;
            Age(pts, now, t.Time);
            var at = t.Transform.Position;
            // The head follows the object; a new point is dropped once the head has moved far enough.
            if (pts.Count >= 2 && Vector3.DistanceSquared(pts[^2].Position, at) < t.MinVertexDistance * t.MinVertexDistance)
                pts[^1] = new TrailPoint(at, now);
            else
                pts.Add(new TrailPoint(at, now));
            int over = pts.Count - Math.Max(2, t.MaxPoints);
            if (over > 0) pts.RemoveRange(0, over);
        }
        for (int i = orphans.Count - 1; i >= 0; i--)
        {
            Age(orphans[i].Points, now, orphans[i].Look.Time);
            if (orphans[i].Points.Count < 2)
            {
                var done = orphans[i].Points;
                done.Clear();
                spare.Push(done);
                orphans.RemoveAt(i);
            }
        }
    }

    static void Age(List<TrailPoint> pts, double now, float life)
    {
        int dead = 0;
        while (dead < pts.Count && now - pts[dead].Born > life) dead++;
        if (dead > 0) pts.RemoveRange(0, dead);
    }
}
