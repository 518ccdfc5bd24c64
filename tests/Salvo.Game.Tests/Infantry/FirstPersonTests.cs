/*
 * Drives the soldier with simulated keys and axes and checks where he ends up. Most tests use the
 * full training ground; those that need an exact roof or slope write a small scene as text and
 * load it with Training.Inline. The usual order is to place him, let some frames settle him on the
 * floor, set the input and then measure the distance moved. Keys and axes hold their value until
 * they are set again, so a test has to release them itself. In the body's state, 0 is standing and
 * 2 is prone.
 */
using System.Globalization;
using System.Numerics;

namespace Salvo.Game.Tests.Infantry;

public class FirstPersonTests
{
    /// <summary>
    /// Scene text separates coordinates with commas, so a culture that writes 0.77 as 0,77 would
    /// break the vectors.
    /// </summary>
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    // The soldier as the training ground builds him: a capsule at three times scale.
    static string Soldier(float x, float y, float z, int state = 0) => $"""
        Player:
          tag: Player
          position: {F(x)}, {F(y)}, {F(z)}
          scale: 3, 3, 3
          +CharacterController:
            Height: 0.5
            Radius: 0.15
            Center: 0, 0, 0
          +fp:
            controller: Player
            state: {state}
        """;

    /// <summary>
    /// Prone wins over run, as the last row shows. The diagonal rows catch unscaled input, which
    /// would give 6 x 1.41 = 8.5 m/s instead of 6.
    /// </summary>
    [Theory]
    // h, v, run, sneak (Fire2), prone, expected m/s
    [InlineData(0f, 1f, false, false, false, 6f)]
    [InlineData(1f, 1f, false, false, false, 6f)]
    [InlineData(-1f, 0f, false, false, false, 6f)]
    [InlineData(0f, 1f, true, false, false, 10f)]
    [InlineData(1f, -1f, true, false, false, 10f)]
    [InlineData(0f, 1f, false, true, false, 4f)]
    [InlineData(0f, 1f, false, false, true, 1f)]
    [InlineData(0f, 1f, true, false, true, 1f)]
    public void Ground_speed_follows_stance_and_keys_and_diagonals_are_no_faster(float h, float v, bool run, bool sneak, bool prone, float expected)
    {
        using var t = Training.Ground();
        t.Quiet();
        t.Place(new Vector3(0, 0.8f, -30));
        t.Frames(20);
        if (prone) t.Body.BT_Click();
        t.Key("Run", run);
        t.Key("Fire2", sneak);
        t.Axes(h, v);
        // Ten frames pass first, so that getting up to speed is not part of the measurement.
        t.Frames(10);
        var from = t.Player.Position;
        t.Frames(60);
        var moved = t.Player.Position - from;
        // 60 frames are one second, so the metres covered read directly as m/s, compared to one
        // decimal.
        Assert.Equal(expected, new Vector2(moved.X, moved.Z).Length(), 1);
        if (v > 0 && h == 0) Assert.True(moved.Z > 0);
    }

