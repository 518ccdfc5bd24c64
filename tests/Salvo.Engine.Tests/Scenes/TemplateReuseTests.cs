/*
 * Checks two promises about templates: what is written to one copy stays in that copy, and a
 * template registered again reaches later copies even through a template that nests it. Crate
 * nests Lid as its child Top and carries a Bound component. Copy a is changed and b inspected,
 * then Lid is replaced and a third copy c is inspected.
 */
using System.Numerics;

namespace Salvo.Engine.Tests.Scenes;

/// <summary>Copies of a template share its merged data, yet each copy is its own, and a replaced template shows in later copies.</summary>
public class TemplateReuseTests
{
    [Fact]
    public void Copies_are_independent_and_follow_a_replaced_part_template()
    {
        using var rt = TestRuntime.Create();
        rt.Assets.AddTemplate("Lid", "Lid:\n  position: 0, 1, 0\n  tag: Lid\n");
        rt.Assets.AddTemplate("Crate", "Crate:\n  Top:\n    template: Lid\n    scale: 2\n  +Bound:\n    Offset: 1, 2, 3\n    Steps:\n      - 1\n      - 2\n");
        var a = rt.Instantiate("Crate", Vector3.Zero, Quaternion.Identity);
        var b = rt.Instantiate("Crate", new Vector3(5, 0, 0), Quaternion.Identity);
        // A list, a field and a child's transform are all changed in a. Were the merged list
        // shared by reference, b would read 1, 2, 9.
        a.GetComponent<Bound>()!.Steps.Add(9);
        a.GetComponent<Bound>()!.Offset.X = 7;
        a.FindChild("Top")!.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(new[] { 1f, 2f }, b.GetComponent<Bound>()!.Steps);
        Assert.Equal(new Vector3(1, 2, 3), b.GetComponent<Bound>()!.Offset);
        Assert.Equal(new Vector3(0, 1, 0), b.FindChild("Top")!.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f), b.FindChild("Top")!.Transform.LocalScale);
        Assert.Equal("Lid", b.FindChild("Top")!.Tag);

        // Only Lid is registered again, never Crate, so c shows 0, 3, 0 and NewLid only if no
        // stale merge of Crate is reused. The scale of 2 comes from Crate's own text and must
        // survive.
        rt.Assets.AddTemplate("Lid", "Lid:\n  position: 0, 3, 0\n  tag: NewLid\n");
        var c = rt.Instantiate("Crate", Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new Vector3(0, 3, 0), c.FindChild("Top")!.Transform.LocalPosition);
        Assert.Equal("NewLid", c.FindChild("Top")!.Tag);
        Assert.Equal(new Vector3(2f), c.FindChild("Top")!.Transform.LocalScale);
    }
}
