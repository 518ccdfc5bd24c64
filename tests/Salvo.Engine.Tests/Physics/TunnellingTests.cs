using System.Globalization;
using System.Numerics;

namespace Salvo.Engine.Tests.Simulation;

/// <summary>Turns its body's nose along the flight every frame, as the player's missiles do.</summary>
public sealed class FaceFlight : Behaviour
{
    public override void Update()
    {
        var v = GetComponent<Rigidbody>()!.Velocity;
        if (v.LengthSquared() > 1e-6f) Transform.Rotation = MathX.LookRotation(v, Vector3.UnitY);
    }
}

public class TunnellingTests
{
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("wall", 30f, false)]
    [InlineData("wall", 50f, false)]
    [InlineData("wall", 80f, false)]
    [InlineData("truck", 30f, false)]
    [InlineData("truck", 50f, false)]
    [InlineData("truck", 80f, false)]
    // A missile: a capsule under gravity whose nose game code turns along its flight every frame.
    [InlineData("wall", 50f, true)]
    [InlineData("truck", 80f, true)]
    public void SmallFastShell_ReportsItsContact_AndNeverEndsBeyondTheTarget(string target, float speed, bool turned)
    {
        // Several start phases: where the shell happens to be at the start of the step that reaches the target.
        for (int phase = 0; phase < 8; phase++)
        {
            float z0 = -phase * speed * 0.02f / 8f;
            float arrive = (20f - z0) / speed;
            string targetText = target == "wall"
                ? """
                  Target:
                    position: 0, 0, 20.1
                    +BoxCollider:
                      Size: 4, 4, 0.2
                  """
                : $"""
                  Target:
                    position: {F(-8f * arrive)}, 0, 21
                    +Rigidbody:
                      IsKinematic: true
                    +BoxCollider:
                      Size: 4, 2, 2
                    +Slider:
                      Velocity: 8, 0, 0
                  """;
            // Under gravity the missile is aimed up so that it comes down through the target's middle.
            float rise = turned ? 9.81f * arrive / 2f : 0f;
            string shape = turned
                ? """
                    +CapsuleCollider:
                      Radius: 0.2
                      Height: 1.4
                      Direction: 2
                    +FaceFlight:
                  """
                : """
                    +SphereCollider:
                      Radius: 0.1
                  """;
            using var rt = TestRuntime.Create(targetText + $"""

                Shell:
                  position: 0, 0, {F(z0)}
                  +Rigidbody:
                    Mass: 5
                    UseGravity: {(turned ? "true" : "false")}
                    Continuous: true
                    StartVelocity: 0, {F(rise)}, {F(speed)}
                {shape}
                  +ContactLog:
                """);
            var shell = rt.Find("Shell")!;
            rt.Frames((int)(arrive * 60f) + 30);
            var log = shell.GetComponent<ContactLog>()!;
            Assert.True(log.Count("enter Target") == 1, $"{target} at {speed} m/s, phase {phase}: events [{string.Join(", ", log.Events)}]");
            Assert.True(shell.Position.Z < 20f, $"{target} at {speed} m/s, phase {phase}: shell ended at z = {shell.Position.Z}");
        }
    }
}
