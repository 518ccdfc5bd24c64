/*
 * Checks which collision and trigger events reach which objects, how often, and what they carry.
 * Scenes place ContactLog components on colliders and bodies, run frames and compare the recorded
 * events in order. Contact events are logged under the name of the other body's object, trigger
 * events under that of the other collider's own object. The later tests remove objects or
 * colliders during contact and expect each open pair to end in a single exit.
 */
using System.Numerics;

namespace Salvo.Engine.Tests.Simulation;

/// <summary>
/// Fails on each collision enter, to show that one component's exception does not keep the others
/// from being notified.
/// </summary>
public sealed class Thrower : Behaviour
{
    public override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
}

public class ContactTests
{
    const string Ground = """
        Ground:
          position: 0, -0.5, 0
          +BoxCollider:
            Size: 200, 1, 200
        """;

    [Fact]
    public void KinematicTriggerSweepingPastStaticKinematicAndSleepingBodies_EntersAndExitsEachOnce()
    {
        // The sensor is 2 high and rides at y = 1.5, so its underside at 0.5 clears the ground and
        // Ground stays out of the truck's log. The truck waits 2.5 before moving, which gives the
        // crate time to fall asleep.
        using var rt = TestRuntime.Create(Ground + """

            Tower:
              position: 10, 1, 0
              +BoxCollider:
                Size: 2, 2, 2
              +ContactLog:
            Tank:
              position: 20, 1, 0
              +Rigidbody:
                IsKinematic: true
              +BoxCollider:
                Size: 2, 2, 2
              +ContactLog:
            Crate:
              position: 30, 0.5, 0
              +Rigidbody:
              +BoxCollider:
              +ContactLog:
            Truck:
              position: 0, 1.5, 0
              +Rigidbody:
                IsKinematic: true
              +Slider:
                Velocity: 10, 0, 0
                StartAfter: 2.5
              +ContactLog:
              Sensor:
                +BoxCollider:
                  IsTrigger: true
                  Size: 2, 2, 2
            """);
        var crate = rt.Find("Crate")!;
        var truck = rt.Find("Truck")!;
        while (truck.Position.X < 27f) rt.RunFrame(1f / 60f);
        // At x = 27 the sensor's front is at 28, still short of the crate at 30, so the crate's
        // sleep is checked before they meet.
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping, "the crate should be asleep when the truck reaches it");
        rt.Frames(120);
        // Past 36 the sensor's rear is beyond 35, clear of the crate, so the last exit is due by
        // now.
        Assert.True(truck.Position.X > 36f);

