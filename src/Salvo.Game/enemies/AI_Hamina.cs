using System.Collections;
using Salvo.Engine;

namespace Salvo.Game.enemies;

/// <summary>Missile boat with one cannon, which it keeps firing even after a hit.</summary>
public sealed class AI_Hamina : Warship
{
    /// <summary>The gun turned toward the player.</summary>
    public SceneObject? Fire_Object;

    /// <summary>Cannon muzzle.</summary>
    public Transform? TopGolo_Fire_Pos;

    /// <summary>Cannon gate: 0 ready, 1 reloading.</summary>
    public int Fire_Time;

    /// <summary>Hit flag: 1 after a player missile touched the ship.</summary>
    public int TankBlast;

    protected override void ResetWeapons() => TankBlast = 0;

    protected override IEnumerable<SceneObject?> Guns() { yield return Fire_Object; }

    protected override void StartWeapons()
    {
        if (Fire_Time == 0) StartRoutine(nameof(Tank_Fire_TopGolo));
    }

    protected override void Hit() => TankBlast = 1;

    /// <summary>Cannon volley (routine name bound by scene data).</summary>
    public IEnumerator Tank_Fire_TopGolo() => Volley(() => FireShell(TopGolo_Fire_Pos), g => Fire_Time = g);
}
