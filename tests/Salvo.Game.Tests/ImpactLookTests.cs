/*
 * Spawns wrecks and explosions directly into a battle and measures how they move, spread and fade
 * over the following frames. Clear provides the battle with its level's own objects switched off,
 * so they do not mix with what a test spawns.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Rendering;
using Salvo.Game.play;
using Salvo.Game.progress;

namespace Salvo.Game.Tests;

/// <summary>What an impact leaves behind: wrecks that move, secondary blasts, the shockwave.</summary>
public class ImpactLookTests
{
    static Battle Clear()
    {
        var b = Battle.Camp(level: 2, keys: s => s.SetInt(Keys.Fire, 1));
        b.Object("Level_2").SetActive(false);
        b.Frames(1);
        return b;
    }

    /// <summary>
    /// The tower has to topple by 60 degrees or more but need not sink; the ship leans by only 8
    /// but must go down 1.5 m.
    /// </summary>
    [Theory]
    [InlineData("Blast_Tower", 60f, 0f)]
    [InlineData("Blast_Hamina", 8f, 1.5f)]
    public void A_wreck_keeps_moving_after_the_blast(string wreck, float leastTilt, float leastSink)
    {
        using var b = Clear();
        var at = new Vector3(0f, 0f, 10f);
        var w = b.Rt.Instantiate(wreck, at, Quaternion.Identity);
        b.Frames(60 * 5);
        // The dot product of two unit vectors is the cosine of the lean, so 0.5 gives 60 degrees.
        // Rounding can push it just past 1, where Acos returns NaN, hence the clamp.
        float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(w.Transform.Up, Vector3.UnitY), -1f, 1f)) * MathX.Rad2Deg;
        Assert.True(tilt >= leastTilt, $"{wreck} leans {tilt} degrees");
        Assert.True(at.Y - w.Transform.Position.Y >= leastSink);
    }

    [Fact]
    public void A_ship_wreck_blows_up_again_without_touching_anything_around_it()
    {
        using var b = Clear();
        var truck = b.Rt.Instantiate("targets/Truck", new Vector3(3f, 0f, 12f), Quaternion.Identity);
        // The count is static, so it is compared with its value before the blast.
        int killed = Board.totalkilled;
        b.Rt.Instantiate("Blast_Hamina", new Vector3(0f, 0f, 10f), Quaternion.Identity);
        int blasts = 0;
        // Blasts are counted after each frame and the maximum kept, because one may be gone again
        // by the end of the three seconds.
        for (int i = 0; i < 60 * 3; i++)
        {
            b.Frames(1);
            blasts = Math.Max(blasts, b.Rt.Objects.Count(o => !o.IsDestroyed && o.Source == "effects/Secondary_Blast"));
        }
        Assert.True(blasts >= 1);
        Assert.False(truck.IsDestroyed);
        Assert.Equal(killed, Board.totalkilled);
    }

    [Fact]
    public void The_explosions_shockwave_lies_on_the_ground_spreads_and_fades()
    {
        using var b = Clear();
        var e = b.Rt.Instantiate("Explosion", new Vector3(0f, 3f, 10f), Quaternion.Identity);
        var ring = e.Transform.Find("Shockwave")!.Object.GetComponent<MeshRenderer>()!;
        b.Frames(2);
        // The explosion starts at a height of 3, so a ring within 0.3 of the sampled terrain must
        // have been placed on the ground.
        float ground = b.Object(Names.Terrain).GetComponent<HeightField>()!.SampleHeight(ring.Transform.Position);
        Assert.InRange(ring.Transform.Position.Y - ground, 0f, 0.3f);
        float early = ring.Size.X, alpha = ring.Color.A;
        b.Frames(12);
        Assert.True(ring.Size.X > early && ring.Color.A < alpha);
        b.Frames(30);
        Assert.False(ring.Enabled);
    }
}
