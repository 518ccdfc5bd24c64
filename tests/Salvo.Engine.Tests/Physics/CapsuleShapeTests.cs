/*
 * Checks that a character controller's capsule obeys its step offset on stairs and that resizing
 * it while running reaches triggers and ray casts. Stairs writes the staircase scene from a rise
 * and a step offset, and the theory walks a player into it. The second test grows and shrinks a
 * capsule under a sensor, whose TriggerCounter tallies what enters and leaves.
 */
using System.Numerics;

namespace Salvo.Engine.Tests;

public sealed class TriggerCounter : Behaviour
{
    /// <summary>
    /// Running totals that are not reset, so the asserts compare against the count since the scene
    /// began.
    /// </summary>
    public int Entered, Exited;

    public override void OnTriggerEnter(Collider other) => Entered++;

    public override void OnTriggerExit(Collider other) => Exited++;
}

public class CapsuleShapeTests
{
    // Five steps toward +z, each 'rise' higher than the last, then a landing.
    static string Stairs(float rise, float stepOffset) => $$"""
        Floor:
          position: 0, -0.5, 0
          +BoxCollider:
            Size: 20, 1, 40
        {{string.Join("\n", Enumerable.Range(1, 5).Select(i => $"""
        Step_{i}:
          position: 0, {(rise * i / 2f).ToString(System.Globalization.CultureInfo.InvariantCulture)}, {(2f + 0.4f * i + (i == 5 ? 4f : 0f)).ToString(System.Globalization.CultureInfo.InvariantCulture)}
          +BoxCollider:
            Size: 4, {(rise * i).ToString(System.Globalization.CultureInfo.InvariantCulture)}, {(i == 5 ? 8.4f : 0.4f).ToString(System.Globalization.CultureInfo.InvariantCulture)}
        """))}}
        Player:
          position: 0, 1.01, 0
          +CharacterController:
            StepOffset: {{stepOffset.ToString(System.Globalization.CultureInfo.InvariantCulture)}}
            Center: 0, 0, 0
          +Walker:
            Motion: 0, -4, 4
        """;

    /// <summary>
    /// Step i is a box of height rise * i centred at half that, so it stands on the floor with its
    /// top at rise * i. The first riser is at z = 2.2 and the landing covers z = 3.8 to 12.2.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.3f, true)]
    [InlineData(0.25f, 0f, false)]
    [InlineData(0.45f, 0.3f, false)]
    public void A_capsule_walks_up_steps_no_taller_than_its_step_offset(float rise, float stepOffset, bool climbs)
    {
        using var rt = TestRuntime.Create(Stairs(rise, stepOffset));
        var player = rt.Find("Player")!;
        rt.Frames(150);
        if (climbs)
        {
            Assert.True(player.Position.Z > 6f, $"stuck at {player.Position}");
            // The player's centre stands 1 above its feet, so with a rise of 0.25 it should end at
            // 5 * 0.25 + 1 = 2.25.
            Assert.InRange(player.Position.Y, 5 * rise + 1f - 0.05f, 5 * rise + 1f + 0.05f);
            Assert.True(player.GetComponent<CharacterController>()!.IsGrounded);
        }
        else
        {
            // A blocked player stays at the first riser, z = 2.2, and at floor height.
            Assert.True(player.Position.Z < 2.3f, $"climbed to {player.Position}");
            Assert.InRange(player.Position.Y, 0.95f, 1.05f);
        }
    }

    [Fact]
    public void A_taller_capsule_reaches_a_trigger_above_it_and_rays_meet_its_new_top()
    {
        using var rt = TestRuntime.Create("""
            Floor:
              position: 0, -0.5, 0
              +BoxCollider:
                Size: 20, 1, 20
            Sensor:
              position: 0, 2.6, 0
              +BoxCollider:
                Size: 2, 0.4, 2
                IsTrigger: true
              +TriggerCounter:
            Player:
              position: 0, 0, 0
              +CharacterController:
                Height: 2
                Radius: 0.4
                Center: 0, 1, 0
            """);
        var cc = rt.Find("Player")!.GetComponent<CharacterController>()!;
        var sensor = rt.Find("Sensor")!.GetComponent<TriggerCounter>()!;
        rt.Frames(5);
        Assert.Equal(0, sensor.Entered);
        // The ray starts at 2.3, between the capsule's top at 2 and the sensor's underside at 2.4,
        // so the sensor cannot be in its way.
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(new Vector3(0, 2.3f, 0), Vector3.UnitY * -1f, out var hit, 5f));
        Assert.Equal(2f, hit.Point.Y, 2);

        // Height and centre change together to keep the feet at 0: 1.4 - 2.8 / 2 = 0. The top
        // rises to 2.8, into the sensor.
        cc.Height = 2.8f;
        cc.Center = new Vector3(0, 1.4f, 0);
        rt.Frames(2);
        Assert.Equal(1, sensor.Entered);
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(new Vector3(0, 3.5f, 0), Vector3.UnitY * -1f, out hit, 5f));
        Assert.Equal(2.8f, hit.Point.Y, 2);

        // The top falls to 1, well below the sensor, which must now report one exit.
        cc.Height = 1f;
        cc.Center = new Vector3(0, 0.5f, 0);
        rt.Frames(2);
        Assert.Equal(1, sensor.Exited);
    }
}
