using System.Collections;
using Salvo.Engine;

namespace Salvo.Game.enemies;

/// <summary>Corvette with a cannon and a two-cell missile launcher that alternates its cells; a hit silences the cannon.</summary>
public sealed class AI_Steregush : Warship
{
    /// <summary>The gun turned toward the player.</summary>
    public SceneObject? TopGolo_Fire_Object;

    /// <summary>Cannon muzzle.</summary>
    public Transform? TopGolo_Fire_Pos;

    /// <summary>The launcher's two cells.</summary>
    public Transform? Missile_1_Fire_Pos, Missile_2_Fire_Pos;

    /// <summary>Cannon gate: 0 ready, 1 reloading.</summary>
    public int TopGolo_Fire_Time;

    /// <summary>Launcher gate: 0 ready, 1 reloading.</summary>
    public int Missile_1_Fire_Time;

    /// <summary>Launcher cycle: 0 fires cell 1, 1 fires cell 2.</summary>
    public int Corrent;

    /// <summary>Hit flag: 1 after a player missile touched the ship.</summary>
    public int TankBlast;

    protected override void ResetWeapons()
    {
        TankBlast = 0;
        Corrent = 0;
    }

    protected override IEnumerable<SceneObject?> Guns() { yield return TopGolo_Fire_Object; }

    protected override void StartWeapons()
    {
        if (TopGolo_Fire_Time == 0 && TankBlast == 0) StartRoutine(nameof(Tank_Fire_TopGolo));
        if (Missile_1_Fire_Time == 0) StartRoutine(nameof(Second_Top_Fire));
    }

    protected override void Hit() => TankBlast = 1;

    /// <summary>Cannon volley (routine name bound by scene data).</summary>
    public IEnumerator Tank_Fire_TopGolo() => Volley(() => FireShell(TopGolo_Fire_Pos), g => TopGolo_Fire_Time = g);

    /// <summary>Launcher volley from the cell the cycle names (routine name bound by scene data).</summary>
    public IEnumerator Second_Top_Fire() => Volley(NextCell, g => Missile_1_Fire_Time = g);

    void NextCell()
    {
        LaunchSound();
        switch (Corrent)
        {
            case 0: FireMissile(Missile_1_Fire_Pos); Corrent = 1; break;
            case 1: FireMissile(Missile_2_Fire_Pos); Corrent = 0; break;
        }
    }
}
