/*
 * Checks when objects wake, start, get destroyed and survive scene loads. Small behaviours placed
 * in the scenes do the observing: one writes its handler calls to a static journal, one spawns a
 * template from its update, and one keeps its object across loads. The tests request a change,
 * check that nothing has happened yet, then run frames and check the result. Those that read the
 * journal clear it before building their runtime, since it outlives each test.
 */
using System.Numerics;

namespace Salvo.Engine.Tests.Frame;

/// <summary>Records every handler call in one shared journal, so tests see the order across objects.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so it is shared by every runtime in the process; hence the lock around writes and
    /// the common test collection.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "";
    /// <summary>
    /// Counted per instance, so a test can check for a single removal without reading the shared
    /// journal.
    /// </summary>
    public int Destroyed;

    /// <summary>
    /// Entries look like crate:awake@1, that is label, handler and frame number, and tests compare
    /// these strings exactly.
    /// </summary>
    void Note(string what) { lock (Journal) Journal.Add($"{Label}:{what}@{Runtime.FrameCount}"); }

    public override void Awake() => Note("awake");
    public override void OnEnable() => Note("enable");
    public override void Start() => Note("start");
    public override void Update() => Note("update");
    public override void OnDisable() => Note("disable");
    public override void OnDestroy() { Destroyed++; Note("destroy"); }
}

public sealed class Spawner : Behaviour
{
    public string? Made;
    /// <summary>
    /// Stays -1 until the spawn, so a spawn that never ran cannot be mistaken for a count of zero.
    /// </summary>
    public long MadeAwakeBeforeReturn = -1;