    [Fact]
    public void With_the_pointer_free_the_keys_do_not_move_the_soldier()
    {
        using var t = Training.Ground(locked: false);
        t.Quiet();
        t.Place(new Vector3(0, 0.8f, -30));
        t.Frames(20);
        var from = t.Player.Position;
        t.Axes(1, 1);
        t.Frames(60);
        // Only the horizontal distance counts; small vertical settling is ignored.
        Assert.Equal(0f, Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(t.Player.Position.X, t.Player.Position.Z)), 2);
    }

    [Fact]
    public void Holding_jump_jumps_once_and_another_jump_needs_a_release()
    {
        using var t = Training.Ground();
        t.Quiet();
        t.Place(new Vector3(0, 0.8f, -30));
        t.Frames(20);
        int jumps = 0;
        bool air = false;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                t.Frames(1);
                // His centre rests at about 0.8 m, so 1.3 m is reached only in a jump. A jump is
                // counted on the frame where he rises past that height, not for each frame in the
                // air.
                bool up = t.Player.Position.Y > 1.3f;
                if (up && !air) jumps++;
                air = up;
            }
        }
        t.Key("Jump", true);
        // Two and a half seconds leave time to land with the key still down, where a missing
        // release check would start a second jump.
        Run(150);
        Assert.Equal(1, jumps);
        t.Key("Jump", false);
        Run(1);
        t.Key("Jump", true);
        Run(60);
        Assert.Equal(2, jumps);
    }

    [Theory]
    // Underside of the roof above the feet: the head-room probe measures that less the capsule's radius (0.45 m).
    [InlineData(2.0f, false)]
    [InlineData(2.1f, true)]
    public void A_prone_soldier_stands_up_only_with_more_than_1_6_m_of_head_room(float roofUnderside, bool stands)
    {
        // Scaled by 3, the capsule is 1.5 m high with its centre in the middle, so a start at 0.77
        // puts his feet 2 cm above the floor's top at 0. The roof is 0.2 thick, so its centre lies
        // 0.1 above the wanted underside.
        string scene = $"""
            Floor:
              position: 0, -0.5, 0
              +BoxCollider:
                Size: 20, 1, 20
            Roof:
              position: 0, {F(roofUnderside + 0.1f)}, 0
              +BoxCollider:
                Size: 6, 0.2, 6
            {Soldier(0, 0.77f, 0, state: 2)}
            """;
        using var t = Training.Inline(scene);
        t.Frames(20);
        t.Body.BT_Click();
        Assert.Equal(stands ? 0 : 2, t.Body.state);
        // A roof at 2.0 measures about 1.55 and one at 2.1 about 1.65, one on each side of the 1.6
        // m limit.
        Assert.InRange(t.Body.distanceToObstacle, roofUnderside - 0.48f, roofUnderside - 0.44f);

        // The jump button stands a prone body up under the same rule, and does not jump.
        t.Body.state = 2;
        t.Frames(5);
        t.Key("Jump", true);
        t.Frames(2);
        Assert.Equal(stands ? 0 : 2, t.Body.state);
        Assert.True(t.Player.Position.Y < 1f);
    }

    [Fact]
    public void The_low_roof_of_the_training_ground_lets_only_a_prone_soldier_through()
    {
        using var t = Training.Ground();
        t.Quiet();
        // South of the roof (x -28, z -7..-1), facing it.
        t.Place(new Vector3(-28, 0.8f, -10));
        t.Frames(20);
        t.Axes(0, 1);
        t.Frames(60);
        // The roof's edge is at z -7 and his radius is 0.45 m, so standing he is stopped with his
        // centre near -7.45.
        Assert.True(t.Player.Position.Z < -7.4f, $"walked in standing: {t.Player.Position}");
        t.Axes(0, 0);
        t.Body.BT_Click();
        t.Axes(0, 1);
        // At the prone speed of 1 m/s, 150 frames carry him about 2.5 m, to the middle of the
        // roofed stretch.
        t.Frames(150);
        Assert.InRange(t.Player.Position.Z, -6.9f, -1.1f);
        t.Axes(0, 0);
        t.Frames(2);
        t.Body.BT_Click();
        Assert.Equal(2, t.Body.state);
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(35f, false)]
    public void Ground_steeper_than_45_degrees_slides_the_soldier_down(float slope, bool slides)
    {
        string scene = $"""
            Floor:
              position: 0, -0.5, 0
              +BoxCollider:
                Size: 60, 1, 60
            Slope:
              position: 0, 0, 10
              rotation: {F(-slope)}, 0, 0
              +BoxCollider:
                Size: 6, 0.2, 40
            {Soldier(0, 0f, 0)}
            """;
        using var t = Training.Inline(scene);
        // Stand him on the slope, the capsule's round bottom touching its surface.
        float rad = slope * MathF.PI / 180f, z = 16f;
        // The slab turns about its centre at z 10, so its middle plane rises by the tangent of the
        // slope. Half its thickness, measured vertically, is 0.1 / cos. At 35 degrees this gives
        // 4.20 + 0.12 = 4.32.
        float surface = (z - 10f) * MathF.Tan(rad) + 0.1f / MathF.Cos(rad);
        // The centre of the capsule's lower ball is 0.45 / cos above the surface, the body's
        // centre is 0.3 above that (0.75 - 0.45), and 0.02 is left as a gap to fall through.
        t.Player.Transform.Position = new Vector3(0, surface + 0.45f / MathF.Cos(rad) + 0.3f + 0.02f, z);
        for (int i = 0; i < 60 && !t.Body.grounded; i++) t.Frames(1);
        t.Frames(2);
        var from = t.Player.Position;
        t.Frames(30);
        var moved = t.Player.Position - from;
        if (slides)
        {
            Assert.True(t.Body.sliding);
            // The surface rises with z, so sliding down means that both z and y shrink.
            Assert.True(moved.Z < -1.5f && moved.Y < -1.5f, $"moved {moved}");
        }
        else
        {
            Assert.False(t.Body.sliding);
            Assert.True(moved.Length() < 0.05f, $"moved {moved}");
        }
    }

    /// <summary>
    /// The last value is the height of his centre, 0.75 m above his feet, so 2.75 means standing on
    /// a deck at about 2 m.
    /// </summary>
    [Theory]
    [InlineData("stairs", 12f, -14f, 2.75f)]
    [InlineData("ramp", -12f, -17f, 2.75f)]
    public void Stairs_and_the_ramp_climb_to_their_decks(string what, float x, float z, float top)
    {
        using var t = Training.Ground();
        t.Quiet();
        t.Place(new Vector3(x, 0.8f, z));
        t.Frames(20);
        t.Axes(0, 1);
        // At 6 m/s, 100 frames cover at most 10 m: from -17 the ramp walker gets to about -7, just
        // past the mark of -8.
        t.Frames(100);
        Assert.True(t.Player.Position.Z > -8f, $"{what}: stuck at {t.Player.Position}");
        Assert.InRange(t.Player.Position.Y, top - 0.05f, top + 0.1f);
    }

    [Fact]
    public void The_ladder_climbs_and_leaving_it_at_the_top_leaps_onto_the_tower()
    {
        using var t = Training.Ground();
        t.Quiet();
        t.Place(new Vector3(-28, 0.8f, 8.6f));
        t.Frames(10);
        t.Axes(0, 1);
        t.Frames(20);
        Assert.True(t.Body.onLadder);
        // Forward is held the whole way, so the same input climbs the ladder and carries him onto
        // the tower once he leaves it.
        t.Frames(150);
        Assert.False(t.Body.onLadder);
        Assert.InRange(t.Player.Position.Y, 4.7f, 4.9f);
        Assert.True(t.Player.Position.Z > 10.2f, $"not on the tower: {t.Player.Position}");
    }
}
