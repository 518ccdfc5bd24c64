/*
 * Loads a small scene of ships and steps it frame by frame, 60 to the second, to pin down when
 * each class fires, reloads, sails and registers a hit. Most tests build a Fixture, run
 * StartOutOfRange so that every ship has started with its weapons unfired, then freeze or remove
 * the ships that would disturb the measurement. Results are read from two places: the ships' int
 * gate fields, which are 1 while a weapon waits to reload, and the parentless objects made from a
 * shot's template.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Game.enemies;
using Salvo.Game.progress;

namespace Salvo.Game.Tests.Fleet;

/// <summary>The six ship classes on the fixture's square of water, one of each, within range of the player.</summary>
public class WarshipTests
{
    /// <summary>
    /// The callback runs once the scene is loaded but before any frame, the only moment to change
    /// what the ships find when they start.
    /// </summary>
    static Battle Fixture(Action<Battle>? beforeFirstFrame = null)
    {
        var b = Battle.Empty();
        b.Store.SetInt(Keys.Map, 2);
        // The scene is read from beside the test binaries, so it has to be copied to the output
        // folder with the build.
        var path = Path.Combine(AppContext.BaseDirectory, "Fleet", "Fleet_Fixture.scene");
        b.Rt.LoadSceneFromText(File.ReadAllText(path), "Fleet_Fixture.scene");
        beforeFirstFrame?.Invoke(b);
        return b;
    }

    static Warship Ship(Battle b, string name) => b.Component<Warship>("Fleet/" + name);

    /// <summary>
    /// Reflection lets one test read the same-named field on unrelated classes. Only public fields
    /// are found, so a renamed or private one fails here with a null reference, not at compile
    /// time.
    /// </summary>
    static int Gate(Warship s, string field) => (int)s.GetType().GetField(field)!.GetValue(s)!;

    static void SetInt(Warship s, string field, int value) => s.GetType().GetField(field)!.SetValue(s, value);

    /// <summary>Runs the first frame with the player far off (every ship starts), then brings the player back.</summary>
    static void StartOutOfRange(Battle b)
    {
        // With the player 5000 up, the first frame does the ships' start work without a shot, and
        // the next frame is the first in which a weapon can fire.
        var player = b.Object("Player").Transform;
        var home = player.Position;
        player.Position = new Vector3(0, 5000, 0);
        b.Frames(1);
        player.Position = home;
    }

    /// <summary>
    /// Asking for no parent leaves out instances that hang under another object.
    /// </summary>
    static List<SceneObject> Shots(Battle b, string template) =>
        b.Rt.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent == null && o.Source == template).ToList();

    /// <summary>Takes every ship but the named ones off the water.</summary>
    static void Only(Battle b, params string[] names)
    {
        foreach (var s in b.Rt.FindComponents<Warship>())
            if (!names.Contains(s.Name)) s.Object.SetActive(false);
    }

    /// <summary>
    /// The last column lists the gates that must be closed one frame after the player comes into
    /// range; the middle one is the hit flag. A hit silences the cannons but leaves the launchers
    /// of the three classes that have them running.
    /// </summary>
    [Theory]
    [InlineData("Hamina", 0, "Fire_Time")]
    [InlineData("Hamina", 1, "Fire_Time")]
    [InlineData("Oske_Drevallin", 0, "Fire_Time Target_Missile_Fire_Time")]
    [InlineData("Oske_Drevallin", 1, "Target_Missile_Fire_Time")]
    [InlineData("Project_206", 0, "Fire_Time Second_Top_Fire_Time")]
    [InlineData("Project_206", 1, "Second_Top_Fire_Time")]
    [InlineData("Steregush", 0, "TopGolo_Fire_Time Missile_1_Fire_Time")]
    [InlineData("Steregush", 1, "Missile_1_Fire_Time")]
    [InlineData("Admiral_Qesmar", 0, "Fire_Time Gun_1_Bullet_Fire_Time Gun_2_Bullet_Fire_Time")]
    [InlineData("Admiral_Qesmar", 1, "")]
    [InlineData("Admiral", 0, "")]
    public void In_range_each_class_starts_the_weapons_its_hit_flag_allows(string ship, int hit, string started)
    {
        using var b = Fixture();
        StartOutOfRange(b);
        var s = Ship(b, ship);
        if (s is not AI_Admiral) SetInt(s, "TankBlast", hit);
        b.Frames(1);

        // Gates are discovered by name, so any public int field ending in _Time that a class gains
        // must also appear in the rows above if it closes.
        var gates = s.GetType().GetFields().Where(f => f.FieldType == typeof(int) && f.Name.EndsWith("_Time", StringComparison.Ordinal)).Select(f => f.Name);
        var closed = gates.Where(g => Gate(s, g) == 1).Order().ToList();
        // Both sides are sorted, so the order within a row is free. Dropping empty entries turns
        // the "" rows into an empty list, not a list of one empty name.
        Assert.Equal(started.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order().ToList(), closed);
        if (s is AI_Admiral)
        {
            // The flagship never fires, whatever its range.
            s.Fire_Range = 1000f;
            b.Frames(60 * 20);
            Assert.Equal(0, Gate(s, "Fire_Time"));
        }
    }

    [Fact]
    public void At_exactly_the_range_no_gun_turns_and_nothing_fires_just_inside_both_do()
    {
        using var b = Fixture();
        StartOutOfRange(b);
        Only(b, "Hamina");
        var s = (AI_Hamina)Ship(b, "Hamina");
        s.Agent!.Enabled = false; // stays put, so the distance is exact
        s.Transform.Position = new Vector3(-30, 0, 40);
        var player = b.Object("Player").Transform;
        var gun = s.Fire_Object!.Transform;
        var aim = gun.Rotation;

        // From z 40 to z -10 is exactly 50, which must still count as out of range; the later move
        // to -9.99 makes it 49.99, and a single frame is then enough to turn and fire.
        player.Position = new Vector3(-30, 0, -10);
        b.Frames(30);
        Assert.Equal(50f, s.PlayerDistance);
        Assert.Equal(0, s.Fire_Time);
        Assert.Empty(Shots(b, Templates.Missile));
        Assert.Equal(aim, gun.Rotation);

        player.Position = new Vector3(-30, 0, -9.99f);
        b.Frames(1);
        Assert.Equal(1, s.Fire_Time);
        Assert.Single(Shots(b, Templates.Missile));
        Assert.Single(Shots(b, Templates.MuzzleFire_3way));
        Assert.NotEqual(aim, gun.Rotation);
    }

    /// <summary>Which launch cells each launcher volley used, read from where its missiles were made.</summary>
    static List<string> Volleys(Battle b, Warship s, Transform?[] cells, int count)
    {
        // A missile lives for many frames, so its id is remembered and it counts only in the frame
        // it is first seen, while still within 0.5 of its cell. FindIndex gives -1 for a missile
        // from elsewhere, which becomes cell 0 and is dropped. Missiles from cells 1 and 2 in one
        // frame read "1+2". After a minute the list is returned short, and the caller's comparison
        // fails.
        var seen = new HashSet<long>();
        var volleys = new List<string>();
        for (int frame = 0; frame < 60 * 60 && volleys.Count < count; frame++)
        {
            b.Frames(1);
            var used = Shots(b, Templates.Project_206_Missile).Where(m => seen.Add(m.Id))
                .Select(m => 1 + Array.FindIndex(cells, c => Vector3.Distance(c!.Position, m.Transform.Position) < 0.5f))
                .Where(cell => cell > 0).Order().ToList();
            if (used.Count == 0) continue;
            volleys.Add(string.Join("+", used));
        }
        return volleys;
    }

    [Fact]
    public void Launchers_run_their_cycles_and_a_counter_outside_the_cycle_fires_nothing()
    {
        using var b = Fixture();
        StartOutOfRange(b);
        var oske = (AI_Oske_Drevallin)Ship(b, "Oske_Drevallin");
        var steregush = (AI_Steregush)Ship(b, "Steregush");
        foreach (var s in b.Rt.FindComponents<Warship>()) s.Agent!.Enabled = false;
        // Both launcher classes throw the same missile template, so they take turns; the agents
        // are stopped so that the cells hold still while missiles are matched to them.
        foreach (var s in new Warship[] { Ship(b, "Hamina"), Ship(b, "Project_206"), steregush, Ship(b, "Admiral_Qesmar") }) s.Enabled = false;
        var cells = new[] { oske.Traget_Missile_1_Fire_Pos, oske.Traget_Missile_2_Fire_Pos, oske.Traget_Missile_3_Fire_Pos, oske.Traget_Missile_4_Fire_Pos };
        // Seven volleys run past the double launch, to show that the cycle starts over at cell 1.
        Assert.Equal(["1", "2", "3", "4", "1+2", "1", "2"], Volleys(b, oske, cells, 7));

        oske.Enabled = false;
        steregush.Enabled = true;
        Assert.Equal(["1", "2", "1", "2"], Volleys(b, steregush, [steregush.Missile_1_Fire_Pos, steregush.Missile_2_Fire_Pos], 4));

        // Outside the cycle: the launcher reloads but throws nothing.
        b.Frames(60 * 9);
        steregush.Corrent = 5;
        int before = Shots(b, Templates.Project_206_Missile).Count;
        // Seeing the gate open and then close again proves that the launcher took another turn.
        // The missile count may fall meanwhile, as earlier ones end, but must not rise.
        Assert.True(b.RunUntil(() => steregush.Missile_1_Fire_Time == 0, 60 * 10));
        b.Frames(1);
        Assert.Equal(1, steregush.Missile_1_Fire_Time);
        Assert.Equal(5, steregush.Corrent);
        Assert.True(Shots(b, Templates.Project_206_Missile).Count <= before);
    }

    [Fact]
    public void Cannon_reloads_take_six_seven_or_eight_whole_seconds()
    {
        using var b = Fixture();
        StartOutOfRange(b);
        Only(b, "Hamina");
        var s = (AI_Hamina)Ship(b, "Hamina");
        s.Agent!.Enabled = false;
        var shots = new List<int>();
        var seen = new HashSet<long>();
        for (int frame = 0; frame < 60 * 150; frame++)
        {
            b.Frames(1);
            // The muzzle flash marks the shot, and its distance from the muzzle ties it to this
            // ship.
            foreach (var shell in Shots(b, Templates.MuzzleFire_3way))
                if (seen.Add(shell.Id) && Vector3.Distance(shell.Transform.Position, s.TopGolo_Fire_Pos!.Position) < 0.5f) shots.Add(frame);
        }
        // Each shot is paired with the next: frames 10, 370 and 790 give reloads of 6 and 7
        // seconds. At 8 seconds apiece 150 seconds hold 18 reloads, so 17 is a floor even for the
        // slowest draws.
        var gaps = shots.Zip(shots.Skip(1), (a, c) => (c - a) / 60f).ToList();
        Assert.True(gaps.Count >= 17, $"{gaps.Count} reloads");
        // A wait ends in the first frame at or past its length, so a whole second plus at most a frame.
        Assert.All(gaps, g => Assert.True(g is >= 6f and <= 8f + 1.5f / 60f && g - MathF.Floor(g) < 1.5f / 60f, $"a reload of {g} s"));
        Assert.Equal([6, 7, 8], gaps.Select(g => (int)MathF.Floor(g)).Distinct().Order());
    }

    [Fact]
    public void A_ship_with_no_mesh_near_stays_put_and_still_fires()
    {
        using var b = Fixture();
        var lost = Ship(b, "Lost");
        var at = lost.Transform.Position;
        // A mask of -1 allows every area, so the search fails for want of any mesh within the
        // radius, not because of the kind of water.
        Assert.False(Warship.RandomNavSphere(at, lost.wanderRadius, -1, out _));
        b.Frames(60 * 30);
        Assert.Equal(at, lost.Transform.Position);
        Assert.False(lost.Agent!.HasPath);
        Assert.Equal(1, ((AI_Hamina)lost).Fire_Time);
    }

    [Fact]
    public void Without_Player_Span_Point_or_ForSound_the_ships_roam_and_nothing_throws()
    {
        SceneObject? player = null;
        using var b = Fixture(b =>
        {
            player = b.Object("Player");
            player.SetActive(false);
            b.Object("Span_Point").SetActive(false);
            b.Object("ForSound").SetActive(false);
        });
        Only(b, "Hamina");
        var hamina = Ship(b, "Hamina");
        var at = hamina.Transform.Position;
        b.Frames(60 * 20);
        Assert.Null(hamina.Player);
        Assert.Empty(Shots(b, Templates.Missile));
        Assert.True(Vector3.Distance(at, hamina.Transform.Position) > 5f);

        // The player without an aim point: the guns fire along their muzzles, the launchers throw nothing.
        player!.SetActive(true);
        // The ships found no player when they started, so it is handed to them here; Span_Point
        // stays off.
        foreach (var s in b.Rt.FindComponents<Warship>()) s.Player = player.Transform;
        b.Frames(60 * 10);
        Assert.NotEmpty(Shots(b, Templates.Missile));
    }

    [Fact]
    public void A_player_missile_touching_a_ship_sets_its_hit_flag()
    {
        using var b = Fixture();
        StartOutOfRange(b);
        // The flagship's flag is static and outlives a battle, so it is cleared first; otherwise a
        // hit from another test could satisfy the check below.
        AI_Admiral.TankBlast = 0;
        foreach (var s in b.Rt.FindComponents<Warship>().Where(s => s.Name != "Lost"))
        {
            s.Agent!.Enabled = false;
            var drop = b.Rt.Instantiate(Templates.Missile, s.Transform.Position + new Vector3(0, 20, 0), MathX.Euler(90, 0, 0));
            drop.Tag = Tags.target;
            // From 20 up at 30 a second the missile arrives in about two thirds of a second, well
            // inside the two seconds run below.
            drop.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -30, 0);
        }
        b.Frames(60 * 2);
        foreach (var s in b.Rt.FindComponents<Warship>().Where(s => s.Name != "Lost"))
            Assert.Equal(1, s is AI_Admiral ? AI_Admiral.TankBlast : Gate(s, "TankBlast"));
    }

    [Fact]
    public void While_the_battle_is_paused_no_ship_starts_a_volley()
    {
        using var b = Fixture();
        StartOutOfRange(b);
        b.Rt.Clock.TimeScale = 0f;
        b.Frames(30);
        Assert.Empty(Shots(b, Templates.Missile));
        Assert.Empty(Shots(b, Templates.Project_206_Missile));
        // Shots in the very first frame after the pause show that the ships were ready and in
        // range, and that only the stopped clock held them back.
        b.Rt.Clock.TimeScale = 1f;
        b.Frames(1);
        Assert.NotEmpty(Shots(b, Templates.Missile));
    }

    [Fact]
    public void A_draw_that_finds_no_water_keeps_the_old_destination()
    {
        using var b = Fixture();
        Only(b, "Hamina");
        var s = Ship(b, "Hamina");
        b.Frames(2);
        Assert.True(s.Agent!.HasPath);
        var leg = s.Agent.Destination;
        // The water goes: the next draws find no mesh near any point.
        b.Object("Water").SetActive(false);
        b.Object("Deep_Water").SetActive(false);
        Assert.False(Warship.RandomNavSphere(s.Transform.Position, s.wanderRadius, -1, out _));
        // One whole wander period plus two frames guarantees a draw. The timer check proves it
        // happened; without it, an unchanged destination would say nothing.
        b.Frames((int)(s.wanderTimer * 60) + 2);
        Assert.True(s.timer < 0.5f, $"no draw: {s.timer} s since the last");
        Assert.Equal(leg, s.Agent.Destination);
    }
}
