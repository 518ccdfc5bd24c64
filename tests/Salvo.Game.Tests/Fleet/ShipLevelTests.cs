using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.enemies;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests.Fleet;

/// <summary>Ship level 1 of the real ship map, headless: the fleet sails, aims and fires; the player loses and retries.</summary>
public class ShipLevelTests
{
    static readonly string[] Removed = [Tags.Admiral_Qesmar, Tags.Hamina, Tags.Oske_Drevallin, Tags.Project_206, Tags.Steregush];

    static Battle Level1(int shipMapLevel = 1) =>
        Battle.Map(2, 1, keys: s =>
        {
            s.SetInt(Keys.Ship_Map_Level, shipMapLevel);
            s.SetInt(Keys.Dunmarrow_Music, 1);
        });

    static float Health(Battle b) => b.Component<Image>("Play_Area_C/Energy/Bar_Back/Energy_Bar").FillAmount * 100f;

    /// <summary>The muzzle of a ship's cannon (Project 206's cannon is its second gun).</summary>
    static Transform? Cannon(Warship s) => s switch
    {
        AI_Hamina h => h.TopGolo_Fire_Pos,
        AI_Oske_Drevallin o => o.TopGolo_Fire_Pos,
        AI_Project_206 p => p.Second_Top_Fire_Pos,
        AI_Steregush st => st.TopGolo_Fire_Pos,
        Ai_Ship_Script a => a.TopGolo_Fire_Pos,
        _ => null,
    };

    static SceneObject? Gun(Warship s) => s switch
    {
        AI_Hamina h => h.Fire_Object,
        AI_Oske_Drevallin o => o.Fire_Object,
        AI_Project_206 p => p.Fire_Object,
        AI_Steregush st => st.TopGolo_Fire_Object,
        Ai_Ship_Script a => a.Fire_Object,
        _ => null,
    };

    static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathX.Rad2Deg;

    [Fact]
    public void The_fleet_takes_a_leg_in_its_first_frame_then_every_wanderTimer_and_its_cannons_aim_and_fire_every_6_7_or_8_s()
    {
        using var b = Level1();
        var ships = b.Rt.FindComponents<Warship>();
        Assert.Equal(6, ships.Count);
        // The level's group came up in the scene's first frame; each ship's own first frame chooses its first leg.
        Assert.All(ships, s => Assert.False(s.Agent!.HasPath));
        b.Frames(1);
        // (The flagship, anchored between two others, finds no leg end a hull length clear of them
        // and keeps its course, lying still, until a later draw.)
        foreach (var s in ships)
        {
            Assert.Equal(0f, s.timer);
            Assert.True(s is AI_Admiral || s.Agent!.HasPath, $"{s.Name} has no leg after its first frame");
        }

        var player = b.Rt.FindWithTag(Tags.Player)!.Transform;
        var resets = ships.ToDictionary(s => s, _ => new List<long> { b.Rt.FrameCount });
        var lastTimer = ships.ToDictionary(s => s, s => s.timer);
        var volleys = ships.ToDictionary(s => s, _ => new List<long>());
        var seen = new HashSet<long>();
        var aims = new List<float>();
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            b.Frames(1);
            foreach (var s in ships)
            {
                if (s.timer < lastTimer[s]) resets[s].Add(b.Rt.FrameCount);
                lastTimer[s] = s.timer;
            }
            foreach (var flash in b.Rt.Objects.Where(o => o.Source == Templates.MuzzleFire_3way && o.Transform.Parent == null && !o.IsDestroyed && seen.Add(o.Id)).ToList())
            {
                var by = ships.FirstOrDefault(s => Cannon(s) is { } m && Vector3.Distance(m.Position, flash.Transform.Position) < 2f);
                Assert.True(by != null, string.Join(", ", ships.Where(s => Cannon(s) != null).Select(s => $"{s.Name} {Vector3.Distance(Cannon(s)!.Position, flash.Transform.Position):F2}")));
                volleys[by].Add(b.Rt.FrameCount);
            }
            if (frame % 60 == 0 && frame >= 60 * 10)
                foreach (var s in ships.Where(s => s is not AI_Admiral && EnemyFire.InRange(s.PlayerDistance, s.Fire_Range)))
                    aims.Add(Degrees(Gun(s)!.Transform.Forward, player.Position - Gun(s)!.Transform.Position));
        }

