using System.Numerics;
using Salvo.Engine.Scenes;

namespace Salvo.Game.Tests;

/// <summary>Every shipped scene and template binds: components, fields, values, references, templates and handlers.</summary>
public class SceneLintTests
{
    const string BattleParts = "battle/";

    [Fact]
    public void Every_scene_and_template_in_the_assets_loads_without_a_problem()
    {
        var problems = new List<string>();
        using var b = Battle.Empty(Showcase.ShowcaseAssembly.Assembly);
        var scenes = b.Rt.Assets.SceneNames().ToList();
        var templates = b.Rt.Assets.TemplateNames().ToList();
        Assert.Contains(progress.Scenes.camp, scenes);
        Assert.Contains(progress.Templates.Target_Missile1, templates);
        // Scene data names components by class name alone: two classes of one name bind to neither.
        Assert.Empty(b.Rt.Assets.Components.Clashes);

        foreach (var scene in scenes)
        {
            try { b.Rt.LoadSceneNow(scene); }
            catch (SceneLoadException e) { problems.AddRange(e.Problems); continue; }
            // Lazy groups (a battle's levels) bind only when built: build each one here.
            foreach (var lazy in b.Rt.Objects.Where(o => o.ContentDeferred).ToList())
            {
                try { lazy.SetActive(true); }
                catch (SceneLoadException e) { problems.AddRange(e.Problems); }
            }
        }
        // The battle parts refer to the HUD, the turret and "Terrain" of the scene that holds them:
        // they are checked above, in every battle scene, and cannot stand alone.
        foreach (var template in templates.Where(t => !t.StartsWith(BattleParts, StringComparison.Ordinal)))
        {
            try { b.Rt.Destroy(b.Rt.Instantiate(template, Vector3.Zero, Quaternion.Identity)); }
            catch (SceneLoadException e) { problems.AddRange(e.Problems); }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void Every_battle_scene_is_built_from_the_shared_battle_parts()
    {
        using var b = Battle.Empty();
        var parts = b.Rt.Assets.TemplateNames().Where(t => t.StartsWith(BattleParts, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(parts);
        foreach (var scene in new[] { progress.Scenes.camp, progress.Scenes.Ship_Map, progress.Scenes.Military })
        {
            var used = new HashSet<string>();
            foreach (var o in b.Rt.Assets.GetScene(scene).Children) Instanced(b.Rt.Assets, o, used);
            Assert.All(parts, p => Assert.True(used.Contains(p), $"{scene} does not instance {p}"));
        }
    }

    [Fact]
    public void No_widget_on_an_object_placed_by_its_button_or_joystick_carries_a_rectangle_of_its_own()
    {
        using var b = Battle.Empty();
        var assets = b.Rt.Assets;
        var files = assets.SceneNames().Select(assets.GetScene).Concat(assets.TemplateNames().Select(assets.GetTemplate));
        var ignored = new List<string>();
        foreach (var file in files) IgnoredRects(file, ignored);
        Assert.True(ignored.Count == 0, "lines the button's rectangle overrides:" + Environment.NewLine + string.Join(Environment.NewLine, ignored));
    }

    static readonly string[] RectFields = ["Anchor", "Pivot", "Position", "Size", "Stretch"];

    static void IgnoredRects(SceneNode node, List<string> found)
    {
        if (node.Children.Any(c => c.Key is "+Button" or "+Joystick"))
        {
            foreach (var w in node.Children.Where(c => c.Key is "+Image" or "+RawImage" or "+Text"))
                found.AddRange(w.Children.Where(f => RectFields.Contains(f.Key)).Select(f => $"{f.Where}: {node.Key}, {w.Key[1..]}, {f.Key}"));
        }
        foreach (var c in node.Children) if (!c.IsComponent && c.Value == null) IgnoredRects(c, found);
    }

    // The templates a node instances, with the ones those instance (a turret inside the stand).
    static void Instanced(AssetDatabase assets, SceneNode node, HashSet<string> used)
    {
        if (node.Child("template")?.Value is { } t && used.Add(t) && assets.HasTemplate(t)) Instanced(assets, assets.GetTemplate(t), used);
        foreach (var c in node.Children) if (!c.IsComponent && c.Value == null) Instanced(assets, c, used);
    }
}
