/*
 * Holds a swimmer under a lid in a pool built from text, times the gasps, then removes the lid and
 * checks what surfacing does. Training.Inline loads the pool, the loop watches underWaterTimer,
 * and the audio history, blur and looping sound show the effects. The lid must stay until the
 * timed part is over, or the swimmer could come up early.
 */
using Salvo.Engine.Audio;
using Salvo.Engine.Rendering;

namespace Salvo.Game.Tests.Infantry;

public class WaterTests
{
    // Deep water under a lid: the swimmer cannot come up until the lid goes.
    const string Pool = """
        Floor:
          position: 0, -0.5, 0
          +BoxCollider:
            Size: 40, 1, 40
        Lid:
          position: 0, 2.5, 0
          +BoxCollider:
            Size: 40, 1, 40
        Water:
          position: 0, 0, 0
          +Water_Volume:
            Size: 40, 2.4, 40
        Player:
          tag: Player
          position: 0, 0.8, 0
          scale: 3, 3, 3
          +CharacterController:
            Height: 0.5
            Radius: 0.15
            Center: 0, 0, 0
          +AudioSource:
          +fp:
            controller: Player
            cameraGO: Player/Head
            fallEffect: Player/Head/Fall
            fallEffectWep: Player/Head/Tilt
            blur: Player/Head/Fall/Cam
            aSource: Player/Head
            waterSource: Player
            enterPool: water_enter
            enterPoolSplash: water_splash
            inhale: inhale
          Head:
            position: 0, 0.25, 0
            scale: 0.3333333, 0.3333333, 0.3333333
            +AudioSource:
              Clip: underwater
              Loop: true
            Fall:
              Cam:
                +Camera:
                +BlurEffect:
                  Enabled: false
            Tilt:
        """;

    /// <summary>
    /// In 20 s gasps fall at 15 and 18, and the next would come at 21. Two seconds is too short
    /// both for a gasp and for the inhale, which needs 5 s under water.
    /// </summary>
    [Theory]
    // seconds under the lid, gasps expected (at 15 s and every 3 s after), an inhale on surfacing
    [InlineData(20f, new[] { 15f, 18f }, true)]
    [InlineData(2f, new float[0], false)]
    public void Under_water_the_soldier_gasps_at_15_s_then_every_3_s_and_breathes_in_on_surfacing_after_5_s(float under, float[] gasps, bool inhales)
    {
        using var t = Training.Inline(Pool);
        var body = t.Body;
        var blur = t.Component<BlurEffect>("Player/Head/Fall/Cam");
        var loop = t.Component<AudioSource>("Player/Head");
        var fall = t.Object("Player/Head/Fall").Transform;
        t.Frames(2);
        Assert.True(body.swimming && body.underWater);
        Assert.Equal(2, body.state);
        Assert.Contains(t.Rt.Audio.History, h => h.Clip == "water_splash");
        Assert.True(blur.Enabled && loop.IsPlaying);

        var seen = new List<float>();
        float last = 0f;
        var start = t.Rt.Clock.GameTime;
        for (int i = 0; i < (int)(under * 60f); i++)
        {
            t.Frames(1);
            // The timer climbs between gasps and is set back at each one, so a fall of more than 1
            // since the last frame marks a gasp.
            if (body.underWaterTimer < last - 1f) seen.Add((float)(t.Rt.Clock.GameTime - start));
            last = body.underWaterTimer;
        }
        Assert.Equal(gasps.Length, seen.Count);
        for (int i = 0; i < gasps.Length; i++) Assert.Equal(gasps[i], seen[i], 1);

        t.Rt.Destroy(t.Object("Lid"));
        // The limit of 600 frames, or 10 s, makes a swimmer who never surfaces fail the check
        // below instead of looping forever.
        for (int i = 0; i < 600 && body.underWater; i++) t.Frames(1);
        t.Frames(1);
        Assert.False(body.underWater);
        Assert.Equal(inhales, t.Rt.Audio.History.Any(h => h.Clip == "inhale"));
        Assert.False(blur.Enabled);
        Assert.False(loop.IsPlaying);
        // Surfacing ends underWater only; the body is still in the water volume.
        Assert.True(body.swimming);
        // Each gasp tilts the view and eases it back: tilts do not add up.
        Assert.True(Salvo.Engine.MathX.Angle(System.Numerics.Quaternion.Identity, fall.LocalRotation) < 0.5f);
    }
}