        foreach (var s in ships)
        {
            var gaps = resets[s].Zip(resets[s].Skip(1), (a, c) => (c - a) / 60f).ToList();
            Assert.True(gaps.Count >= 5, $"{s.Name}: {gaps.Count} legs a minute");
            Assert.All(gaps, g => Assert.InRange(g, s.wanderTimer - 1.5f / 60f, s.wanderTimer + 1.5f / 60f));
        }

        // Every cannon within range keeps firing; reloads are whole seconds of 6, 7 or 8 (plus the frame a wait ends in).
        var armed = ships.Where(s => s is not AI_Admiral && volleys[s].Count > 0).ToList();
        Assert.True(armed.Count >= 3, "cannons that fired: " + string.Join(", ", armed.Select(s => s.Name)));
        var reloads = armed.SelectMany(s => volleys[s].Zip(volleys[s].Skip(1), (a, c) => (c - a) / 60f)).ToList();
        Assert.All(reloads, g => Assert.True(g is >= 6f and <= 8f + 1.5f / 60f && g - MathF.Floor(g) < 1.5f / 60f, $"a reload of {g} s"));
        // Each volley sounds the report (the sound manager's one source: two volleys in a frame sound once).
        var reports = b.Rt.Audio.History.Where(h => h.Clip == "tank_fire").Select(h => h.Frame).ToHashSet();
        Assert.All(volleys.Values.SelectMany(v => v), f => Assert.True(reports.Contains(f) || reports.Contains(f - 1), $"no report for the volley of frame {f}"));
        // The guns point at the player while the hulls sail where they please.
        Assert.NotEmpty(aims);
        Assert.True(aims.Average() < 8f, $"guns {aims.Average():F1} degrees off the player on average");
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(5, 1.5f)]
    [InlineData(6, 0.5f)]
    public void Every_shell_that_lands_costs_what_the_highest_ship_level_says(int shipMapLevel, float cost)
    {
        using var b = Level1(shipMapLevel);
        var drops = new List<float>();
        float last = Health(b);
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            b.Frames(1);
            float now = Health(b);
            if (now < last) drops.Add(last - now);
            last = now;
        }
        Assert.True(drops.Count >= 5, $"{drops.Count} hits in a minute");
        Assert.All(drops, d => Assert.Equal(0f, d / cost - MathF.Round(d / cost), 3));
        Assert.Contains(drops, d => MathF.Abs(d - cost) < 1e-3f);
    }

    [Fact]
    public void Enough_hits_remove_the_fleet_open_the_failure_panel_3_s_later_and_retry_replays_the_level()
    {
        using var b = Level1();
        Assert.True(b.RunUntil(() => Health(b) <= 0f, 60 * 300), $"still {Health(b):F1} after 300 s");
        b.Frames(1);
        Assert.DoesNotContain(b.Rt.Objects, o => !o.IsDestroyed && Removed.Contains(o.Tag));
        // The flagship is no enemy the board removes.
        Assert.Contains(b.Rt.Objects, o => !o.IsDestroyed && o.Tag == Tags.Admiral);
        long lostAt = b.Rt.FrameCount - 1;
        Assert.True(b.RunUntil(() => b.CanvasShown("Level_Failed_Canvas"), 60 * 4));
        Assert.InRange((b.Rt.FrameCount - lostAt) / 60f, 3f, 3f + 2.5f / 60f);
        Assert.Equal(1, b.Store.GetInt(Keys.Ship_Level));

        b.Press(nameof(Play_Area.BT_Retry_Click));
        b.Frames(2);
        Assert.False(b.CanvasShown("Level_Failed_Canvas"));
        Assert.Equal(100f, Health(b));
        Assert.Equal(Board.KillTarget(2, 1), Board.remainkilled);
        var fleet = b.Rt.FindComponents<Warship>();
        Assert.Equal(6, fleet.Count);
        Assert.All(fleet, s => Assert.True(s.timer < 0.1f, $"{s.Name}: {s.timer} s since its last draw")); // each drew its first leg again
        Assert.True(fleet.Count(s => s.Agent!.HasPath) >= 4, "the fleet does not sail after the retry");
    }

    [Theory]
    [InlineData("Hamina")]
    [InlineData("Oske_Drevallin")]
    [InlineData("Project_206")]
    [InlineData("Steregush")]
    [InlineData("Admiral")]
    [InlineData("Admiral_Qesmar")]
    public void A_salvo_that_sinks_a_ship_leaves_its_wreck_counts_the_kill_and_pays_100(string name)
    {
        using var b = Level1();
        b.Frames(1);
        var ship = b.Rt.FindComponents<Warship>().Single(s => s.Name == name);
        // Lying still, so the tap's aim is where the salvo lands.
        ship.Agent!.Enabled = false;
        string tag = ship.Object.Tag;
        int money = b.Money;
        b.TapAt(ship.Transform.Position + new Vector3(0f, 1.5f, 0f));
        b.Press(nameof(Run_Missile_Turrent_1.BT_Fire_Click));
        Assert.True(b.RunUntil(() => ship.Object.IsDestroyed, 60 * 15), $"the salvo missed {name}");
        var at = ship.Transform.Position;
        Assert.Contains(b.Rt.Objects, o => !o.IsDestroyed && o.Source == Templates.Blast(tag) && Vector3.Distance(o.Transform.Position, at) < 1f);
        Assert.Equal(1, Board.totalkilled);
        Assert.True(b.RunUntil(() => b.Money == money + 100, 60 * 5), $"paid {b.Money - money}");
    }

    [Fact]
    public void The_frigates_machine_guns_cost_a_tenth_for_every_bullet_that_lands_and_their_pairs_never_meet()
    {
        using var b = Level1();
        var frigate = (Ai_Ship_Script)b.Rt.FindComponents<Warship>().Single(s => s is Ai_Ship_Script);
        foreach (var s in b.Rt.FindComponents<Warship>())
            if (s != frigate) s.Object.SetActive(false);
        // Only the guns fire (the cannon has no muzzle), and the whole bay is in range.
        frigate.TopGolo_Fire_Pos = null;
        frigate.Fire_Range = 1000f;
        var drops = new List<(long Frame, float Cost)>();
        int bullets = 0;
        var seen = new HashSet<long>();
        float last = Health(b);
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            b.Frames(1);
            bullets += b.Rt.Objects.Count(o => o.Source == Templates.Bullet_parti_Player && o.Transform.Parent == null && seen.Add(o.Id));
            float now = Health(b);
            if (now < last) drops.Add((b.Rt.FrameCount, last - now));
            last = now;
        }
        // Two guns, a bullet each every half second (and the frame the wait ends in).
        Assert.InRange(bullets, 110, 120);
        // The two guns fire together, side by side at one aim: their bullets pass through each other and
        // cost nothing until they come down at the turret, 200 m off (4 s at 50 m/s).
        Assert.True(drops[0].Frame > 60 * 4, $"the first cost came {drops[0].Frame / 60f:F2} s in");
        Assert.All(drops, d => Assert.Equal(0f, d.Cost / 0.1f - MathF.Round(d.Cost / 0.1f), 2));
        float tenths = drops.Sum(d => MathF.Round(d.Cost / 0.1f));
        Assert.True(tenths >= bullets / 2 && tenths <= bullets, $"{tenths} tenths for {bullets} bullets");
    }
}
