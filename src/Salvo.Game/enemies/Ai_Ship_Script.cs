using System.Collections;
using Salvo.Engine;

namespace Salvo.Game.enemies;

/// <summary>Frigate with a cannon and two machine guns; a hit silences all three.</summary>
public sealed class Ai_Ship_Script : Warship
{
    /// <summary>The guns turned toward the player: the cannon and the two machine guns.</summary>
    public SceneObject? Fire_Object, Gun_1_Fire_Object, Gun_2_Fire_Object;

    /// <summary>Cannon muzzle.</summary>
    public Transform? TopGolo_Fire_Pos;

    /// <summary>Machine-gun muzzles.</summary>
    public Transform? Gun_1_Bullet_Fire_Pos_1, Gun_2_Bullet_Fire_Pos_1;

    /// <summary>Gates: 0 ready, 1 reloading.</summary>
    public int Fire_Time, Gun_1_Bullet_Fire_Time, Gun_2_Bullet_Fire_Time;

    /// <summary>Hit flag: 1 after a player missile touched the ship.</summary>
    public int TankBlast;

    protected override void ResetWeapons() => TankBlast = 0;

    protected override IEnumerable<SceneObject?> Guns()
    {
        yield return Fire_Object;
        yield return Gun_1_Fire_Object;
        yield return Gun_2_Fire_Object;
    }

    protected override void StartWeapons()
    {
        if (Fire_Time == 0 && TankBlast == 0) StartRoutine(nameof(Tank_Fire_TopGolo));
        if (Gun_1_Bullet_Fire_Time == 0 && TankBlast == 0) StartRoutine(nameof(Gun_1_Bullet_Fire));
        if (Gun_2_Bullet_Fire_Time == 0 && TankBlast == 0) StartRoutine(nameof(Gun_2_Bullet_Fire));
    }

    protected override void Hit() => TankBlast = 1;

    /// <summary>Cannon volley (routine name bound by scene data).</summary>
    public IEnumerator Tank_Fire_TopGolo() => Volley(() => FireShell(TopGolo_Fire_Pos), g => Fire_Time = g);

    /// <summary>One bullet from machine gun 1, then half a second (routine name bound by scene data).</summary>
    public IEnumerator Gun_1_Bullet_Fire() => Volley(() => FireBullet(Gun_1_Bullet_Fire_Pos_1), g => Gun_1_Bullet_Fire_Time = g, 0.5f);

    /// <summary>One bullet from machine gun 2, then half a second (routine name bound by scene data).</summary>
    public IEnumerator Gun_2_Bullet_Fire() => Volley(() => FireBullet(Gun_2_Bullet_Fire_Pos_1), g => Gun_2_Bullet_Fire_Time = g, 0.5f);
}
