using System.Collections;
using Salvo.Engine;

namespace Salvo.Game.enemies;

/// <summary>
/// The flagship: it only roams. It carries a cannon routine and its gun, but nothing starts the
/// routine, so the flagship never fires.
/// </summary>
public sealed class AI_Admiral : Warship
{
    /// <summary>Hit flag shared by every flagship: set by a player missile, read by nothing.</summary>
    public static int TankBlast;

    /// <summary>The gun (it never turns: the flagship does not aim).</summary>
    public SceneObject? Fire_Object;

    /// <summary>Cannon muzzle.</summary>
    public Transform? TopGolo_Fire_Pos;

    /// <summary>Cannon gate: 0 ready, 1 reloading.</summary>
    public int Fire_Time;

    protected override bool Armed => false;

    protected override IEnumerable<SceneObject?> Guns() { yield return Fire_Object; }

    protected override void StartWeapons() { }

    protected override void Hit() => TankBlast = 1;

    /// <summary>Cannon volley of the same form as the other classes' (routine name bound by scene data); never started.</summary>
    public IEnumerator Tank_Fire_TopGolo() => Volley(() => FireShell(TopGolo_Fire_Pos), g => Fire_Time = g);
}
