/*
 * Checks objects marked lazy: loading creates the object with its own properties but none of its
 * components or children, and activation builds those on the spot. The tests load small scenes,
 * switch objects with SetActive and look at the hierarchy, at resolved references and at
 * Recorder.Journal, where recorders note their callbacks. That journal is static, so the class
 * joins the "journal" collection, whose tests xUnit does not run in parallel, and clears it before
 * use.
 */
using Salvo.Engine.Scenes;
using Salvo.Engine.Tests.Frame;

namespace Salvo.Engine.Tests.Scenes;

/// <summary>An object written "lazy: true" is made empty; what it holds is built when it first becomes active.</summary>
[Collection("journal")]
public class LazyObjectTests
{
    /// <summary>
    /// Truck refers both to an object outside the lazy group and to itself by its full scene path,
    /// so references must resolve against the whole scene when the group is built late.
    /// </summary>
    const string Scene = """
        Target:
          tag: Goal
        Group:
          active: false
          lazy: true
          position: 5, 0, 0
          +Recorder:
            Label: group
          Truck:
            tag: Truck
            +Recorder:
              Label: truck
            +Bound:
              Other: Target
              Peer: Group/Truck
          Parked:
            active: false
            tag: Truck
        After:
        """;

    [Fact]
    public void Holds_nothing_until_activated_then_builds_wakes_and_resolves_its_references_in_the_scene()
    {
        Recorder.Journal.Clear();
        using var rt = TestRuntime.Create(Scene);
        // Looked up in Objects because Find does not return inactive objects, as the check after
        // switching off shows.
        var group = rt.Objects.Single(o => o.Name == "Group");
        Assert.True(group.ContentDeferred);
        Assert.Equal(0, group.Transform.ChildCount);
        Assert.Empty(group.Components);
        // The group's own position is applied at load; just its contents wait.
        Assert.Equal(5f, group.Transform.Position.X);
        // Target, Group and After; Truck and Parked do not exist yet.
        Assert.Equal(3, rt.Objects.Count);
        rt.Frames(2);
        Assert.Empty(Recorder.Journal);

        group.SetActive(true);
        Assert.False(group.ContentDeferred);
        var truck = rt.Find("Group/Truck")!;
        Assert.Equal("Truck", rt.FindWithTag("Truck")!.Name);
        Assert.Single(rt.FindAllWithTag("Truck"));            // the parked one stays inactive
        var bound = truck.GetComponent<Bound>()!;
        Assert.Same(rt.Find("Target"), bound.Other);
        Assert.Same(bound, bound.Peer);
        Assert.Equal(new[] { "group:awake@2", "group:enable@2", "truck:awake@2", "truck:enable@2" }, Recorder.Journal);
        rt.Frames(1);
        Assert.Contains("truck:start@3", Recorder.Journal);

        // Built once: switching it off and on again keeps the same objects.
        group.SetActive(false);
        Assert.Null(rt.Find("Group/Truck"));
        group.SetActive(true);
        Assert.Same(truck, rt.Find("Group/Truck"));
        Assert.Equal(1, Recorder.Journal.Count(l => l.StartsWith("truck:awake", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_lazy_object_under_an_inactive_parent_is_built_when_the_parent_comes_on()
    {
        using var rt = TestRuntime.Create("""
            Outer:
              active: false
              Inner:
                active: false
                lazy: true
                Part:
            """);
        var outer = rt.Objects.Single(o => o.Name == "Outer");
        var inner = outer.FindChild("Inner")!;
        // Turning the parent on is not enough, since Inner's own flag is still off; it is built by
        // the SetActive call on Inner itself.
        outer.SetActive(true);
        Assert.True(inner.ContentDeferred);
        inner.SetActive(true);
        Assert.NotNull(rt.Find("Outer/Inner/Part"));
        inner.SetActive(false);
        outer.SetActive(false);
        var again = rt.Objects.Single(o => o.Name == "Outer");
        Assert.False(again.ActiveInHierarchy);
    }

    /// <summary>
    /// Three misuses: a lazy object that starts active, a value that is not a boolean, and a
    /// reference from outside to something that does not exist until the group is built.
    /// </summary>
    [Theory]
    [InlineData("G:\n  lazy: true\n  Part:\n", "test.scene:2: G: lazy: the object must start inactive")]
    [InlineData("G:\n  active: false\n  lazy: maybe\n", "test.scene:3: G: lazy: expected true or false, found 'maybe'")]
    [InlineData("G:\n  active: false\n  lazy: true\n  Part:\nA:\n  +Bound:\n    Other: G/Part\n",
        "test.scene:7: A, Bound, Other: 'G/Part' lies inside 'G', which is lazy")]
    public void Misuse_is_reported_at_load(string text, string expected)
    {
        using var rt = TestRuntime.Create();
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneFromText(text, "test.scene"));
        Assert.Contains(e.Problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Broken_contents_are_reported_when_built_and_leave_the_group_empty()
    {
        using var rt = TestRuntime.Create("G:\n  active: false\n  lazy: true\n  Part:\n    +NoSuchThing:\n", seed: 1);
        var g = rt.Objects.Single(o => o.Name == "G");
        // The load above succeeds despite the unknown component; the error comes out of SetActive,
        // still with the line in the scene text.
        var e = Assert.Throws<SceneLoadException>(() => g.SetActive(true));
        Assert.Contains("test.scene:5: G/Part, NoSuchThing: unknown component 'NoSuchThing'", e.Problems);
        // Part itself was well formed, yet it is not kept: a failed build leaves nothing behind.
        Assert.Equal(0, g.Transform.ChildCount);
        Assert.False(g.ActiveInHierarchy);
    }
}
