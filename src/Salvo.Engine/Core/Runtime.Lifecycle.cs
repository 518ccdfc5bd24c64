/*
 * Turns an object's activation into calls on its components: a behaviour gets Awake once, then
 * OnEnable and a place in startQueue, and later OnDisable, while other components are passed to
 * the systems. Awoken, EnableCalled and StartQueued hold a behaviour's progress; the first two
 * change before the handler runs, so a handler that comes back in here does not repeat the step.
 * Handler calls go through Call, which hands an exception to ReportError.
 */
namespace Salvo.Engine;

// Components waking, enabling and going to sleep as their objects turn on and off; handler calls and their errors.
public sealed partial class Runtime
{
    internal void OnObjectActivated(SceneObject o)
    {
        using var all = new PooledSnapshot<Component>(o.components);
        foreach (var c in all)
        {
            if (c.IsDestroyed) continue;
            if (c is Behaviour b) ActivateBehaviour(b);
            else foreach (var s in systems) s.ComponentActivated(c);
        }
    }

    internal void OnObjectDeactivated(SceneObject o) => DeactivateComponents(o);

    void DeactivateComponents(SceneObject o)
    {
        Routines.StopAll(o);
        using var all = new PooledSnapshot<Component>(o.components);
        foreach (var c in all)
        {
            if (c.IsDestroyed) continue;
            if (c is Behaviour b)
            {
                if (b.EnableCalled) { b.EnableCalled = false; Call(b, static x => x.OnDisable(), "OnDisable"); }
            }
            else foreach (var s in systems) s.ComponentDeactivated(c);
        }
    }

    /// <summary>Wakes a component attached after its object was built.</summary>
    internal void WakeComponent(Component c)
    {
        // A component skipped here is woken by OnObjectActivated once its object turns on.
        if (!c.Object.ActiveInHierarchy) return;
        if (c is Behaviour b) ActivateBehaviour(b);
        else foreach (var s in systems) s.ComponentActivated(c);
    }

    void ActivateBehaviour(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.Awake(), "Awake");
            // Awake may have destroyed the behaviour or turned its object off.
            if (b.IsDestroyed || !b.Object.ActiveInHierarchy) return;
        }
        if (b.Enabled) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.EnableCalled) return;
        b.EnableCalled = true;
        Call(b, static x => x.OnEnable(), "OnEnable");
        // Turning off and on again before the start step leaves one queue entry, so Start still
        // runs once.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            startQueue.Add(b);
        }
    }

    /// <summary>
    /// Unlike DeactivateComponents, this leaves the behaviour's routines running.
    /// </summary>
    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    internal void Call(Behaviour b, Action<Behaviour> handler, string what)
    {
        try
        {
            handler(b);
        }
        catch (Exception e)
        {
            ReportError($"{what} of {b.GetType().Name} on '{b.Object.Path}'", e);
        }
    }

    internal void ReportError(string where, Exception e)
    {
        // Reflection wraps what a method throws, as in Handler.Invoke, so the inner exception is
        // the one to report.
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        string line = $"error in {where}: {inner.GetType().Name}: {inner.Message}";
        ErrorCount++;
        // At a limit of 100 the oldest 50 entries go before the new one is added; ErrorCount still
        // counts them.
        if (Errors.Count >= ErrorLimit) Errors.RemoveRange(0, ErrorLimit / 2);
        Errors.Add(line + Environment.NewLine + inner.StackTrace);
        if (Options.ThrowOnError) throw new BehaviourException(line, inner);
        Console.Error.WriteLine("salvo: " + line);
    }
}
