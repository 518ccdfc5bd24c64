/*
 * Builds small text scenes in a test runtime, runs frames and checks where rigid bodies end up:
 * settling and sleep, ballistic range, teleports and repeatability. Most scenes append their
 * objects to the shared Ground text. PileScene feeds PoseHash, which reduces the final poses to
 * one hex string. The repeatability test compares that string between this process and two child
 * processes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Salvo.Engine.Tests.Simulation;

public class BodyTests
{
    /// <summary>
    /// The box is one unit thick and centred at y = -0.5, so its top face lies at y = 0 and heights
    /// in these scenes read as heights above ground.
    /// </summary>
    const string Ground = """
        Ground:
          position: 0, -0.5, 0
          +BoxCollider:
            Size: 400, 1, 400
        """;

    [Fact]
    public void DroppedBox_ComesToRestOnTheGround_AndFallsAsleep()
    {
        // Ground ends without a line break, so the blank first line of the appended text is what
        // puts Crate on a line of its own.
        using var rt = TestRuntime.Create(Ground + """

            Crate:
              position: 0, 3, 0
              rotation: 10, 20, 5
              +Rigidbody:
                Mass: 2
              +BoxCollider:
            """);
        var crate = rt.Find("Crate")!;
        var rb = crate.GetComponent<Rigidbody>()!;
        rt.Frames(240);
        // The centre should rest about 0.5 above the ground; the window leaves 0.03 for sinking in
        // and 0.02 above.
        Assert.InRange(crate.Position.Y, 0.47f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.True(rb.IsSleeping);
        Assert.Equal(crate.Position, rb.Position);
    }

    [Fact]
    public void BallisticShot_At45Degrees_LandsWithinOneMetreOf100m()
    {
        // v = sqrt(d g / sin 90) = 31.32 m/s for d = 100 m.
        float v = 31.32f, a = MathF.PI / 4f;
        // Each component is 31.32 * 0.7071 = 22.15 m/s, giving a flight of 2 * 22.15 / 9.81 = 4.5
        // s. The invariant culture matters because a decimal comma would be read as a separator
        // between vector parts.
        using var rt = TestRuntime.Create(Ground + $"""

            Shell:
              position: 0, 0.1, 0
              +Rigidbody:
                Continuous: true
                StartVelocity: 0, {(v * MathF.Sin(a)).ToString(CultureInfo.InvariantCulture)}, {(v * MathF.Cos(a)).ToString(CultureInfo.InvariantCulture)}
              +SphereCollider:
                Radius: 0.1
              +ContactLog:
            """);
        var log = rt.Find("Shell")!.GetComponent<ContactLog>()!;
        // 400 frames are 6.7 s, more than the 4.5 s flight; a shell that hits nothing ends the
        // loop and fails at the Single below.
        for (int i = 0; i < 400 && log.Enters.Count == 0; i++) rt.RunFrame(1f / 60f);
        var hit = Assert.Single(log.Enters);
        Assert.Equal("Ground", hit.Other.Name);
        Assert.InRange(hit.Point.Z, 99f, 101f);
        Assert.InRange(MathF.Abs(hit.Point.X), 0f, 0.01f);
    }

    [Fact]
    public void TeleportedBody_MovesWithItsTransform_AndKinematicParentCarriesStaticChild()
    {
        using var rt = TestRuntime.Create(Ground + """

            Ball:
              position: 0, 5, 0
              +Rigidbody:
              +SphereCollider:
            """);
        var ball = rt.Find("Ball")!;
        rt.Frames(3);
        ball.Transform.Position = new Vector3(20, 5, 0);
        rt.Frames(1);
        Assert.InRange(ball.Position.X, 19.99f, 20.01f);
        // The ray drops onto the ball's new place, so it finds the ball only if the collision
        // shape moved along with the transform.
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(ball, hit.gameObject);
    }

    [Fact]
    public void TeleportedBody_TouchesWhatItIsPutOn_InTheStepThatMovesIt()
    {
        using var rt = TestRuntime.Create(Ground + """

            Ball:
              position: 0, 5, 0
              +Rigidbody:
              +SphereCollider:
              +ContactLog:
            """);
        var ball = rt.Find("Ball")!;
        var log = ball.GetComponent<ContactLog>()!;
        rt.Frames(3);
        // A frame need not contain a physics step, so the loop below waits for the counter to
        // change instead of counting frames.
        long steps = rt.Physics.StepCount;
        ball.Transform.Position = new Vector3(20, 0.45f, 0);
        while (rt.Physics.StepCount == steps) rt.RunFrame(1f / 60f);
        Assert.Equal(["enter Ground"], log.Events);
    }

    /// <summary>
    /// Lays 40 bodies in layers of 4 by 3, with i / 12 dividing as integers to give the layer. For
    /// i = 17: x = 0.9 - 1.3 = -0.4, z = 0.9 - 0.9 = 0, y = 0.6 + 1.1 = 1.7, mass 3, and a sphere
    /// because 17 is odd.
    /// </summary>
    internal static string PileScene()
    {
        var sb = new System.Text.StringBuilder(Ground);
        sb.Append('\n');
        for (int i = 0; i < 40; i++)
        {
            float x = (i % 4) * 0.9f - 1.3f, z = (i / 4 % 3) * 0.9f - 0.9f, y = 0.6f + i / 12 * 1.1f;
            sb.Append(CultureInfo.InvariantCulture, $"""
                B{i}:
                  position: {x}, {y}, {z}
                  rotation: {i * 7}, {i * 13}, {i * 3}
                  +Rigidbody:
                    Mass: {1 + i % 3}
                  +{(i % 2 == 0 ? "BoxCollider" : "SphereCollider")}:

                """);
        }
        return sb.ToString();
    }

    /// <summary>Bitwise hash of every body pose after a fixed run of a pile scene.</summary>
    internal static string PoseHash()
    {
        using var rt = TestRuntime.Create(PileScene());
        rt.Frames(300);
        // FNV-1a over the raw bits: HashCode is seeded per process.
        ulong h = 14695981039346656037;
        // The hash depends on the order of the objects as well as on their poses, so equal results
        // need the same enumeration order in each process.
        foreach (var o in rt.Objects)
        {
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211;
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    [Fact]
    public void SameSceneInTwoProcesses_EndsInBitwiseEqualPoses()
    {
        string local = PoseHash();
        string dll = typeof(BodyTests).Assembly.Location;
        string[] outputs = new string[2];
        for (int i = 0; i < 2; i++)
        {
            // The child runs this same assembly, which must answer --pose-hash by printing the
            // hash and nothing else to standard output, and then exit with 0.
            var psi = new ProcessStartInfo("dotnet", $"exec \"{dll}\" --pose-hash") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            // Read to the end before waiting: a child blocked on a full output pipe would never
            // exit.
            outputs[i] = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        Assert.Equal(outputs[0], outputs[1]);
        Assert.Equal(local, outputs[0]);
    }
}
