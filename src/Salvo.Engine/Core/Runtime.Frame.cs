/*
 * Runs a frame as one fixed sequence: RunFrame sets the clock and input, then runs starts, fixed
 * steps, updates, routines, late updates, the caller's drawing and the end of the frame. Handlers
 * are reached through Call, which reports one that throws. The behaviours list is shared by the
 * loops and may grow while they run; destroyed entries stay in it, skipped by their flag, until
 * CompactBehaviours drops them between loops. Queued removals and scene loads are carried out in
 * EndOfFrame.
 */
namespace Salvo.Engine;

// The frame: input, starts, fixed steps, updates, routines, late updates, drawing, end of frame.
public sealed partial class Runtime
{
    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds; <paramref name="draw"/> runs at step 7.</summary>
    public void RunFrame(float unscaledDelta, Action? draw = null)
    {
        MakeCurrent();
        FrameCount++;
        float raw = MathF.Max(0f, unscaledDelta);
        Clock.UnscaledDeltaTime = raw;
        Clock.UnscaledTime += raw;
        // The clamp and the scale touch game time only: with a raw delta of 0.5, MaxDelta 0.1 and
        // TimeScale 0.5, dt is 0.05 while UnscaledTime has moved by 0.5.
        float dt = MathF.Min(raw, Clock.MaxDelta) * Clock.TimeScale;
        Clock.DeltaTime = dt;
        Clock.GameTime += dt;
        Input.BeginFrame();
        Ui.ProcessInput();
        Profile?.Mark("input");

        // 1. start steps
        RunStarts();

        // 2. physics steps
        Clock.FixedAccumulator += dt;
        int steps = 0;
        // With a step of 0.02 and 0.05 accumulated, two steps run and 0.01 carries over. The 1e-6
        // lets a step through when rounding leaves the sum just short.
        while (Clock.FixedAccumulator >= Clock.FixedStep - 1e-6 && steps < 20)
        {
            Clock.FixedAccumulator -= Clock.FixedStep;
            steps++;
            FixedStepOnce();
        }
        // At the cap the backlog is dropped, so a slow frame does not pile up steps for the next
        // ones.
        if (steps == 20) Clock.FixedAccumulator = 0;
        Profile?.Mark("fixed steps (rest)");

        // 4. per-frame step
        CompactBehaviours();
        // An index and a count taken up front let handlers add behaviours during the loop; a
        // foreach would throw.
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b.Hooks.Update && b.Started && b.EnableCalled && !b.IsDestroyed) Call(b, static x => x.Update(), "Update");
        }
        foreach (var s in systems) s.AfterUpdate(dt);
        Profile?.Mark("update");

        // 5. timed routines
        Routines.ResumeDue();
        Profile?.Mark("routines");

        // 6. late-frame step
        n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b.Hooks.LateUpdate && b.Started && b.EnableCalled && !b.IsDestroyed) Call(b, static x => x.LateUpdate(), "LateUpdate");
        }
        foreach (var s in systems) s.AfterLateUpdate(dt);
        Profile?.Mark("late update");

        // 7. drawing
        draw?.Invoke();
        Profile?.Mark("drawing (rest)");

        // 8. end of frame
        EndOfFrame();
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts queued by these starts wait for the next frame.
        var batch = startBatch;
        batch.Clear(); // what a throwing handler left behind stays dropped, as before
        batch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var b in batch)
        {
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started) continue;
            if (!b.EnableCalled) continue; // started when enabled again
            // Set before the call, so a Start that throws is not run again.
            b.Started = true;
            Call(b, static x => x.Start(), "Start");
            Profile?.Mark("start " + b.GetType().Name);
        }
        batch.Clear();
    }

    void FixedStepOnce()
    {
        Clock.InFixedStep = true;
        try
        {
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if (b.Hooks.FixedUpdate && b.Started && b.EnableCalled && !b.IsDestroyed) Call(b, static x => x.FixedUpdate(), "FixedUpdate");
            }
            foreach (var s in systems) s.FixedStep(Clock.FixedStep);
            // Marks the routines already waiting for a step, since AfterFixedStep resumes only
            // marked ones; a routine that yields FixedStep again loses its mark and waits for the
            // next step.
            Routines.MarkFixedStepBoundary();
            Routines.AfterFixedStep();
        }
        finally
        {
            Clock.InFixedStep = false;
        }
    }

    void EndOfFrame()
    {
        if (timedDestroys.Count > 0)
        {
            // Handlers run by DestroyImmediate may append here, so the count is read again each
            // time round, and i steps back after RemoveAt to visit the entry that slid into its
            // place.
            for (int i = 0; i < timedDestroys.Count; i++)
            {
                var (obj, at) = timedDestroys[i];
                if (obj.IsDestroyed) { timedDestroys.RemoveAt(i--); continue; }
                if (Clock.GameTime >= at - 1e-7)
                {
                    timedDestroys.RemoveAt(i--);
                    DestroyImmediate(obj);
                }
            }
        }
        if (componentDestroyQueue.Count > 0)
        {
            // One pass only: component removals asked for from here on wait for the next frame's
            // end.
            var cs = componentBatch;
            cs.Clear();
            cs.AddRange(componentDestroyQueue);
            componentDestroyQueue.Clear();
            foreach (var c in cs) DestroyComponentNow(c);
            cs.Clear();
        }
        while (destroyQueue.Count > 0)
        {
            // Removals their handlers ask for come in the next round.
            var batch = destroyBatch;
            batch.Clear();
            batch.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
            batch.Clear();
        }
        Profile?.Mark("removals");
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
        else if (pendingAsync != null)
        {
            pendingAsync.Poll();
        }
        CompactBehaviours();
        Store.EndFrame();
        Profile?.Mark("frame end (rest)");
    }

    void CompactBehaviours()
    {
        if (!behavioursDirty) return;
        behavioursDirty = false;
        // RemoveAll keeps the order of the rest, which is the order their handlers run in.
        behaviours.RemoveAll(static b => b.IsDestroyed);
    }
}
