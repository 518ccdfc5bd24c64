using System.Globalization;

namespace Salvo.Engine.Tests.Simulation;

public class TunnellingTests
{
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("wall", 30f)]
    [InlineData("wall", 50f)]
    [InlineData("wall", 80f)]
    [InlineData("truck", 30f)]
    [InlineData("truck", 50f)]
    [InlineData("truck", 80f)]
    public void SmallFastShell_ReportsItsContact_AndNeverEndsBeyondTheTarget(string target, float speed)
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
            using var rt = TestRuntime.Create(targetText + $"""

                Shell:
                  position: 0, 0, {F(z0)}
                  +Rigidbody:
                    Mass: 5
                    UseGravity: false
                    Continuous: true
                    StartVelocity: 0, 0, {F(speed)}
                  +SphereCollider:
                    Radius: 0.1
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