    public override void Update()
    {
        // The name doubles as the flag that limits this to one spawn.
        if (Made != null) return;
        var o = Instantiate("Crate", new Vector3(1, 2, 3), Quaternion.Identity);
        Made = o.Name;
        // Counted straight after the call returns, so a 1 proves Awake ran inside it. The crate
        // prefix also shows that the label was set before Awake.
        MadeAwakeBeforeReturn = Recorder.Journal.Count(l => l.StartsWith("crate:awake", StringComparison.Ordinal));
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps the static journal from
/// mixing entries of different classes.
/// </summary>
[Collection("journal")]
public class LifecycleTests
{
    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_ObjectStillFoundUntilThen_RemovalHandlerOnce()
    {
        using var rt = TestRuntime.Create("""
            A:
              +Recorder:
                Label: a
              Child:
                +Recorder:
                  Label: child
            """);
        rt.Frames(1);
        var a = rt.Find("A")!;
        rt.Destroy(a);
        // A repeated request must be harmless; the count of 1 below shows the removal handler did
        // not run twice.
        rt.Destroy(a);
        Assert.Same(a, rt.Find("A"));
        Assert.NotNull(rt.Find("Child"));
        rt.Frames(1);
        Assert.Null(rt.Find("A"));
        Assert.Null(rt.Find("Child"));
        Assert.Equal(1, a.GetComponent<Recorder>()!.Destroyed);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void DestroyAfterDelay_CountsScaledGameTime()
    {
        using var rt = TestRuntime.Create("A:\n  tag: Box\n");
        rt.Destroy(rt.Find("A")!, 0.5f);
        rt.Clock.TimeScale = 0.5f;
        rt.Frames(59);
        Assert.NotNull(rt.Find("A")); // 59 frames at half speed: 0.49 s
        // Now 61 frames at half speed make 0.508 s, past the delay of 0.5 s.
        rt.Frames(2);
        Assert.Null(rt.Find("A"));
    }

    [Fact]
    public void Find_SkipsInactiveObjectsAndObjectsUnderInactiveParents()
    {
        using var rt = TestRuntime.Create("""
            Off:
              active: false
              tag: Truck
              Inner:
                tag: Truck
            On:
              tag: Truck
            Second:
              tag: Truck
            """);
        Assert.Null(rt.Find("Off"));
        Assert.Null(rt.Find("Inner"));
        Assert.Equal("On", rt.FindWithTag("Truck")!.Name);
        Assert.Equal(new[] { "On", "Second" }, rt.FindAllWithTag("Truck").Select(o => o.Name));
        // Fetched from the full object list because Find skips inactive objects. Activating the
        // parent also brings Inner back, which makes four trucks.
        rt.Objects.First(o => o.Name == "Off").SetActive(true);
        Assert.Equal("Off", rt.FindWithTag("Truck")!.Name); // creation order
        Assert.Equal(4, rt.FindAllWithTag("Truck").Count);
    }

    [Fact]
    public void Instantiate_NamesTheCopyClone_RunsAwakeAndEnableInsideTheCall_StartNextFrame()
    {
        lock (Recorder.Journal) Recorder.Journal.Clear();
        using var rt = TestRuntime.Create("S:\n  +Spawner:\n");
        // The template has to be registered before the first frame, since the spawner asks for it
        // in its first update.
        rt.Assets.AddTemplate("Crate", "Crate:\n  tag: Box\n  +Recorder:\n    Label: crate\n");
        rt.Frames(1);
        var s = rt.Find("S")!.GetComponent<Spawner>()!;
        Assert.Equal("Crate(Clone)", s.Made);
        Assert.Equal(1, s.MadeAwakeBeforeReturn);
        var clone = rt.Find("Crate(Clone)")!;
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        Assert.Equal("Box", clone.Tag);
        rt.Frames(1);
        var crate = Recorder.Journal.Where(l => l.StartsWith("crate", StringComparison.Ordinal)).ToList();
        // The copy is made during frame 1's updates, so it wakes and is enabled there but gets its
        // first start and update only in frame 2.
        Assert.Equal(new[] { "crate:awake@1", "crate:enable@1", "crate:start@2", "crate:update@2" }, crate);
    }

    [Fact]
    public void PersistentObject_OutlivesALoad_AndTheDuplicateOfTheNewSceneRemovesItself()
    {
        lock (Recorder.Journal) Recorder.Journal.Clear();
        using var rt = TestRuntime.Create("""
            Keeper:
              +KeepFirst:
              +Recorder:
                Label: first
            Plain:
            """);
        rt.Frames(1);
        var first = rt.Find("Keeper")!;
        rt.LoadSceneFromText("""
            Keeper:
              +KeepFirst:
              +Recorder:
                Label: second
            Other:
            """, "next.scene");
        rt.Frames(1);
        Assert.Same(first, rt.Find("Keeper"));
        // Looks through the whole registry, so a duplicate that was merely inactive would be
        // caught too.
        Assert.Single(rt.Objects, o => o.Name == "Keeper");
        Assert.Null(rt.Find("Plain"));
        Assert.NotNull(rt.Find("Other"));
        // The second Keeper is gone before its first start, so its game logic never begins.
        Assert.DoesNotContain(Recorder.Journal, l => l.StartsWith("second:start", StringComparison.Ordinal));
    }

    [Fact]
    public void SceneLoad_RequestedDuringAFrame_HappensAtItsEnd()
    {
        using var rt = TestRuntime.Create("A:\n");
        var dir = Path.Combine(rt.Assets.Root, "scenes");
        File.WriteAllText(Path.Combine(dir, "Second.scene"), "B:\n");
        rt.Frames(1);
        rt.LoadScene("Second");
        // The request only queues the load; the old scene stays until the next frame has run.
        Assert.NotNull(rt.Find("A"));
        rt.Frames(1);
        Assert.Null(rt.Find("A"));
        Assert.NotNull(rt.Find("B"));
        Assert.Equal("Second", rt.SceneName);
    }

    [Fact]
    public void BackgroundLoad_HoldsUntilActivationIsAllowed()
    {
        using var rt = TestRuntime.Create("A:\n");
        File.WriteAllText(Path.Combine(rt.Assets.Root, "scenes", "Held.scene"), "H:\n");
        var op = rt.LoadSceneAsync("Held");
        // Set before any frame runs, so the load cannot complete first.
        op.AllowSceneActivation = false;
        // The file is read on a worker; give a loaded machine time, but never loop forever.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (op.Progress < 0.9f && DateTime.UtcNow < until) { rt.Frames(1); Thread.Sleep(1); }
        // Progress rests at exactly 0.9 while activation is withheld, and the old scene stays in
        // place however many frames pass.
        Assert.Equal(0.9f, op.Progress);
        rt.Frames(3);
        Assert.NotNull(rt.Find("A"));
        op.AllowSceneActivation = true;
        rt.Frames(1);
        Assert.True(op.IsDone);
        Assert.NotNull(rt.Find("H"));
        Assert.Null(rt.Find("A"));
    }

    [Fact]
    public void BackgroundLoad_ReadsTheTemplatesItNames_ABrokenOneIsStillReportedWhenTheSceneComesIn()
    {
        using var rt = TestRuntime.Create("A:\n");
        var templates = Path.Combine(rt.Assets.Root, "templates");
        Directory.CreateDirectory(Path.Combine(templates, "parts"));
        File.WriteAllText(Path.Combine(templates, "parts", "Lid.scene"), "Lid:\n  tag: Lid\n");
        // The scene names Crate and Crate names parts/Lid, so the background read has to follow
        // templates inside templates.
        File.WriteAllText(Path.Combine(templates, "Crate.scene"), "Crate:\n  Top:\n    template: parts/Lid\n");
        File.WriteAllText(Path.Combine(rt.Assets.Root, "scenes", "Held.scene"), "H:\n  template: Crate\n");
        var op = rt.LoadSceneAsync("Held");
        op.AllowSceneActivation = false;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (op.Progress < 0.9f && DateTime.UtcNow < until) { rt.Frames(1); Thread.Sleep(1); }
        while (!op.Preloaded.IsCompleted && DateTime.UtcNow < until) Thread.Sleep(1);
        // The templates are tracked by a task separate from Progress, so the test waits for both
        // before deleting the folder.
        Assert.True(op.Preloaded.IsCompletedSuccessfully);
        // Read in the background: the switch itself opens no file.
        Directory.Delete(templates, true);
        op.AllowSceneActivation = true;
        rt.Frames(1);
        // Top exists only in Crate and its tag only in Lid, so this value proves both were in
        // memory.
        Assert.Equal("Lid", rt.Find("H")!.FindChild("Top")!.Tag);

        Directory.CreateDirectory(templates);
        // The tab before x makes the template invalid.
        File.WriteAllText(Path.Combine(templates, "Bad.scene"), "Bad:\n  Top:\n\tx: 1\n");
        File.WriteAllText(Path.Combine(rt.Assets.Root, "scenes", "Broken.scene"), "B:\n  template: Bad\n");
        rt.LoadSceneAsync("Broken");
        // The problem surfaces from the frame that brings the scene in, not from the load request
        // before it.
        var e = Assert.Throws<Salvo.Engine.Scenes.SceneLoadException>(() => rt.Frames(1));
        Assert.Contains("tab", string.Join("\n", e.Problems));
    }
}

/// <summary>
/// Registers its object during Awake, early enough for a later object of the same name to be
/// removed before it starts.
/// </summary>
public sealed class KeepFirst : Behaviour
{
    public override void Awake() => Runtime.KeepFirstAcrossLoads(Object);
}
