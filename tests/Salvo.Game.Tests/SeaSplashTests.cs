using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>What lands in the ship map's bay throws up a splash where it meets the water.</summary>
public class SeaSplashTests
{
    [Theory]
    [InlineData("Missile", true)]
    [InlineData("Project_206_Missile", true)]
    [InlineData("Target_Missile1", true)]
    [InlineData("Bullet_parti_Player", false)]
    public void A_shell_or_missile_splashes_where_it_lands_and_a_bullet_does_not(string template, bool splashes)
    {
        using var b = Battle.Map(2);
        b.Object("Ship_Level_1").SetActive(false);
        b.Frames(1);
        // Open water between the headland and the island, falling straight down.
        var over = new Vector3(20f, 8f, 40f);
        var body = b.Rt.Instantiate(template, over, MathX.Euler(90f, 0f, 0f));
        body.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -40f, 0f);
        bool seen = b.RunUntil(() => Splashes(b).Any(), 60);
        Assert.Equal(splashes, seen);
        if (!splashes) return;
        var at = Splashes(b).Single().Transform.Position;
        Assert.Equal(b.Object("Sea").Transform.Position.Y, at.Y, 3);
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(over.X, over.Z)), 0f, 1.5f);
    }

    static IEnumerable<SceneObject> Splashes(Battle b) => b.Rt.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent == null && o.Source == "effects/Water_Splash");
}
