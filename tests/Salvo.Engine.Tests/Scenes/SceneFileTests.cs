/*
 * Checks how scene text becomes live objects: binding of component fields, templates with
 * overrides, button handlers, and the messages for text that cannot be loaded. Bound offers fields
 * of many kinds for the loader to fill. The failure tests load through LoadSceneFromText and read
 * the Problems of the SceneLoadException, whose entries start with file and line and then the
 * object path. Templates must be registered or written to disk before the scene that uses them is
 * loaded.
 */
using System.Numerics;
using Salvo.Engine.Interface;
using Salvo.Engine.Scenes;

namespace Salvo.Engine.Tests.Scenes;

/// <summary>
/// The lazy-object tests use this component too, so renaming a field breaks scene texts there as
/// well.
/// </summary>
public sealed class Bound : Behaviour
{
    public int Count;
    public float Speed;
    public bool Flag;
    public string Label = "";
    public Vector3 Offset;
    public Color Tint;
    public SceneObject? Other;
    public Transform? Point;
    public Bound? Peer;
    public TemplateRef? Spawn;
    /// <summary>
    /// References and lists start empty or null, so a test can tell a bound field from an untouched
    /// one.
    /// </summary>
    public SceneObject[] Group = Array.Empty<SceneObject>();
    public List<float> Steps = new();
    public int Clicked;

    public void BT_Go_Click() => Clicked++;

    /// <summary>
    /// Overwrites the counter instead of adding to it, which makes the order of clicks visible in
    /// the result.
    /// </summary>
    public void BT_Level(int n) => Clicked = n;
}

