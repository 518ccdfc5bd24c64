/*
 * Checks how routines wait, resume and stop. A helper behaviour starts a timed wait from its Start
 * and records the frame in which it resumes, while an endless loop counts its passes. Tests run a
 * first frame so that Start has happened, then compare frame numbers or the change in the count.
 */
using System.Collections;

namespace Salvo.Engine.Tests.Frame;

public sealed class Waiter : Behaviour
{
    public float Seconds;
    /// <summary>
    /// Remains -1 until the wait has ended, which lets tests tell a frozen wait from a finished
    /// one.
    /// </summary>
    public long ResumedFrame = -1;
    public long StartedFrame;
    /// <summary>
    /// Raised once by Run and on each pass of Loop, so tests compare against a snapshot and not
    /// against zero.
    /// </summary>
    public int Count;

    public override void Start()
    {
        StartedFrame = Runtime.FrameCount;
        StartRoutine(nameof(Run));
    }

    IEnumerator Run()
    {
        Count++;
        yield return Wait.Seconds(Seconds);
        ResumedFrame = Runtime.FrameCount;
    }

    public IEnumerator Loop()
    {
        while (true)
        {
            Count++;
            // Yielding null waits for one frame whatever the time scale, so each loop adds one per
            // frame.
            yield return null;
        }
    }
}

public class RoutineTests
{
    const string Scene = """
        W:
          +Waiter:
            Seconds: {0}
        """;

    [Theory]
    [InlineData(0f, 1f, 1)]        // wait 0: next frame
    [InlineData(0.01f, 1f, 1)]     // shorter than a frame: still not in its own frame
    [InlineData(0.05f, 1f, 3)]     // 3 frames of 1/60 s
    [InlineData(0.05f, 0.5f, 6)]   // half speed: twice the frames
    public void Wait_ResumesInFirstFrameAtOrPastDuration_NeverInItsOwnFrame(float seconds, float scale, int framesLater)
    {
        // The invariant culture writes 0.05 with a point; a culture with decimal commas would put
        // different text in the scene.
        using var rt = TestRuntime.Create(string.Format(System.Globalization.CultureInfo.InvariantCulture, Scene, seconds));
        rt.Clock.TimeScale = scale;
        // Twenty frames leave ample room for the longest case, which resumes after six.
        rt.Frames(20);
        var w = rt.Find("W")!.GetComponent<Waiter>()!;
        Assert.Equal(w.StartedFrame + framesLater, w.ResumedFrame);
    }

    [Fact]
    public void TimeScaleZero_FreezesTimedWaits_ButNotFrameWaits()
    {
        using var rt = TestRuntime.Create(string.Format(System.Globalization.CultureInfo.InvariantCulture, Scene, 0.1f));
        rt.Clock.TimeScale = 0f;
        var w = rt.Find("W")!.GetComponent<Waiter>()!;
        rt.Frames(1);
        w.StartRoutine("loop", w.Loop());
        int before = w.Count;
        rt.Frames(30);
        Assert.Equal(-1, w.ResumedFrame);
        Assert.Equal(before + 30, w.Count);
        rt.Clock.TimeScale = 1f;
        // The wait of 0.1 s needs six frames at full speed; the seventh leaves room for rounding.
        rt.Frames(7);
        Assert.NotEqual(-1, w.ResumedFrame);
    }

    [Fact]
    public void StopByName_EndsEveryRoutineOfThatName_AndDeactivationEndsAll()
    {
        using var rt = TestRuntime.Create(string.Format(System.Globalization.CultureInfo.InvariantCulture, Scene, 1f));
        rt.Frames(1);
        var w = rt.Find("W")!.GetComponent<Waiter>()!;
        w.StartRoutine("loop", w.Loop());
        w.StartRoutine("loop", w.Loop());
        w.StartRoutine("other", w.Loop());
        rt.Frames(1);
        int c = w.Count;
        w.StopRoutine("loop");
        rt.Frames(1);
        // Had the two stopped loops gone on, the count would have risen by three.
        Assert.Equal(c + 1, w.Count); // only "other" still counts
        w.Object.SetActive(false);
        rt.Frames(3);
        Assert.Equal(c + 1, w.Count);
        // Deactivating the object also drops the one-second wait begun in Start, so none is left.
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void DisablingTheBehaviour_KeepsItsRoutinesRunning()
    {
        using var rt = TestRuntime.Create(string.Format(System.Globalization.CultureInfo.InvariantCulture, Scene, 1f));
        rt.Frames(1);
        var w = rt.Find("W")!.GetComponent<Waiter>()!;
        w.StartRoutine("loop", w.Loop());
        w.Enabled = false;
        int c = w.Count;
        rt.Frames(2);
        // Only deactivating the object ends routines; a disabled behaviour's loop still adds one
        // in each of the two frames.
        Assert.Equal(c + 2, w.Count);
    }
}
