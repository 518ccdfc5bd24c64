using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.enemies;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>Each level that fields armed enemies is lost by a player who never fires and won by one who shoots the armed ones first.</summary>
public class LevelPressureTests
{
    const float MaxSeconds = 300f;

    static readonly Type[] Shooters =
    [
        typeof(Military_Level_Tank_Script), typeof(Police_Level_Tank_Script), typeof(AI_Truck), typeof(AI_Truck_1),
        typeof(AI_Truck_2), typeof(AI_Truck_3), typeof(Terrorist_Script), typeof(AI_Car),
    ];

    static Battle Start(int map, int level) =>
        // The level screen sets the highest ship level to 1 before any battle: shells then cost 1 off the mountains.
        // On the ship map the player is taken to have just reached the level, so its shells cost what that level's do.
        Battle.Map(map, level, keys: s => s.SetInt(Keys.Ship_Map_Level, map == 2 ? level : 1));

    static Image Bar(Battle b) => b.Component<Image>("Play_Area_C/Energy/Bar_Back/Energy_Bar");

    /// <summary>An enemy that can hurt the player now: armed, and (where it has a range) within it.</summary>
    static bool Armed(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (Array.IndexOf(Shooters, c.GetType()) < 0 && c is not (Warship and not AI_Admiral)) continue;
            var range = c.GetType().GetField("Fire_Range")?.GetValue(c) as float?;
            var distance = c.GetType().GetField("PlayerDistance")?.GetValue(c) as float?;
            if (range == null || distance == null || EnemyFire.InRange(distance.Value, range.Value)) return true;
        }
        return false;
    }

    static List<SceneObject> KillTargets(Battle b) =>
        b.Rt.Objects.Where(o => !o.IsDestroyed && !o.IsDestroyPending && o.ActiveInHierarchy && Missile_Script.KillOf(o.Tag) != null).ToList();

    [Theory]
    [InlineData(1, 2)]
    [InlineData(1, 3)]
    [InlineData(1, 4)]
    [InlineData(1, 5)]
    [InlineData(1, 6)]
    [InlineData(1, 7)]
    [InlineData(1, 8)]
    [InlineData(1, 9)]
    [InlineData(1, 10)]
    [InlineData(1, 11)]
    [InlineData(1, 12)]
    [InlineData(1, 13)]
    [InlineData(1, 14)]
    [InlineData(1, 15)]
    [InlineData(1, 16)]
    [InlineData(1, 17)]
    [InlineData(1, 18)]
    [InlineData(1, 19)]
    [InlineData(1, 20)]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(2, 3)]
    [InlineData(2, 4)]
    [InlineData(2, 5)]
    [InlineData(2, 6)]
    [InlineData(2, 7)]
    [InlineData(2, 8)]
    [InlineData(2, 9)]
    [InlineData(2, 10)]
    [InlineData(2, 11)]
    [InlineData(2, 12)]
    [InlineData(2, 13)]
    [InlineData(2, 14)]
    [InlineData(2, 15)]
    [InlineData(2, 16)]
    [InlineData(2, 17)]
    [InlineData(2, 18)]
    [InlineData(2, 19)]
    [InlineData(2, 20)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    public void A_player_who_never_fires_loses_within_30_to_300_s_and_one_who_shoots_the_armed_enemies_first_wins(int map, int level)
    {
        using (var idle = Start(map, level))
        {
            Assert.Contains(idle.Rt.Objects, Armed);
            double start = idle.Rt.Clock.GameTime;
            Assert.True(idle.RunUntil(() => Bar(idle).FillAmount <= 0f, (int)(MaxSeconds * 60)), $"still {Bar(idle).FillAmount:P0} after {MaxSeconds} s");
            double lost = idle.Rt.Clock.GameTime - start;
            Assert.InRange(lost, 30.0, MaxSeconds);
            Assert.True(idle.RunUntil(() => idle.CanvasShown("Level_Failed_Canvas"), 200));
        }

        using var b = Start(map, level);
        var tries = new Dictionary<SceneObject, int>();
        while (!b.CanvasShown("Level_Complet_Canvas"))
        {
            // Reaching the kill target decides the level: the bar may still run out before the panel opens.
            if (Board.totalkilled >= Board.remainkilled) { b.Frames(1); continue; }
            Assert.False(b.CanvasShown("Level_Failed_Canvas") || Bar(b).FillAmount <= 0f, $"lost with {Board.totalkilled}/{Board.remainkilled} kills");
            Assert.True(b.Rt.Clock.GameTime < MaxSeconds * 2, $"neither won nor lost: {Board.totalkilled}/{Board.remainkilled} kills, left: "
                + string.Join(", ", KillTargets(b).Select(o => $"{o.Path} at {o.Transform.Position}")));
            if (!b.TurretReady() || b.CanvasShown("Level_Complet_Canvas")) { b.Frames(1); continue; }
            var targets = KillTargets(b);
            // A target missed twice waits until the others were tried: something may stand in the way.
            var pick = targets
                .OrderBy(o => tries.GetValueOrDefault(o) / 2)
                .ThenBy(o => Steady(b, o) ? 0 : 1)
                .ThenBy(o => Armed(o) ? 0 : 1)
                .ThenBy(o => Vector3.Distance(o.Transform.Position, b.Rt.FindWithTag(Tags.Player)!.Transform.Position))
                .FirstOrDefault();
            if (pick == null) { b.Frames(1); continue; }
            tries[pick] = tries.GetValueOrDefault(pick) + 1;
            b.TapAt(Lead(b, pick));
            b.Press(nameof(Run_Missile_Turrent_1.BT_Fire_Click));
        }
    }

    /// <summary>Seconds a salvo takes to reach a target (about 0.45 s per square-root metre).</summary>
    static float Flight(Battle b, SceneObject target) =>
        0.45f * MathF.Sqrt(Vector3.Distance(target.Transform.Position, b.Rt.FindWithTag(Tags.Player)!.Transform.Position)) + 0.2f;

    /// <summary>A ship keeps its leg until the salvo lands, so a player can lead it; anything else counts as steady.</summary>
    static bool Steady(Battle b, SceneObject target) =>
        target.GetComponent<Warship>() is not { } ship || ship.timer + Flight(b, target) + 0.5f < ship.wanderTimer;

    /// <summary>Where to tap for a moving target. A ship: where it will be when the salvo comes down (at its leg's end
    /// if it gets there first), and short of that, since a salvo thrown from the headland falls further than the
    /// launch allows for.</summary>
    static Vector3 Lead(Battle b, SceneObject target)
    {
        var lift = new Vector3(0f, 1.2f, 0f);
        float t = Flight(b, target);
        if (target.GetComponent<Warship>() is { Agent: { } agent })
        {
            var from = b.Rt.FindComponents<Run_Missile_Turrent_1>()[0].Missile_Pos_1!.Position;
            var marker = target.Transform.Position;
            for (int i = 0; i < 3; i++)
            {
                var v = agent.Velocity;
                var ahead = agent.HasPath && agent.RemainingDistance < v.Length() * t
                    ? agent.Destination
                    : target.Transform.Position + new Vector3(v.X, 0f, v.Z) * t;
                marker = MarkerFor(from, ahead, out t);
            }
            return marker;
        }
        var velocity = Vector3.Zero;
        if (target.GetComponent<Salvo.Engine.Navigation.NavMeshAgent>() is { } a) velocity = a.Velocity;
        else if (target.GetComponent<Rigidbody>() is { IsKinematic: false } body) velocity = body.Velocity;
        return target.Transform.Position + lift + new Vector3(velocity.X, 0f, velocity.Z) * t;
    }

    /// <summary>The marker on the water that brings a salvo from <paramref name="from"/> down on a point, and its flight time.</summary>
    static Vector3 MarkerFor(Vector3 from, Vector3 point, out float flight)
    {
        var marker = new Vector3(point.X, 0f, point.Z);
        flight = 0f;
        for (int i = 0; i < 12; i++)
        {
            var land = Landing(from, marker, point.Y, out flight);
            marker += new Vector3(point.X - land.X, 0f, point.Z - land.Z);
        }
        return marker;
    }

    /// <summary>Where the launch toward a marker (at the middle of the launch angles) comes down to a height.</summary>
    static Vector3 Landing(Vector3 from, Vector3 marker, float height, out float flight)
    {
        const float angle = 43.6f;
        float g = Physics.gravity.Y;
        float speed = Launcher.LaunchSpeed(Vector3.Distance(from, marker), g, angle);
        float a = angle * MathX.Deg2Rad;
        var velocity = Vector3.Transform(new Vector3(0f, speed * MathF.Sin(a), speed * MathF.Cos(a)), MathX.LookRotation(marker - from, Vector3.UnitY));
        flight = (-velocity.Y - MathF.Sqrt(velocity.Y * velocity.Y - 2f * g * (from.Y - height))) / g;
        return from + velocity * flight + new Vector3(0f, 0.5f * g * flight * flight, 0f);
    }
}
