/*
 * Checks that a shell created inside its shooter can be told to ignore it and still hit other
 * things. MuzzleShooter builds and launches the shell in Start from code, using switches set by
 * the scene text. The theory fills in those switches, runs the scene and reads the contact logs of
 * the shell, the hull and the turret.
 */
using System.Numerics;

namespace Salvo.Engine.Tests.Simulation;

/// <summary>Makes a shell at a muzzle inside its own object and, when asked, tells the shell to ignore the shooter.</summary>
public sealed class MuzzleShooter : Behaviour
{
    public bool Ignore;
    public bool Continuous;
    /// <summary>
    /// Null until Start has run; the test reads it after running frames.
    /// </summary>
    public SceneObject? Shell;

    public override void Start()
    {
        var muzzle = Transform.Find("Turret/Muzzle")!;
        Shell = Runtime.CreateObject("Shell");
        Shell.Transform.Position = muzzle.Position;
        var rb = Shell.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Continuous = Continuous;
        Shell.AddComponent<SphereCollider>().Radius = 0.1f;
        Shell.AddComponent<ContactLog>();
        // The argument is the root object, yet the turret is a child with its own body and must be
        // ignored too. The shell already overlaps both, so this is set while it is being built.
        if (Ignore) rb.IgnoreCollisionsWith(Object);
        // The shell starts at z = 1 and the wall's near face is at 29.75, so at 60 units per
        // second it arrives in about half a second. Without gravity it stays at the height of the
        // gate and the wall.
        rb.Velocity = new Vector3(0f, 0f, 60f);
    }
}

public class IgnoreTests
{
    // The shooter: a static hull on its root and a kinematic turret child with its own body; the muzzle
    // sits inside both. A wall and a trigger stand beyond it.
    const string Scene = """
        Tank:
          +BoxCollider:
            Size: 4, 3, 8
          +MuzzleShooter:
            Ignore: {ignore}
            Continuous: {ccd}
          +ContactLog:
          Turret:
            position: 0, 1, 0
            +Rigidbody:
              IsKinematic: true
            +BoxCollider:
              Size: 2, 1, 3
            +ContactLog:
            Muzzle:
              position: 0, 0, 1
        Gate:
          position: 0, 1, 15
          +BoxCollider:
            IsTrigger: true
            Size: 4, 4, 1
          +ContactLog:
        Wall:
          position: 0, 1, 30
          +BoxCollider:
            Size: 6, 6, 0.5
          +ContactLog:
        """;

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ShellMadeInsideItsShooter_TouchesOnlyWhatLiesBeyond_WhenItIgnoresTheShooter(bool ignore, bool ccd)
    {
        // The values are written out in lower case because bool.ToString would give "True" and
        // "False".
        using var rt = TestRuntime.Create(Scene.Replace("{ignore}", ignore ? "true" : "false").Replace("{ccd}", ccd ? "true" : "false"));
        rt.Frames(60);
        var shell = rt.Find("Tank")!.GetComponent<MuzzleShooter>()!.Shell!;
        var log = shell.GetComponent<ContactLog>()!.Events;
        var shooterContacts = log.Where(e => e is "enter Tank" or "enter Turret").ToList();
        // The runs without ignoring are the control: they show that the overlap does produce
        // contacts, so the empty logs mean something.
        if (ignore)
        {
            Assert.Empty(shooterContacts);
            Assert.Empty(rt.Find("Tank")!.GetComponent<ContactLog>()!.Events);
            Assert.Empty(rt.Find("Tank/Turret")!.GetComponent<ContactLog>()!.Events);
            Assert.Contains("trigger enter Gate", log);
            Assert.Contains("enter Wall", log);
        }
        else Assert.NotEmpty(shooterContacts);
    }
}
