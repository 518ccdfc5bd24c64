using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Rendering;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>Every level of the mountain camp can be won: enough targets, on the ground, in the turret's view.</summary>
public class LevelLayoutTests
{
    const string Fire = nameof(Run_Missile_Turrent_1.BT_Fire_Click);

    static Battle Level(int level) => Battle.Camp(level, keys: s => s.SetInt(Keys.First_Time_Game_Open_Level, 100));

    /// <summary>The live recognised targets (the layout's roots, not their parts).</summary>
    internal static List<SceneObject> Targets(Battle b) =>
        b.Rt.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && Missile_Script.KillOf(o.Tag) != null).ToList();

    // The ground footprint of a box collider as a centre, two half axes and their lengths.
    readonly record struct Footprint(SceneObject Owner, Vector2 Centre, Vector2 AxisX, Vector2 AxisZ, float HalfX, float HalfZ);

    static Footprint FootprintOf(BoxCollider c)
    {
        var t = c.Object.Transform;
        var centre = t.TransformPoint(c.Center);
        var x = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var z = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        var scale = t.LossyScale;
        return new Footprint(c.Object, new Vector2(centre.X, centre.Z), Vector2.Normalize(new Vector2(x.X, x.Z)), Vector2.Normalize(new Vector2(z.X, z.Z)),
            c.Size.X * scale.X / 2f, c.Size.Z * scale.Z / 2f);
    }

    // Separating axes of two rectangles on the ground; a small gap counts as overlapping.
    static bool Overlap(Footprint a, Footprint b, float gap)
    {
        foreach (var axis in new[] { a.AxisX, a.AxisZ, b.AxisX, b.AxisZ })
        {
            float Reach(Footprint f) => MathF.Abs(Vector2.Dot(f.AxisX, axis)) * f.HalfX + MathF.Abs(Vector2.Dot(f.AxisZ, axis)) * f.HalfZ;
            if (MathF.Abs(Vector2.Dot(b.Centre - a.Centre, axis)) > Reach(a) + Reach(b) + gap) return false;
        }
        return true;
    }

    static SceneObject Root(SceneObject o)
    {
        while (o.Transform.Parent != null && Missile_Script.KillOf(o.Tag) == null) o = o.Transform.Parent.Object;
        return o;
    }

    /// <summary>
    /// A point of the target that a tap through the turret camera reaches, the target itself when
    /// <paramref name="orInFront"/> is false, or another target standing before it (that one goes first); null when
    /// scenery or the ground hides it all.
    /// </summary>
    internal static Vector3? AimPoint(SceneObject target, bool orInFront = false)
    {
        var cam = Camera.Main!;
        var box = target.GetComponent<BoxCollider>()!;
        var t = target.Transform;
        var half = box.Size / 2f * 0.6f;
        foreach (float fy in new[] { 0f, 0.5f, -0.5f })
            foreach (float fx in new[] { 0f, -1f, 1f })
                foreach (float fz in new[] { 0f, -1f, 1f })
                {
                    var world = t.TransformPoint(box.Center + new Vector3(fx * half.X, fy * half.Y, fz * half.Z));
                    var s = cam.WorldToScreenPoint(world);
                    if (s.Z <= 0 || !Physics.Raycast(cam.ScreenPointToRay(new Vector2(s.X, s.Y)), out var hit)) continue;
                    var first = Root(hit.gameObject);
                    if (first == target || (orInFront && Missile_Script.KillOf(first.Tag) != null)) return world;
                }
        return null;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    public void Each_level_offers_twice_its_kill_target_on_the_ground_in_the_turret_view(int level)
    {
        using var b = Level(level);
        Assert.NotNull(b.Rt.Find("Level_" + level));
        var targets = Targets(b);
        int kills = Board.remainkilled;
        Assert.True(kills > 0);
        Assert.InRange(targets.Count, 2 * kills, 40);

        var ground = b.Component<HeightField>(Names.Terrain);
        var cam = Camera.Main!;
        int w = b.Rt.Screen.Width, h = b.Rt.Screen.Height;
        foreach (var t in targets)
        {
            var p = t.Transform.Position;
            Assert.True(MathF.Abs(p.Y - ground.SampleHeight(p)) <= 0.5f, $"{t.Path} at {p} floats or sinks (ground {ground.SampleHeight(p)})");
            var s = cam.WorldToScreenPoint(p + new Vector3(0f, 1f, 0f));
            Assert.True(s.Z > 0 && s.X >= 0 && s.X <= w && s.Y >= 0 && s.Y <= h, $"{t.Path} at {p} is outside the turret view ({s})");
            // Taps in the joystick and fire corners do not aim, so a target there could never be picked.
            Assert.False(Run_Missile_Turrent_1.InCornerZone(new Vector2(s.X, s.Y)), $"{t.Path} shows under a corner control");
        }
        var hidden = targets.Where(t => AimPoint(t, orInFront: true) == null).Select(t => t.Path).ToList();
        Assert.True(hidden.Count == 0, "hidden behind scenery: " + string.Join(", ", hidden));

        // Nothing stands inside anything else: targets against each other and against the scenery
        // (trigger volumes, such as the vehicles' sensors and the routes' fire positions, are not solid).
        var solid = b.Rt.FindComponents<BoxCollider>().Where(c => c.Object.ActiveInHierarchy && !c.IsTrigger && c.Object.Tag != Tags.Player).Select(FootprintOf).ToList();
        var own = targets.ToHashSet();
        foreach (var a in solid.Where(f => own.Contains(f.Owner)))
            foreach (var o in solid.Where(f => f.Owner != a.Owner && Root(f.Owner) != a.Owner))
                Assert.False(Overlap(a, o, 0.3f), $"{a.Owner.Path} overlaps {o.Owner.Path}");
    }

    [Fact]
    public void Level_2_is_won_with_taps_and_fire_presses_and_leads_to_level_3()
    {
        using var b = Level(2);
        Assert.Equal(6, Board.remainkilled);
        var cam = Camera.Main!;
        int salvos = 0;
        while (Board.totalkilled < 6 && salvos < 20)
        {
            // The nearest target left, as a player picks them off.
            var target = Targets(b).OrderBy(t => Vector3.Distance(t.Transform.Position, cam.Transform.Position)).First();
            b.TapAt(AimPoint(target) ?? throw new InvalidOperationException($"{target.Path} cannot be tapped"));
            b.Press(Fire);
            salvos++;
            Assert.True(b.RunUntil(b.TurretReady, 60 * 30), $"salvo {salvos} never ended");
        }
        Assert.Equal(6, Board.totalkilled);
        Assert.Equal(3, b.Store.GetInt(Keys.Mountain_Level));
        Assert.True(b.RunUntil(() => b.CanvasShown("Level_Complet_Canvas"), 60 * 4));
        Assert.NotNull(b.ButtonFor(nameof(Play_Area.BT_Next_Click)));
    }
}
