using System.Collections;
using Salvo.Engine;

namespace Salvo.Game.enemies;

/// <summary>Corvette with a cannon and a four-cell missile launcher; a hit silences the cannon.</summary>
public sealed class AI_Oske_Drevallin : Warship
{
    /// <summary>The gun turned toward the player.</summary>
    public SceneObject? Fire_Object;

    /// <summary>Cannon muzzle.</summary>
    public Transform? TopGolo_Fire_Pos;

    /// <summary>The launcher's four cells.</summary>
    public Transform? Traget_Missile_1_Fire_Pos, Traget_Missile_2_Fire_Pos, Traget_Missile_3_Fire_Pos, Traget_Missile_4_Fire_Pos;

    /// <summary>Cannon gate: 0 ready, 1 reloading.</summary>
    public int Fire_Time;

    /// <summary>Launcher gate: 0 ready, 1 reloading.</summary>
    public int Target_Missile_Fire_Time;

    /// <summary>Launcher cycle: cells 1, 2, 3, 4, then 1 and 2 together.</summary>
    public int Corrent;

    /// <summary>Hit flag: 1 after a player missile touched the ship.</summary>
    public int TankBlast;

    protected override void ResetWeapons() => TankBlast = 0;

    protected override IEnumerable<SceneObject?> Guns() { yield return Fire_Object; }

    protected override void StartWeapons()
    {
        if (Fire_Time == 0 && TankBlast == 0) StartRoutine(nameof(Tank_Fire_TopGolo));
        if (Target_Missile_Fire_Time == 0) StartRoutine(nameof(Target_Missile_Fire));
    }

    protected override void Hit() => TankBlast = 1;

    /// <summary>Cannon volley (routine name bound by scene data).</summary>
    public IEnumerator Tank_Fire_TopGolo() => Volley(() => FireShell(TopGolo_Fire_Pos), g => Fire_Time = g);

    /// <summary>Launcher volley: the next cell of the cycle, every fifth a double (routine name bound by scene data).</summary>
    public IEnumerator Target_Missile_Fire() => Volley(NextCell, g => Target_Missile_Fire_Time = g);

    void NextCell()
    {
        LaunchSound();
        switch (Corrent)
        {
            case 0: FireMissile(Traget_Missile_1_Fire_Pos); Corrent = 1; break;
            case 1: FireMissile(Traget_Missile_2_Fire_Pos); Corrent = 2; break;
            case 2: FireMissile(Traget_Missile_3_Fire_Pos); Corrent = 3; break;
            case 3: FireMissile(Traget_Missile_4_Fire_Pos); Corrent = 4; break;
            case 4: FireMissile(Traget_Missile_1_Fire_Pos); FireMissile(Traget_Missile_2_Fire_Pos); Corrent = 0; break;
        }
    }
}
