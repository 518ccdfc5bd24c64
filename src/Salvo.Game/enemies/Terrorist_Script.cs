using System.Collections;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>A stationary gunner: turns toward the player and fires a bullet at "Span_Point" every second, at any range.</summary>
public sealed class Terrorist_Script : Behaviour
{
    /// <summary>Muzzle: bullets and flashes start here.</summary>
    public Transform? Fire_Pos;

    /// <summary>Flash object copied for every shot.</summary>
    public SceneObject? Mozzel;

    /// <summary>Colours, one of them at random per flash; empty leaves the flash as it is.</summary>
    public Color[] Materials = [];

    /// <summary>The figure or gun that turns toward the player.</summary>
    public SceneObject? Terrorist_Object;

    public Transform? Player;
    public Transform? Target;
    public int Fire_Time;

    public override void Start()
    {
        Player = EnemyFire.Player();
        Target = EnemyFire.SpanPoint();
    }

    public override void Update()
    {
        if (EnemyFire.Player() is { } player) EnemyFire.TurnToward(Terrorist_Object, player.Position);
        if (Fire_Time == 0 && !EnemyFire.Halted) StartRoutine(nameof(Tank_Fire_TopGolo));
    }

    IEnumerator Tank_Fire_TopGolo()
    {
        var aim = Target != null && !Target.Object.IsDestroyed ? Target.Position : (System.Numerics.Vector3?)null;
        EnemyFire.Launch(this, Templates.Bullet_parti_Player, Fire_Pos, aim, 200f);
        EnemyFire.FlashCopy(Mozzel, Fire_Pos, Materials, 0.3f);
        Fire_Time = 1;
        yield return Wait.Seconds(1f);
        Fire_Time = 0;
    }
}
