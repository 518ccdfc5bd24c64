/*
 * Plays level 1 of the ship and military battles through one salvo, following it from the tap to
 * the kill count, the coin amount and the finished payout. A second test calls the restart, retry
 * and next handlers and checks which scene comes up for the stored map number. Both read results
 * from the battle's store and from counters on Board and Missile_Script, so baselines are taken
 * before each action.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>The ship and military battles: their level-1 layouts, a shot at each, and their reloads.</summary>
public class MapsTests
{
    static string Group(int map) => map == 2 ? "Ship_Level_1" : "Military_Level_1";

    /// <summary>
    /// Looks only at the direct children of the level's group and keeps those whose tag KillOf
    /// recognises, so scenery and nested parts do not inflate the count.
    /// </summary>
    static List<SceneObject> RecognisedTargets(Battle b, int map) =>
        b.Object(Group(map)).Transform.Children.Select(c => c.Object)
            .Where(o => Missile_Script.KillOf(o.Tag) != null).ToList();

    [Theory]
    [InlineData(2, Scenes.Ship_Map)]
    [InlineData(3, Scenes.Military)]
    public void Level_1_of_each_map_lays_out_twice_its_kill_target_and_a_shot_at_one_counts_and_pays(int map, string scene)
    {
        using var b = Battle.Map(map);
        Assert.Equal(scene, b.Rt.SceneName);
        int needed = Board.KillTarget(map, 1);
        Assert.Equal(needed, Board.remainkilled);
        Assert.Equal($"0/{needed}", b.Component<Text>("Play_Area_C/Kills/Total_Target").Content);
        var targets = RecognisedTargets(b, map);
        Assert.True(targets.Count >= 2 * needed, $"{targets.Count} recognised targets for a kill target of {needed}");
        if (map == 2)
            Assert.Superset(new HashSet<string> { Tags.Admiral, Tags.Admiral_Qesmar, Tags.Hamina, Tags.Oske_Drevallin, Tags.Project_206, Tags.Steregush },
                targets.Select(t => t.Tag).ToHashSet());

        // The nearest target in view, tapped in the middle of its body.
        var turret = b.Object("Turrent/Turrent_1").Transform.Position;
        var target = targets.OrderBy(t => Vector3.Distance(t.Transform.Position, turret)).First();
        b.TapAt(target.Transform.Position + new Vector3(0f, 1.5f, 0f));
        Assert.Equal(1, b.Store.GetInt(Keys.Fire));
        int money = b.Money;
        b.Press(nameof(Run_Missile_Turrent_1.BT_Fire_Click));

        Assert.True(b.RunUntil(() => Board.totalkilled == 1, 60 * 20), "no kill credited");
        // Read only after the kill is credited, because the amount depends on which target was
        // hit.
        int coins = Missile_Script.CoinCounter;
        Assert.Contains(coins, new[] { 50, 100 });
        Assert.True(target.IsDestroyed || b.Rt.Objects.Any(o => !o.IsDestroyed && (o.Source ?? "").StartsWith("Blast_", StringComparison.Ordinal)));
        // The payout runs one coin per step and may outlast the camera's return.
        Assert.True(b.RunUntil(b.TurretReady, 60 * 10));
        Assert.True(b.RunUntil(() => b.Money >= money + coins, 60 * 5), $"paid {b.Money - money} of {coins}");
        // Half a second more at 60 frames per second, so a payout that ran past its amount would
        // fail the exact comparison below.
        b.Frames(30);
        Assert.Equal($"1/{needed}", b.Component<Text>("Play_Area_C/Kills/Total_Target").Content);
        Assert.Equal(money + coins, b.Money);
    }

    /// <summary>
    /// Map 7 has no scene of its own here and is expected to load the military battle, as map 3
    /// does.
    /// </summary>
    [Theory]
    [InlineData(1, Scenes.camp)]
    [InlineData(2, Scenes.Ship_Map)]
    [InlineData(3, Scenes.Military)]
    [InlineData(7, Scenes.Military)]
    public void Restart_retry_and_next_reload_the_battle_of_the_chosen_map(int map, string scene)
    {
        // Driven from the military battle, so a reload that ignored the map would show.
        using var b = Battle.Map(3);
        Assert.Equal(Scenes.Military, b.Rt.SceneName);
        b.Store.SetInt(Keys.Map, map);
        b.Store.SetInt(Keys.LevelKey(map), 1);
        foreach (var press in new Action<Play_Area>[] { a => a.BT_Restart_Click(), a => a.BT_Retry_Click(), a => a.BT_Next_Click() })
        {
            // Fetched anew on each pass, since the reload destroys the previous one. Its
            // destruction is what proves a reload when the scene name stays Military.
            var terrain = b.Object(Names.Terrain);
            press(terrain.GetComponent<Play_Area>()!);
            b.Frames(1);
            Assert.True(terrain.IsDestroyed);
            Assert.Equal(scene, b.Rt.SceneName);
            if (scene != Scenes.Military)
            {
                // Back to the military battle for the next handler.
                b.Store.SetInt(Keys.Map, 3);
                // The stored map is 3 during this load and goes back to the tested value
                // afterwards, so the next handler again starts from a battle other than the one it
                // should open.
                b.Rt.LoadSceneNow(Scenes.Military);
                b.Frames(1);
                b.Store.SetInt(Keys.Map, map);
            }
        }
    }
}