        var log = truck.GetComponent<ContactLog>()!.Events;
        Assert.Equal(
            ["trigger enter Tower", "trigger exit Tower", "trigger enter Tank", "trigger exit Tank", "trigger enter Crate", "trigger exit Crate"],
            log);
        // Only trigger events are compared, since the crate also rests on the ground and may log
        // that contact. The sensor is a child of the truck, and it is the child's name that
        // appears here.
        foreach (var name in new[] { "Tower", "Tank", "Crate" })
            Assert.Equal(["trigger enter Sensor", "trigger exit Sensor"], rt.Find(name)!.GetComponent<ContactLog>()!.Events.Where(e => e.StartsWith("trigger")));
        // A trigger pushes nothing.
        Assert.Equal(30f, crate.Position.X, 2);
    }

    [Fact]
    public void BodyComingToRestInsideATrigger_StaysInsideThroughSleep_AndLeavesOnce()
    {
        // The zone spans y = -1 to 3, so the ball starts above it, falls in and comes to rest on
        // the ground inside.
        using var rt = TestRuntime.Create(Ground + """

            Zone:
              position: 0, 1, 0
              +BoxCollider:
                IsTrigger: true
                Size: 4, 4, 4
              +ContactLog:
            Ball:
              position: 0, 6, 0
              +Rigidbody:
              +SphereCollider:
            """);
        var ball = rt.Find("Ball")!;
        var log = rt.Find("Zone")!.GetComponent<ContactLog>()!;
        rt.Frames(300);
        Assert.True(ball.GetComponent<Rigidbody>()!.IsSleeping);
        // One enter and no exit: falling asleep must not look like leaving, nor may the resting
        // ball enter again.
        Assert.Equal(["trigger enter Ball"], log.Events);
        // The zone reaches only to x = 2, so this puts the sleeping ball outside in one move, and
        // the pair must still be ended.
        ball.Transform.Position = new Vector3(20, 0.5f, 0);
        rt.Frames(2);
        Assert.Equal(["trigger enter Ball", "trigger exit Ball"], log.Events);
    }

    [Fact]
    public void ContactHandlers_OnColliderAndBodyObjects_SeeTheOtherBodysObjectAndTag()
    {
        // The truck's collider sits on its child Body, with its top at 1.5. The missile touches
        // when its centre is at 1.7, after falling 2.3, at about sqrt(2 * 9.81 * 2.3) = 6.7 m/s.
        using var rt = TestRuntime.Create(Ground + """

            Truck:
              tag: Truck
              position: 0, 1, 0
              +Rigidbody:
                IsKinematic: true
              +ContactLog:
              Body:
                +BoxCollider:
                  Size: 2, 1, 4
                +ContactLog:
            Missile:
              tag: target
              position: 0, 4, 0
              +Rigidbody:
              +SphereCollider:
                Radius: 0.2
              +ContactLog:
            """);
        rt.Frames(90);
        var missile = rt.Find("Missile")!.GetComponent<ContactLog>()!;
        var hit = Assert.Single(missile.Enters);
        Assert.Equal("Truck", hit.Other.Tag);
        // Other is the object that holds the body, while Collider leads to the child that was
        // actually struck.
        Assert.Equal("Body", hit.Collider!.Object.Name);
        // The normal points toward the receiver: up for the missile on top, and down for the truck
        // in the loop below.
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
        Assert.InRange(hit.Point.Y, 1.4f, 1.6f);
        Assert.True(hit.RelativeVelocity.Y < -5f);
        // The body's object and the collider's object each get the contact once.
        foreach (var receiver in new[] { "Truck", "Truck/Body" })
        {
            var c = Assert.Single(rt.Find(receiver)!.GetComponent<ContactLog>()!.Enters);
            Assert.Equal("target", c.Other.Tag);
            Assert.True(c.Normal.Y < -0.99f);
        }
    }

    [Fact]
    public void ObjectDestroyedInItsHandler_GetsNoFurtherNotifications_AndAThrowingHandlerStopsNothing()
    {
        // With ThrowOnError off, the exception from Thrower is collected in rt.Errors and the run
        // goes on.
        var ro = new RuntimeOptions { ThrowOnError = false, EchoLog = false, AssetRoot = Path.GetTempPath() };
        // The scene names components defined in this test assembly, so it is registered before the
        // scene is loaded.
        ro.ComponentAssemblies.Add(typeof(ContactTests).Assembly);
        using var rt = new Runtime(ro);
        // The plank is 2 long and falls level across both boxes, which are centred at x = -0.6 and
        // 0.6, so it meets them together.
        rt.LoadSceneFromText(Ground + """

            Left:
              position: -0.6, 0.5, 0
              +BoxCollider:
              +ContactLog:
            Right:
              position: 0.6, 0.5, 0
              +BoxCollider:
              +ContactLog:
            Plank:
              position: 0, 2, 0
              +Rigidbody:
              +BoxCollider:
                Size: 2, 0.2, 1
              +Thrower:
              +ContactLog:
                DestroySelfOnContact: true
            """, "test.scene");
        rt.Frames(60);
        // It landed on both boxes in one step: the first handler removed it, the second contact went nowhere.
        Assert.Single(rt.Errors);
        // The plank is gone, so ContactLog's handler ran even though Thrower failed on the same
        // contact.
        Assert.Null(rt.Find("Plank"));
        // Removed at the end of that frame, it ends both contacts with an exit in the next step.
        Assert.Equal(["enter Plank", "exit Plank"], rt.Find("Left")!.GetComponent<ContactLog>()!.Events);
        Assert.Equal(["enter Plank", "exit Plank"], rt.Find("Right")!.GetComponent<ContactLog>()!.Events);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy collider")]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("deactivate collider child")]
    public void ColliderThatLeaves_EndsItsTriggerAndContactPairs_WithOneExitInTheNextStep(string how)
    {
        // A crate resting on a pad inside a zone; the crate's collider sits on a child of its body.
        using var rt = TestRuntime.Create(Ground + """

            Pad:
              position: 0, 0.25, 0
              +BoxCollider:
                Size: 4, 0.5, 4
              +ContactLog:
            Zone:
              position: 0, 1, 0
              +BoxCollider:
                IsTrigger: true
                Size: 4, 2, 4
              +ContactLog:
            Crate:
              position: 0, 1.2, 0
              +Rigidbody:
              Shell:
                +BoxCollider:
            """);
        var crate = rt.Find("Crate")!;
        var shell = rt.Find("Crate/Shell")!;
        var pad = rt.Find("Pad")!.GetComponent<ContactLog>()!;
        var zone = rt.Find("Zone")!.GetComponent<ContactLog>()!;
        rt.Frames(60);
        // The same crate appears under two names: the pad's contact reports the body's object, the
        // zone's trigger the child that holds the collider.
        Assert.Equal(["enter Crate"], pad.Events);
        Assert.Equal(["trigger enter Shell"], zone.Events);

        var collider = shell.GetComponent<BoxCollider>()!;
        // Each case takes the collider out by another route: with its whole object, alone, or
        // through its child. The last label falls to the default branch.
        switch (how)
        {
            case "destroy object": rt.Destroy(crate); break;
            case "destroy collider": rt.Destroy(collider); break;
            case "disable collider": collider.Enabled = false; break;
            case "deactivate object": crate.SetActive(false); break;
            default: shell.SetActive(false); break;
        }
        rt.RunFrame(1f / 60f); // the frame of the change (a removal takes effect at its end)
        rt.RunFrame(1f / 60f); // the next frame's steps
        Assert.Equal(["enter Crate", "exit Crate"], pad.Events);
        Assert.Equal(["trigger enter Shell", "trigger exit Shell"], zone.Events);
        // The exact events are already checked, so the counts only need to show that later steps
        // add no second exit.
        rt.Frames(30);
        Assert.Equal(2, pad.Events.Count);
        Assert.Equal(2, zone.Events.Count);
    }
}
