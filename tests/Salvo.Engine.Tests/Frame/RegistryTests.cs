/*
 * Checks that object lookups stay in creation order while objects are removed, renamed and
 * retagged, and that removals at the end of a frame run in a fixed order. The first test compares
 * the registry with a plain list kept alongside it. The second reads the order from the shared
 * static journal, which it clears before use and again once the startup entries are in.
 */
namespace Salvo.Engine.Tests.Frame;

/// <summary>The object registry: creation order kept through removals, renames and retags; removals at the end of the frame in request order.</summary>
[Collection("journal")]
public class RegistryTests
{
    [Fact]
    public void Lookups_keep_creation_order_through_removals_renames_and_retags()
    {
        using var rt = TestRuntime.Create();
        var made = Enumerable.Range(0, 300).Select(i => rt.CreateObject(i % 3 == 0 ? "Crate" : "Rock")).ToList();
        foreach (var o in made) o.Tag = "Box";
        // Holes everywhere, the oldest and the newest included.
        for (int i = 0; i < made.Count; i += 2) rt.DestroyImmediate(made[i]);
        // Odd indices survive, 150 objects in all, still in the order they were made.
        var left = made.Where((_, i) => i % 2 == 1).ToList();
        Assert.Equal(left, rt.Objects);
        Assert.Equal(left, rt.FindAllWithTag("Box"));
        Assert.Same(left.First(o => o.Name == "Crate"), rt.Find("Crate"));

        // An old object renamed and retagged takes its creation-order place in the new lists.
        var old = left[1];
        old.Name = "Crate";
        old.Tag = "Other";
        Assert.Same(old, rt.Find("Crate"));
        rt.CreateObject("Late").Tag = "Other";
        // The old object comes first although both got the tag just now, because order follows
        // creation and not tagging.
        Assert.Equal(new[] { old.Name, "Late" }, rt.FindAllWithTag("Other").Select(o => o.Name));
        Assert.DoesNotContain(old, rt.FindAllWithTag("Box"));

        foreach (var o in left) rt.DestroyImmediate(o);
        Assert.Single(rt.Objects);
        Assert.Null(rt.Find("Rock"));
        Assert.Null(rt.FindWithTag("Box"));
        // A name whose objects have all been removed must still accept and find a new one.
        var again = rt.CreateObject("Rock");
        Assert.Same(again, rt.Find("Rock"));
    }

    [Fact]
    public void End_of_frame_removals_run_in_request_order_children_before_their_parent()
    {
        Recorder.Journal.Clear();
        using var rt = TestRuntime.Create("""
            A:
              +Recorder:
                Label: a
              A1:
                +Recorder:
                  Label: a1
              A2:
                +Recorder:
                  Label: a2
            B:
              +Recorder:
                Label: b
            C:
              +Recorder:
                Label: c
            """);
        rt.Frames(1);
        Recorder.Journal.Clear();
        rt.Destroy(rt.Find("C")!);
        rt.Destroy(rt.Find("A")!);
        // The delay of 0.01 s is shorter than a frame of 1/60 s, so B falls due in the same frame
        // and goes ahead of C and A, although requested last.
        rt.Destroy(rt.Find("B")!, 0.01f);
        rt.Frames(1);
        // A's children go before A itself, in scene order. Updates are filtered out because the
        // objects stay alive until the frame ends.
        Assert.Equal(new[] { "b:disable@2", "b:destroy@2", "c:disable@2", "c:destroy@2", "a1:disable@2", "a1:destroy@2",
            "a2:disable@2", "a2:destroy@2", "a:disable@2", "a:destroy@2" }, Recorder.Journal.Where(l => !l.Contains(":update")));
        Assert.Empty(rt.Objects);
    }
}
