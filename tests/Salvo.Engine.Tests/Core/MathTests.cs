/*
 * Checks the engine's maths helpers, its seeded random source and parent-child poses against
 * results worked out by hand. Rotations are judged by where they send a vector or by the angle
 * between them, because float rounding and equivalent Euler triples make component checks
 * unreliable. Most cases are pure calls with no shared state; the last one builds a small scene
 * and moves its objects directly, without running a frame.
 */
using System.Numerics;

namespace Salvo.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Passes when the two points are less than eps apart, which absorbs the rounding left by
    /// sines, cosines and quaternion products.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw +90 turns +z toward +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch +90 looks down
    [InlineData(-30, 0, 0, 0, 0.5, 0.8660254)]
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    public void Euler_ForwardDirection(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, MathX.Euler(x, y, z)));

    [Fact]
    public void Euler_AppliesZThenXThenY()
    {
        var q = MathX.Euler(30, 40, 50);
        // In System.Numerics the right-hand factor of a product acts first, so this reads as Z 50,
        // then X 30, then Y 40. The test vector lies on no axis, so a different order would move
        // it elsewhere.
        var composed = MathX.Euler(0, 40, 0) * MathX.Euler(30, 0, 0) * MathX.Euler(0, 0, 50);
        Near(Vector3.Transform(new Vector3(1, 2, 3), composed), Vector3.Transform(new Vector3(1, 2, 3), q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 5)]
    [InlineData(45, 270, 0)]
    [InlineData(0, 0, 0)]
    public void ToEuler_RoundTrips(float x, float y, float z)
    {
        // One rotation has many Euler triples, 350 and -10 degrees for instance, so the angles are
        // turned back into a rotation and that is compared instead of the numbers.
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        var back = MathX.Euler(e);
        Assert.True(MathX.Angle(MathX.Euler(x, y, z), back) < 0.01f, $"{e}");
    }

    [Fact]
    public void LookRotation_PointsZAtForwardAndKeepsUpUp()
    {
        var q = MathX.LookRotation(new Vector3(1, 0, 1));
        // The forward passed in has length 1.414, so the expected direction is normalised; the
        // helper has to accept unnormalised input.
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        // A zero vector has no direction, and the rule for it is the identity rotation, compared
        // exactly.
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void RotateTowards_NeverOvershoots_AndSlerpClampsT()
    {
        var from = Quaternion.Identity;
        var to = MathX.Euler(0, 90, 0);
        // Angles and steps are in degrees: 30 of the 90 available are used here, while the step of
        // 500 below must stop on the target.
        Assert.Equal(30f, MathX.Angle(from, MathX.RotateTowards(from, to, 30f)), 2);
        Assert.True(MathX.Angle(to, MathX.RotateTowards(from, to, 500f)) < 1e-3f);
        Assert.True(MathX.Angle(to, MathX.Slerp(from, to, 7f)) < 1e-3f);
    }

    /// <summary>
    /// From 350 to 10 the short way is +20, so halfway is 360, not wrapped to 0; from 10 to 350 it
    /// is -20, giving 0. A t of 2 is clamped to 1 and ends on 90.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.5f, 360)]
    [InlineData(10, 350, 0.5f, 0)]
    [InlineData(0, 90, 2f, 90)]
    public void LerpAngle_GoesTheShortWay(float a, float b, float t, float expected) =>
        Assert.Equal(expected, MathX.LerpAngle(a, b, t), 3);

    [Fact]
    public void Random_IntExcludesUpperBound_FloatIncludesBoth_SameSeedSameRun()
    {
        var r = new Rng(5);
        // With 2000 draws over three values each is bound to turn up in practice, and the fixed
        // seed makes the run repeatable.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // An empty integer range returns its lower bound and does not throw.
        Assert.Equal(4, r.Range(4, 4));
        var floats = Enumerable.Range(0, 2000).Select(_ => r.Range(0.01f, 0.2f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 0.01f, 0.2f));
        var a = new Rng(9);
        var b = new Rng(9);
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.Range(0f, 1f)), Enumerable.Range(0, 50).Select(_ => b.Range(0f, 1f)));
        Assert.All(Enumerable.Range(0, 500).Select(_ => r.InsideUnitSphere), v => Assert.True(v.Length() <= 1f));
    }

    [Fact]
    public void Transform_WorldAndLocalPoses_FollowTheParent()
    {
        using var rt = TestRuntime.Create("""
            Parent:
              position: 10, 0, 0
              rotation: 0, 90, 0
              scale: 2, 2, 2
              Child:
                position: 0, 0, 1
            """);
        var child = rt.Find("Child")!.Transform;
        // The child's local (0, 0, 1) is scaled to (0, 0, 2), yawed by 90 to (2, 0, 0) and then
        // added to the parent's (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        child.Position = new Vector3(10, 4, 0);
        // Writing the world position goes back through the parent: the offset (0, 4, 0) is
        // untouched by yaw and halved by the scale of 2.
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        var parent = rt.Find("Parent")!.Transform;
        parent.Rotate(0, -90, 0);
        Near(Vector3.UnitZ, child.Forward);
        // Detaching keeps the world pose, so the inherited scale of 2 must move into the child's
        // own local scale.
        child.SetParent(null);
        Near(new Vector3(10, 4, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);
    }
}
