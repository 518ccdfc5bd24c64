/*
 * Runs infantry scenes headless, frame by frame at 60 frames a second, and checks soldiers, the
 * stationary shooter and spawners by what they leave in the scene. Tests on the training ground
 * call Quiet first, so that soldiers and shooters already there add no shots or kills; the others
 * build a small scene from text through Inline or Spawning. Soldier and Shoot then place one
 * figure or one round by hand, and the test steps frames until the effect must show. Each test
 * disposes its Training, which also zeroes the static Board.totalkilled that the kill tests read.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.infantry;
using Salvo.Game.play;
using Salvo.Game.progress;

namespace Salvo.Game.Tests.Infantry;

public class SoldierTests
{
    /// <summary>
    /// The offset is added in world axes to the post's position, and the level is the end of the
    /// template name, so "Easy" gives infantry/Terrorist_Easy. No frame runs here; callers step two
    /// before they read the soldier's state or shoot at it.
    /// </summary>
    static SceneObject Soldier(Training t, string post, Vector3 offset, string level = "Easy")
    {
        var at = t.Object(post).Transform.Position + offset;
        return t.Rt.Instantiate("infantry/Terrorist_" + level, at, Quaternion.Identity);
    }

    /// <summary>A player round flying into the soldier's chest.</summary>
    static void Shoot(Training t, SceneObject target, string template = Templates.Pistol_Bullet)
    {
        // The round starts 2 units from the chest on the -z side and flies along +z at 40 units a
        // second, so it arrives after 0.05 s, or 3 frames. Callers run 20 frames, which leaves
        // time for the hit and what follows it.
        var chest = target.Transform.Position + Vector3.UnitY * 1.2f;
        var from = chest + new Vector3(0, 0, -2f);
        var b = t.Rt.Instantiate(template, from, Quaternion.Identity);
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 40f);
    }

    /// <summary>
    /// Shots and reloads are inferred by comparing total_bullet and RelodTime with their values one
    /// frame earlier, over 720 frames, or 12 seconds.
    /// </summary>
    [Fact]
    public void A_soldier_walks_to_its_post_without_firing_then_faces_the_player_and_fires_bursts_with_reloads()
    {
        using var t = Training.Ground();
        t.Quiet();
        var s = Soldier(t, "ground_30", new Vector3(0, 0, 8));
        var ai = s.GetComponent<Enemy_AI>()!;
        t.Frames(2);
        var shots = new List<long>();
        var reloads = new List<long>();
        int count = ai.total_bullet;
        bool reloading = false;
        var bursts = new List<int>();
        int burst = 0;
        for (int i = 0; i < 60 * 12; i++)
        {
            t.Frames(1);
            // The burst's last shot empties the count, which the reload draws again at once.
            bool shot = ai.total_bullet < count || (ai.RelodTime && !reloading);
            if (shot) shots.Add(t.Rt.FrameCount);
            if (shot) burst++;
            // This comes after the burst count is raised, so the shot that starts the reload still
            // belongs to the burst it ends.
            if (ai.RelodTime && !reloading) { reloads.Add(t.Rt.FrameCount); bursts.Add(burst); burst = 0; }
            if (shot) Assert.True(ai.PlayerDistance < Enemy_AI.PostReach, $"fired {ai.PlayerDistance} m from the post");
            // Until a shot has been inferred no soldier round may exist, which would expose a
            // round fired without the counter showing it.
            if (shots.Count == 0) Assert.Equal(0, t.Count(Templates.Soldier_Bullet));
            // The old values are replaced last, because the checks above compare this frame with
            // the one before.
            reloading = ai.RelodTime;
            count = ai.total_bullet;
        }
        Assert.True(shots.Count > 12, $"only {shots.Count} shots");
        Assert.True(reloads.Count >= 2);
        // Within a burst one shot every 0.2 s; between bursts the reload clip's 1.6 s.
        var gaps = shots.Zip(shots.Skip(1), (a, b) => (int)(b - a)).ToList();
        // At 60 frames a second 0.2 s is 12 frames, with 13 allowed for rounding to a whole frame,
        // and 1.6 s is 96 frames with up to 4 to spare. A gap of 14 to 95 frames fits neither and
        // fails.
        Assert.All(gaps, g => Assert.True(g is 12 or 13 || (g >= 96 && g <= 100), $"gap of {g} frames"));
        Assert.All(bursts, n => Assert.InRange(n, 4, 9));
        int reloadGaps = gaps.Count(g => g >= 96);
        // A long gap needs a shot after the reload. If the run ends during the third reload, only
        // two long gaps can exist, so that one is taken off.
        Assert.Equal(reloads.Count - (ai.RelodTime ? 1 : 0), reloadGaps);

        var toPlayer = t.Player.Position - s.Transform.Position;
        // Height is dropped so that only the heading counts; a dot product above 0.99 allows about
        // 8 degrees of error.
        toPlayer.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(toPlayer), s.Transform.Forward) > 0.99f);
        Assert.InRange(ai.PlayerDistance, 0f, Enemy_AI.PostReach);
    }

    /// <summary>
    /// The last row is the counter-case: a soldier's own kind of round hits in the same way but
    /// must leave the soldier, the count, the fallen figure and the label unchanged.
    /// </summary>
    [Theory]
    [InlineData(Templates.Pistol_Bullet, true)]
    [InlineData(Templates.ShotGun_Bullet, true)]
    [InlineData(Templates.pistolbull, true)]
    [InlineData(Templates.Soldier_Bullet, false)]
    public void Only_a_bullet_tagged_Bullet_kills_a_soldier_counts_it_and_leaves_the_fallen_figure(string template, bool kills)
    {
        using var t = Training.Ground();
        t.Quiet();
        var s = Soldier(t, "ground_30", Vector3.Zero);
        var label = t.Component<Text>("HUD/Kills/Kills_Label");
        t.Frames(2);
        Shoot(t, s, template);
        t.Frames(20);
        Assert.Equal(kills, s.IsDestroyed);
        Assert.Equal(kills ? 1 : 0, Board.totalkilled);
        Assert.Equal(kills ? 1 : 0, t.Count("infantry/Terrorist_Dead_Easy"));
        Assert.Equal(kills ? "KILLS 1" : "KILLS 0", label.Content);
        // No Board component exists in this scene, so the kill has to be counted through the
        // static field alone.
        Assert.Null(t.Rt.FindComponent<Board>());
    }

    /// <summary>
    /// The ground box is 1 thick and centred at y = -0.5, which puts its top at y = 0, where posts
    /// and soldiers stand. The text ends with a line break, so tests can append further objects at
    /// the left margin.
    /// </summary>
    const string Yard = """
        Ground:
          position: 0, -0.5, 0
          +BoxCollider:
            Size: 80, 1, 80
        Nav:
          +NavMeshSurface:
            AgentRadius: 0.4
          Area:
            +NavMeshArea:
              Points:
                - -30, -30
                - 30, -30
                - 30, 30
                - -30, 30
        Target:
          tag: Player
          position: 0, 1, -20

        """;

    /// <summary>
    /// A who_am_i that names an existing post wins: 2 goes to ground_2 although RandomTarget is 0.
    /// With 0 or 35 there is no such post and RandomTarget picks, counting from zero, so 2 gives
    /// ground_3 and 1 gives ground_2.
    /// </summary>
    [Theory]
    // who_am_i, RandomTarget from the scene data, the post walked to ("" for none: no posts at all)
    [InlineData(2, 0, "ground_2")]
    [InlineData(0, 2, "ground_3")]
    [InlineData(35, 1, "ground_2")]
    [InlineData(5, 0, "")]
    public void The_post_number_picks_the_post_and_a_soldier_without_one_holds_its_place_silently(int who, int randomTarget, string post)
    {
        // The formula i * 8 - 16 puts the three posts at x = -8, 0 and 8, all at z = 10.
        string posts = post.Length == 0 ? "" : string.Join("\n", Enumerable.Range(1, 3).Select(i => $"ground_{i}:\n  position: {i * 8 - 16}, 0, 10"));
        // The blank line that opens the soldier's text ends the last post's line, since the join
        // puts no line break after it.
        using var t = Training.Inline(Yard + posts + $$"""

            Soldier:
              template: infantry/Terrorist_Easy
              position: 0, 0, 0
              +Enemy_AI:
                who_am_i: {{who}}
                RandomTarget: {{randomTarget}}
            """);
        t.Seconds(8f);
        var s = t.Object("Soldier");
        if (post.Length == 0)
        {
            // Only x and z are compared, so settling on the ground does not count as leaving the
            // place.
            Assert.Equal(0f, new Vector2(s.Transform.Position.X, s.Transform.Position.Z).Length(), 2);
            Assert.Equal(0, t.Count(Templates.Soldier_Bullet));
        }
        else
        {
            var p = t.Object(post).Transform.Position;
            Assert.True(Vector3.Distance(p, s.Transform.Position) < Enemy_AI.PostReach, $"at {s.Transform.Position}, post {p}");
        }
    }

    [Fact]
    public void The_stationary_shooter_fires_soldier_bullets_every_0_2_s_without_pause()
    {
        using var t = Training.Inline(Yard + """

            Sentry:
              position: 0, 1, 10
              +fire_test:
                Terrorist_Bullet_Pos: Sentry/Muzzle
              Muzzle:
                position: 0, 0, -1
            """);
        // 600 frames are 10 s. A shot every 12 frames makes 50 and one every 13 makes 46, which
        // gives the range below.
        t.Frames(600);
        // Soldier rounds are reused after their 2 s: the pool counts the shots.
        Assert.InRange(t.Rt.FindComponent<Bullet_Pool>()!.Taken, 46, 51);
        // With a life of 2 s and a shot every 0.2 s, about 10 rounds are live at once.
        Assert.InRange(t.Count(Templates.Soldier_Bullet), 9, 13);
        Assert.Equal(0, t.Count(Templates.Pistol_Bullet));
    }

    /// <summary>
    /// Easy and Medium name different templates while the level is fixed at Medium, so a Dummy_A in
    /// the scene would mean the wrong level was used. The timer is written with the invariant
    /// culture, as a decimal comma would change the scene text.
    /// </summary>
    static string Spawner(string type, int total, int waves = 0, float timer = 0f) => $$"""
        Spawner:
          +spawnerenemy:
            enemyLevel: Medium
            EasyEnemy: Dummy_A
            MediumEnemy: Dummy_B
            spawnType: {{type}}
            totalEnemy: {{total}}
            totalWaves: {{waves}}
            waveTimer: {{timer.ToString(System.Globalization.CultureInfo.InvariantCulture)}}
        """;

    /// <summary>
    /// The templates must be registered before the spawner's scene loads, and that needs a running
    /// Training, so an empty scene is loaded first. No frame runs after the second load: the
    /// caller's first frame is the spawner's first.
    /// </summary>
    static Training Spawning(string scene)
    {
        var t = Training.Inline("Empty:\n  position: 0, 0, 0\n");
        t.Rt.Assets.AddTemplate("Dummy_A", "Dummy_A:\n  position: 0, 0, 0\n");
        t.Rt.Assets.AddTemplate("Dummy_B", "Dummy_B:\n  position: 0, 0, 0\n");
        t.Rt.LoadSceneFromText(scene, "spawn.scene");
        return t;
    }

    [Fact]
    public void Once_spawns_its_total_on_the_first_frames_then_switches_itself_off()
    {
        using var t = Spawning(Spawner("Once", 3));
        var counts = new List<int>();
        for (int i = 0; i < 6; i++) { t.Frames(1); counts.Add(t.Count("Dummy_B")); }
        // One enemy appears per frame, so a total of 3 is reached on the third frame and then
        // holds.
        Assert.Equal(new[] { 1, 2, 3, 3, 3, 3 }, counts);
        Assert.False(t.Component<spawnerenemy>("Spawner").Spawn);
        Assert.Equal(0, t.Count("Dummy_A"));
    }

    [Fact]
    public void Spawners_never_share_an_identity_so_a_death_tops_up_only_its_own()
    {
        // Sixty draws from 1..499 would almost surely repeat one.
        using var t = Spawning(string.Join("\n", Enumerable.Range(1, 60).Select(i => Spawner("Once", 0).Replace("Spawner:", $"Spawner_{i}:"))));
        t.Frames(1);
        var ids = t.Rt.FindComponents<spawnerenemy>().Select(s => s.SpawnID).ToList();
        // Sixty spawners form 1770 pairs; over 499 values, independent draws would give about 3.5
        // matching pairs on average.
        Assert.Equal(60, ids.Distinct().Count());
        Assert.All(ids, id => Assert.InRange(id, 1, 499));
    }

    [Fact]
    public void Normal_keeps_its_total_alive_and_tops_up_only_for_its_own_kills()
    {
        using var t = Spawning(Spawner("Normal", 2));
        var sp = t.Component<spawnerenemy>("Spawner");
        t.Frames(10);
        Assert.Equal(2, sp.spawnedEnemy);
        Assert.InRange(sp.SpawnID, 1, 499);
        // A death reported under another identity must change nothing; the same call with the
        // spawner's own SpawnID brings the third enemy.
        sp.killEnemy(sp.SpawnID + 1);
        t.Frames(5);
        Assert.Equal(2, sp.spawnedEnemy);
        sp.killEnemy(sp.SpawnID);
        t.Frames(5);
        Assert.Equal(3, sp.spawnedEnemy);
        // spawnedEnemy counts the enemies made so far and numEnemy those still counted alive: 3
        // made less 1 killed leaves 2.
        Assert.Equal(2, sp.numEnemy);
        // While disabled, the spawner takes the death but makes no replacement. Enabling it again
        // fills the gap on the next frame, taking the number made from 3 to 4.
        sp.disableSpawner(sp.SpawnID);
        sp.killEnemy(sp.SpawnID);
        t.Frames(5);
        Assert.Equal(3, sp.spawnedEnemy);
        sp.enableTrigger();
        t.Frames(1);
        Assert.Equal(4, sp.spawnedEnemy);
    }

    [Theory]
    // waveTimer, frames at which each wave starts (1-based seconds of game time, 60 frames each)
    [InlineData(35f, 3)]
    [InlineData(40f, 3)]
    public void TimedWave_starts_at_the_timer_then_again_once_the_clock_is_set_to_35(float timer, int waves)
    {
        using var t = Spawning(Spawner("TimedWave", 2, waves, timer));
        var sp = t.Component<spawnerenemy>("Spawner");
        var starts = new List<float>();
        int seen = 0;
        for (int i = 0; i < 60 * 60; i++)
        {
            t.Frames(1);
            // A start is recorded with its time only if the wave clock then stands at 35 or more;
            // otherwise -1 is stored, which fails the time checks below.
            if (sp.numWaves > seen) { starts.Add(sp.TimeTillWave >= 35f ? (float)t.Rt.Clock.GameTime : -1f); seen = sp.numWaves; }
        }
        Assert.Equal(waves + 1, sp.numWaves);
        Assert.Equal(timer, starts[0], 0);
        if (timer <= 35f)
        {
            // Every later frame starts another wave until the waves run out.
            Assert.Equal(starts[0] + 1f / 60f, starts[1], 2);
            Assert.Equal(starts[0] + 2f / 60f, starts[2], 2);
        }
        else
        {
            // After a wave the clock goes on from 35 and needs 5 s to reach 40, so waves start
            // near 40, 45 and 50 s. With a timer of 35 it is already there, hence the wave per
            // frame in the other branch.
            Assert.Equal(timer + 5f, starts[1], 0);
            Assert.Equal(timer + 10f, starts[2], 0);
        }
        Assert.True(t.Count("Dummy_B") >= 2);
    }

    [Fact]
    public void A_wave_starts_when_the_last_soldier_of_the_one_before_is_shot()
    {
        using var t = Training.Ground();
        t.Quiet();
        var spawner = t.Rt.CreateObject("Wave_Spawner");
        spawner.Transform.Position = t.Object("ground_20").Transform.Position + new Vector3(0, 0, 6);
        var sp = spawner.AddComponent<spawnerenemy>();
        sp.HardEnemy = new TemplateRef("infantry/Terrorist_Hard");
        sp.enemyLevel = EnemyLevels.Hard;
        sp.spawnType = SpawnTypes.Wave;
        sp.totalEnemy = 2;
        sp.totalWaves = 2;
        // No frame runs until all the fields are set, so the first wave starts with these values.
        t.Frames(10);
        Assert.Equal(1, sp.numWaves);
        var first = t.Rt.FindComponents<Enemy_AI>().Select(a => a.Object).ToList();
        Assert.Equal(2, first.Count);
        // The soldiers carry their spawner's SpawnID, the identity under which a death is counted.
        Assert.All(first, s => Assert.Equal(sp.SpawnID, s.GetComponent<Enemy_AI>()!.SpawnID));

        // They came out of one door: step the second aside so one round meets one soldier.
        first[1].GetComponent<Salvo.Engine.Navigation.NavMeshAgent>()!.Warp(first[1].Transform.Position + new Vector3(4, 0, 0));
        Shoot(t, first[0]);
        t.Frames(20);
        Assert.Equal(1, sp.numEnemy);
        // One soldier is left, so the second wave must not have started yet.
        Assert.Equal(1, sp.numWaves);
        Shoot(t, first[1]);
        t.Frames(20);
        Assert.Equal(2, sp.numWaves);
        // Only the new wave's two soldiers may be found; the two shot ones are gone.
        Assert.Equal(2, t.Rt.FindComponents<Enemy_AI>().Count(a => a.SpawnID == sp.SpawnID));
        Assert.Equal(2, Board.totalkilled);
    }
}
