/*
 * Loads small scenes from text and checks how AnimationPlayer poses objects from the clips beside
 * it. The playback tests share the Gun scene: they start a clip, step the runtime by whole frames
 * and read the transforms that result. The last test feeds in broken tracks and reads the error
 * raised while the scene loads.
 */
using Salvo.Engine.Animation;

namespace Salvo.Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// Kick states its length, while Spin gives none and has its last key at 1 s. In a track,
    /// "Slide" names the child and "." the object that carries the clip.
    /// </summary>
    const string Gun = """
        Gun:
          +AnimationPlayer:
          +AnimationClip:
            Clip: Kick
            Length: 0.5
            Tracks:
              - "Slide position 0 = 0, 0, 0; 0.25 = 0, 0, -1; 0.5 = 0, 0, 0"
              - ". rotation 0 = 0, 0, 0; 0.5 = -30, 0, 0"
          +AnimationClip:
            Clip: Spin
            Loop: true
            Tracks:
              - ". rotation 0 = 0, 0, 0; 1 = 0, 90, 0"
          Slide:
            position: 0, 0, 0
        """;

    [Fact]
    public void A_clip_poses_its_objects_over_its_length_at_its_speed_then_holds_the_last_pose()
    {
        using var rt = TestRuntime.Create(Gun);
        var player = rt.Find("Gun")!.GetComponent<AnimationPlayer>()!;
        var slide = rt.Find("Gun/Slide")!.Transform;
        Assert.Equal(0.5f, player["Kick"]!.Length);
        Assert.Null(player["Nothing"]);
        Assert.False(player.Play("Nothing"));

        Assert.True(player.Play("Kick"));
        // The middle Slide key sits at 0.25 s, so z should be at its extreme of -1 here.
        rt.Frames(15); // 0.25 s
        Assert.Equal(-1f, slide.LocalPosition.Z, 2);
        Assert.True(player.IsPlayingClip("Kick"));
        // 31 frames have now run and the clip needs 30, so the extra one carries it past the end.
        rt.Frames(16);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, slide.LocalPosition.Z, 3);
        // ToEuler may give -30 degrees as 330, so 360 is taken off a reading above 180.
        Assert.Equal(-30f, MathX.ToEuler(rt.Find("Gun")!.Transform.LocalRotation).X - (MathX.ToEuler(rt.Find("Gun")!.Transform.LocalRotation).X > 180 ? 360 : 0), 1);

        // Speed = length / time makes the clip last that time.
        player["Kick"]!.Speed = 0.5f / 2f;
        player.Play("Kick");
        // Speed 0.25 stretches the 0.5 s clip to 2 s, or 120 frames: 60 reach the middle key and
        // 61 more pass the end.
        rt.Frames(60);
        Assert.Equal(-1f, slide.LocalPosition.Z, 2);
        Assert.True(player.IsPlaying);
        rt.Frames(61);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_cross_fade_starts_from_the_present_pose_and_a_looping_clip_keeps_playing()
    {
        using var rt = TestRuntime.Create(Gun);
        var gun = rt.Find("Gun")!;
        var player = gun.GetComponent<AnimationPlayer>()!;
        gun.Transform.LocalRotation = MathX.Euler(0, -40, 0);
        player.CrossFade("Spin", 0.5f);
        Assert.Equal(-40f, MathX.DeltaAngle(0, MathX.ToEuler(gun.Transform.LocalRotation).Y), 1);
        rt.Frames(6); // fading: between the old pose and the clip's
        float y = MathX.DeltaAngle(0, MathX.ToEuler(gun.Transform.LocalRotation).Y);
        // After 0.1 s Spin itself stands at 9 degrees (90 a second), so a blend from -40 must lie
        // between the two.
        Assert.InRange(y, -40f, 9f);
        rt.Frames(114);
        Assert.True(player.IsPlayingClip("Spin"));
    }

    [Theory]
    [InlineData("Slide wobble 0 = 0, 0, 0", "not position, rotation or scale")]
    [InlineData("Slide position 0 = 0, 0", "is not 'time = x, y, z'")]
    [InlineData("Slide position 0.5 = 0, 0, 0; 0.2 = 1, 1, 1", "must start at 0 or later and not go back")]
    public void A_bad_track_is_reported_with_its_file_object_and_field(string track, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => TestRuntime.Create($$"""
            Gun:
              +AnimationPlayer:
              +AnimationClip:
                Clip: Kick
                Tracks:
                  - "{{track}}"
            """));
        Assert.Contains("test.scene:", e.Message);
        Assert.Contains("Gun, AnimationClip, Tracks", e.Message);
        Assert.Contains(message, e.Message);
    }
}