public class SceneFileTests
{
    [Fact]
    public void FieldsOfEveryKind_BindByName()
    {
        using var rt = TestRuntime.Create();
        // Registered first, because Spawn names this template and an unknown name fails the load.
        rt.Assets.AddTemplate("Shell", "Shell:\n");
        rt.LoadSceneFromText("""
            A:
              position: 1, 2, 3
              rotation: 0, 90, 0
              +Bound:
                Count: 7
                Speed: 2.5
                Flag: true
                Label: "two  spaces # not a comment"
                Offset: 0.5, -1, 2
                Tint: #ff8000
                Other: B
                Point: B/Tip
                Peer: B
                Spawn: Shell
                Group:
                  - B
                  - B/Tip
                Steps:
                  - 0.1
                  - 0.2
            B:
              +Bound:
              Tip:
                active: false
            UI:
              +Canvas:
              Go:
                +Button:
                  OnClick: A.Bound.BT_Go_Click
              Level3:
                +Button:
                  OnClick: A.Bound.BT_Level(3)
            """);
        var a = rt.Find("A")!.GetComponent<Bound>()!;
        Assert.Equal((7, 2.5f, true), (a.Count, a.Speed, a.Flag));
        // Inside quotes, double spaces survive and # does not begin a comment.
        Assert.Equal("two  spaces # not a comment", a.Label);
        Assert.Equal(new Vector3(0.5f, -1, 2), a.Offset);
        // Hex pairs are divided by 255: ff is 1 and 80 is 128 / 255.
        Assert.Equal(new Color(1, 128 / 255f, 0), a.Tint);
        Assert.Equal("B", a.Other!.Name);
        // The text names an object, and the field's type decides what is stored: here its
        // Transform, for Peer its Bound component. Tip is inactive and is found all the same.
        Assert.Equal("Tip", a.Point!.Object.Name);
        Assert.Same(rt.Find("B")!.GetComponent<Bound>(), a.Peer);
        Assert.Equal("Shell", a.Spawn!.Name);
        Assert.Equal(new[] { "B", "Tip" }, a.Group.Select(o => o.Name));
        Assert.Equal(new[] { 0.1f, 0.2f }, a.Steps);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), a.Transform.Forward) < 1e-5f); // yaw 90 turns +z to +x
        // Go raises Clicked to 1, then Level3 sets it to 3; the other way round it would end at 4.
        foreach (var b in rt.FindComponents<Button>()) b.Click();
        Assert.Equal(3, a.Clicked);
    }

    [Fact]
    public void TemplateInstances_TakeOverrides_AndReferencesInsideResolveFromTheInstance()
    {
        using var rt = TestRuntime.Create();
        // Body/Gun is written relative to the template's root, so it has to be looked up afresh in
        // each instance.
        rt.Assets.AddTemplate("Truck", """
            Truck:
              tag: Truck
              +Bound:
                Point: Body/Gun
                Count: 1
              Body:
                Gun:
            """);
        rt.LoadSceneFromText("""
            One:
              template: Truck
              position: 5, 0, 0
              +Bound:
                Count: 2
            Two:
              template: Truck
            """);
        var one = rt.Find("One")!;
        var two = rt.Find("Two")!;
        // The object takes its name from the scene but its tag from the template.
        Assert.Equal("Truck", one.Tag);
        Assert.Equal(2, one.GetComponent<Bound>()!.Count);
        // Two keeps the template's value, so the override in One did not write back into the
        // template.
        Assert.Equal(1, two.GetComponent<Bound>()!.Count);
        // Each Point must be the gun under its own root; resolving once for both would fail one of
        // these two checks.
        Assert.Same(one.FindChild("Body/Gun")!.Transform, one.GetComponent<Bound>()!.Point);
        Assert.Same(two.FindChild("Body/Gun")!.Transform, two.GetComponent<Bound>()!.Point);
    }

    [Fact]
    public void EveryProblem_IsReportedAtOnce_WithFileLineObjectComponentAndField()
    {
        // A valid scene goes in first, so the end of the test can show that a failed load leaves
        // it in place.
        using var rt = TestRuntime.Create("Keep:\n");
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneFromText("""
            A:
              +Bound:
                Speeed: 3
                Count: many
                Other: Nowhere
              +NoSuchThing:
              Child:
                +Bound:
                  Spawn: Missing_Template
            UI:
              +Canvas:
              Go:
                +Button:
                  OnClick: A.Bound.BT_Nope
            """, "broken.scene"));
        var all = string.Join("\n", e.Problems);
        // The exact count also catches follow-on errors: the unknown component, for one, must
        // yield a single entry.
        Assert.Equal(6, e.Problems.Count);
        Assert.Contains("broken.scene:3: A, Bound, Speeed: unknown field", all);
        Assert.Contains("broken.scene:4: A, Bound, Count: expected a whole number, found 'many'", all);
        Assert.Contains("broken.scene:5: A, Bound, Other: no object 'Nowhere'", all);
        Assert.Contains("broken.scene:6: A, NoSuchThing: unknown component 'NoSuchThing'", all);
        Assert.Contains("broken.scene:9: A/Child, Bound, Spawn: unknown template 'Missing_Template'", all);
        Assert.Contains("broken.scene:14: UI/Go, Button, OnClick: handler 'A.Bound.BT_Nope': Bound has no public method 'BT_Nope'", all);
        // The running scene is untouched by a scene that failed to load.
        Assert.NotNull(rt.Find("Keep"));
        Assert.Null(rt.Find("A"));
    }

    /// <summary>
    /// Each row holds a scene, the start of the expected message, and optionally templates as name
    /// and text pairs. In the loop rows the message points into the template file that closes the
    /// circle, not at the scene, and spells out the chain of names.
    /// </summary>
    [Theory]
    [InlineData("A:\n\tposition: 1, 2, 3\n", "test.scene:2: A: tab in indentation")]
    [InlineData("A:\n  just words\n", "test.scene:2: A: expected 'key: value'")]
    [InlineData("A:\n  Child:\n    +Bound:\n      Cou", "test.scene:4: A/Child, Bound: expected 'key: value' or 'key:', found 'Cou'")]
    [InlineData("A:\n  position: 1, 2\n", "test.scene:2: A: position: expected 'x, y, z'")]
    [InlineData("A:\n  colour: red\n", "test.scene:2: A: unknown property 'colour'")]
    [InlineData("A:\n  template: ../../etc/passwd\n", "test.scene:2: A: unknown template '../../etc/passwd'")]
    [InlineData("A:\n   position: 1, 2, 3\n", "test.scene:2: A: indented by 3 spaces")]
    [InlineData("", "test.scene:1: the scene file holds no objects")]
    [InlineData("# only a comment\n\n", "test.scene:1: the scene file holds no objects")]
    [InlineData("A:\n  position: NaN, 0, 0\n", "test.scene:2: A: position: expected 'x, y, z', found 'NaN, 0, 0'")]
    [InlineData("A:\n  +Bound:\n    Speed: Infinity\n", "test.scene:3: A, Bound, Speed: expected a finite number")]
    [InlineData("A:\n  +Bound:\n    Speed: 1e39\n", "test.scene:3: A, Bound, Speed: expected a finite number")]
    [InlineData("A:\n  +Bound:\n    Count: 99999999999999999999\n", "test.scene:3: A, Bound, Count: expected a whole number from")]
    [InlineData("A:\n  +Bound:\n    Tint: 1, NaN, 0\n", "test.scene:3: A, Bound, Tint: expected a colour")]
    [InlineData("A:\n  template: Loop_Self\n", "templates/Loop_Self.scene:3: A/Again: template 'Loop_Self' includes itself ('Loop_Self' -> 'Loop_Self')",
        "Loop_Self", "Loop_Self:\n  Again:\n    template: Loop_Self\n")]
    [InlineData("A:\n  template: Loop_P\n", "templates/Loop_Q.scene:3: A/Kid: template 'Loop_P' includes itself ('Loop_P' -> 'Loop_Q' -> 'Loop_P')",
        "Loop_P", "Loop_P:\n  template: Loop_Q\n", "Loop_Q", "Loop_Q:\n  Kid:\n    template: Loop_P\n")]
    [InlineData("A:\n  +Twin:\n", "test.scene:2: A, Twin: component 'Twin' names 2 classes (Salvo.Engine.Tests.Scenes.TwinsA+Twin, Salvo.Engine.Tests.Scenes.TwinsB+Twin)")]
    [InlineData("A:\n  +Button:\n    OnClick: A.Twin.Go\n", "test.scene:3: A, Button, OnClick: handler 'A.Twin.Go': component 'Twin' names 2 classes")]
    public void MalformedLines_NameTheLine(string text, string expected, params string[] templates)
    {
        using var rt = TestRuntime.Create();
        // Steps by two through name and text, so an odd number of strings would run past the end.
        for (int i = 0; i < templates.Length; i += 2) rt.Assets.AddTemplate(templates[i], templates[i + 1]);
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneFromText(text, "test.scene"));
        // Matches the beginning of a message, so rows may leave out its tail; file, line and
        // object path must still be exact.
        Assert.Contains(e.Problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void ATemplateFileOfTwoBlocks_NamesItsLinesAndWhereItIsUsed()
    {
        using var rt = TestRuntime.Create();
        // The file goes into the real templates folder, and a fresh GUID keeps its name from
        // clashing with other templates or runs.
        var name = "Two_Blocks_" + Guid.NewGuid().ToString("N");
        // Written to disk instead of passed to AddTemplate, so that the loader has to find and
        // read the file by name.
        File.WriteAllText(Path.Combine(rt.Assets.Root, "templates", name + ".scene"), "X:\n  tag: a\nY:\n  tag: b\n");
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneFromText($"A:\n  Kid:\n    template: {name}\n", "test.scene"));
        // Two blocks in one file count as a single problem, which lists both with their lines.
        var p = Assert.Single(e.Problems);
        Assert.StartsWith($"templates/{name}.scene:3: template '{name}': a template file holds exactly one object block; found 'X:' at line 1, 'Y:' at line 3", p);
        // The message starts in the template file and ends with the place that used it, so both
        // ends of the mistake can be found.
        Assert.EndsWith("(used at test.scene:3: A/Kid)", p);
    }
}
