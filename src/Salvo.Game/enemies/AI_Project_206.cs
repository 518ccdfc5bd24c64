using System.Collections;
using Salvo.Engine;

namespace Salvo.Game.enemies;

/// <summary>Torpedo boat with a missile launcher and a cannon; a hit silences the launcher.</summary>
public sealed class AI_Project_206 : Warship
{
    /// <summary>The gun turned toward the player.</summary>
    public SceneObject? Fire_Object;

    /// <summary>The launcher's cell.</summary>
    public Transform? TopGolo_Fire_Pos;

    /// <summary>Cannon muzzle.</summary>
    public Transform? Second_Top_Fire_Pos;

    /// <summary>Launcher gate: 0 ready, 1 reloading.</summary>
    public int Fire_Time;

    /// <summary>Cannon gate: 0 ready, 1 reloading.</summary>
    public int Second_Top_Fire_Time;

    /// <summary>Hit flag: 1 after a player missile touched the ship.</summary>
    public int TankBlast;

    protected override void ResetWeapons() => TankBlast = 0;

    protected override IEnumerable<SceneObject?> Guns() { yield return Fire_Object; }

    protected override void StartWeapons()
    {
        if (Fire_Time == 0 && TankBlast == 0) StartRoutine(nameof(Tank_Fire_TopGolo));
        if (Second_Top_Fire_Time == 0) StartRoutine(nameof(Second_Top_Fire));
    }

    protected override void Hit() => TankBlast = 1;

    /// <summary>Launcher volley (routine name bound by scene data).</summary>
    public IEnumerator Tank_Fire_TopGolo() => Volley(() => { LaunchSound(); FireMissile(TopGolo_Fire_Pos); }, g => Fire_Time = g);

    /// <summary>Cannon volley (routine name bound by scene data).</summary>
    public IEnumerator Second_Top_Fire() => Volley(() => FireShell(Second_Top_Fire_Pos), g => Second_Top_Fire_Time = g);
}
