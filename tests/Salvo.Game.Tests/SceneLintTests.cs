using System.Numerics;
using Salvo.Engine.Scenes;

namespace Salvo.Game.Tests;

/// <summary>Every shipped scene and template binds: components, fields, values, references, templates and handlers.</summary>
public class SceneLintTests
{
    [Fact]
    public void Every_scene_and_template_in_the_assets_loads_without_a_problem()
    {
        var problems = new List<string>();
        using var b = Battle.Empty(typeof(Desktop.Program).Assembly);
        var scenes = b.Rt.Assets.SceneNames().ToList();
        var templates = b.Rt.Assets.TemplateNames().ToList();
        Assert.Contains(progress.Scenes.camp, scenes);
        Assert.Contains(progress.Templates.Target_Missile1, templates);

        foreach (var scene in scenes)
        {
            try { b.Rt.LoadSceneNow(scene); }
            catch (SceneLoadException e) { problems.AddRange(e.Problems); }
        }
        foreach (var template in templates)
        {
            try { b.Rt.Destroy(b.Rt.Instantiate(template, Vector3.Zero, Quaternion.Identity)); }
            catch (SceneLoadException e) { problems.AddRange(e.Problems); }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
