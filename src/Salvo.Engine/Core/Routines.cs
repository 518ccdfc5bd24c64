using System.Collections;

namespace Salvo.Engine;

/// <summary>Yield this from a routine to wait; reusable, so a cached instance allocates nothing.</summary>
public abstract class Wait
{
    /// <summary>Waits t seconds of scaled game time; resumes in the first later frame at or past t.</summary>
    public static WaitSeconds Seconds(float t) => new(t);

    /// <summary>Waits t seconds of unscaled time (runs through a pause).</summary>
    public static WaitRealtime Realtime(float t) => new(t);

    /// <summary>Resumes in the next frame; same as yielding null.</summary>
    public static readonly Wait OneFrame = new WaitFrame();

    /// <summary>Resumes at the first frame in which the condition holds (checked from the next frame).</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Resumes after the next physics step.</summary>
    public static readonly Wait FixedStep = new WaitFixed();
}

public sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

public sealed class WaitRealtime(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

internal sealed class WaitFrame : Wait;

internal sealed class WaitFixed : Wait;

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal RoutineStack Stack;
    internal Behaviour Owner = null!;
    internal string? Name;
    internal Wait? Waiting;
    internal Routine? WaitingFor;
    internal double WaitStart;
    internal long WaitFrame;
    internal bool FixedPending;

    public bool IsDone { get; internal set; }

    public void Cancel() => IsDone = true;
}

/// <summary>
/// The routines a routine is inside, innermost on top: most never nest, so the first one is kept
/// in place and a stack is made only for nested ones (a salvo starts hundreds of routines).
/// </summary>
internal struct RoutineStack
{
    IEnumerator? first;
    Stack<IEnumerator>? more;

    public readonly int Count => first == null ? 0 : 1 + (more?.Count ?? 0);

    public void Push(IEnumerator e)
    {
        if (first == null) first = e;
        else (more ??= new Stack<IEnumerator>()).Push(e);
    }

    public readonly IEnumerator Peek() => more is { Count: > 0 } ? more.Peek() : first!;

    public void Pop()
    {
        if (more is { Count: > 0 }) more.Pop();
        else first = null;
    }

    public void Clear()
    {
        first = null;
        more?.Clear();
    }
}

/// <summary>Runs every behaviour's timed routines in start order.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime rt;
    readonly List<Routine> running = new();

    internal RoutineScheduler(Runtime runtime) => rt = runtime;

    public int Count => running.Count;

    internal Routine? Start(Behaviour owner, string? name, IEnumerator body)
    {
        if (!owner.Object.ActiveInHierarchy || owner.Object.IsDestroyed)
            return null;
        var r = new Routine { Owner = owner, Name = name };
        r.Stack.Push(body);
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Behaviour owner, string name)
    {
        foreach (var r in running)
            if (r.Owner == owner && r.Name == name) r.IsDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void StopAll(SceneObject obj)
    {
        foreach (var r in running)
            if (r.Owner.Object == obj) r.IsDone = true;
    }

    /// <summary>Resumes every routine whose wait is over (frame step 5).</summary>
    internal void ResumeDue()
    {
        int n = running.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            if (IsDue(r)) Advance(r);
        }
        Compact();
    }

    /// <summary>Resumes routines waiting for a physics step.</summary>
    internal void AfterFixedStep()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.Waiting is WaitFixed && r.FixedPending) Advance(r);
        }
    }

    internal void MarkFixedStepBoundary()
    {
        foreach (var r in running)
            if (r.Waiting is WaitFixed) r.FixedPending = true;
    }

    bool IsDue(Routine r)
    {
        if (rt.FrameCount <= r.WaitFrame) return false;
        switch (r.Waiting)
        {
            case null:
            case WaitFrame:
                return true;
            case WaitSeconds ws:
                return ws.Duration <= 0f || rt.Clock.GameTime - r.WaitStart >= ws.Duration - 1e-7;
            case WaitRealtime wr:
                return wr.Duration <= 0f || rt.Clock.UnscaledTime - r.WaitStart >= wr.Duration - 1e-7;
            case WaitUntil wu:
                return wu.Condition();
            case WaitFixed:
                return false;
            default:
                return true;
        }
    }

    void Advance(Routine r)
    {
        if (r.WaitingFor is { IsDone: false }) return;
        r.WaitingFor = null;
        while (r.Stack.Count > 0 && !r.IsDone)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failing routine ends alone; the frame and the other routines go on.
                rt.ReportError($"routine {r.Name ?? "(unnamed)"} of {r.Owner.GetType().Name} on '{r.Owner.Object.Path}'", e);
                r.IsDone = true;
                return;
            }
            if (!more) { r.Stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    r.WaitingFor = other;
                    r.Waiting = Wait.OneFrame;
                    r.WaitFrame = rt.FrameCount;
                    return;
                case WaitRealtime:
                    r.Waiting = (Wait)y;
                    r.WaitStart = rt.Clock.UnscaledTime;
                    r.WaitFrame = rt.FrameCount;
                    return;
                case WaitFixed:
                    r.Waiting = (Wait)y;
                    r.FixedPending = false;
                    r.WaitFrame = rt.FrameCount;
                    return;
                case Wait w:
                    r.Waiting = w;
                    r.WaitStart = rt.Clock.GameTime;
                    r.WaitFrame = rt.FrameCount;
                    return;
                default:
                    r.Waiting = null;
                    r.WaitFrame = rt.FrameCount;
                    return;
            }
        }
        r.IsDone = true;
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone)
            {
                // A finished routine lets go of its owner and what it waited on; a handle kept by a caller stays "done".
                r.Stack.Clear();
                r.Owner = null!;
                r.Waiting = null;
                r.WaitingFor = null;
                continue;
            }
            running[w++] = r;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }
}
