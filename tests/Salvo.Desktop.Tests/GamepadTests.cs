/*
 * Plays the menus and a battle through InputAdapter with a FakeDevice that offers only sticks and
 * pad buttons. Pad steers the pointer by feeding the stick and reading back where the adapter
 * moved it, then taps a button and lets the runtime react. The first test follows the scenes from
 * Splash to camp and toggles the pause. The second checks when the right stick is allowed to tilt
 * the device.
 */
using System.Numerics;
using Raylib_cs;
using Salvo.Desktop.Drawing;
using Salvo.Desktop.Input;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Image = Salvo.Engine.Interface.Image;

namespace Salvo.Desktop.Tests;

/// <summary>The real front end and battle, played with nothing but a gamepad through the input adapter.</summary>
public class GamepadTests
{
    sealed class Pad(Runtime rt, int h)
    {
        public readonly FakeDevice Dev = new(h) { MousePosition = new Vector2(10, 10) };
        readonly InputAdapter adapter = new();

        public void Frame()
        {
            // Input is filled before the frame runs, so the runtime acts on the current state of
            // the pad and not on the previous one.
            adapter.Fill(rt.Input, Dev, 1f / 60f);
            rt.RunFrame(1f / 60f);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        /// <summary>Steers the pointer with the left stick onto a button, then taps A.</summary>
        public void Press(string handler)
        {
            // First throws when no visible button has this handler, so a missing screen fails the
            // test here.
            var b = rt.Ui.Widgets.OfType<Button>().First(x => x.Visible && x.OnClick?.MethodName == handler);
            var r = UiLayout.ToWindow(rt.Ui.ScreenRect(b.Object.GetComponent<Image>()!), h);
            var target = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            for (int i = 0; i < 600 && Vector2.Distance(Dev.MousePosition, target) > 6; i++)
            {
                var d = target - Dev.MousePosition;
                // Deflection is full beyond 150 pixels and shrinks with distance: 75 pixels give
                // 0.5, while 30 would give 0.2 and is raised to 0.3 so the pointer keeps moving.
                // The loop condition keeps d longer than 6, so Normalize never divides by zero.
                Dev.LeftStick = Vector2.Normalize(d) * Math.Clamp(d.Length() / 150f, 0.3f, 1f);
                Frame();
            }
            // The stick is centred before the tap so the pointer does not drift off the button.
            Dev.LeftStick = Vector2.Zero;
            Assert.True(Vector2.Distance(Dev.MousePosition, target) <= 6, $"the stick did not bring the pointer to {handler} at {target}: it is at {Dev.MousePosition}");
            Tap(GamepadButton.RightFaceDown);
        }

        /// <summary>
        /// Takes two frames, one with the button held and one after its release, so the runtime
        /// sees both edges.
        /// </summary>
        public void Tap(GamepadButton button)
        {
            Dev.PadButtons.Add(button);
            Frame();
            Dev.PadButtons.Remove(button);
            Frame();
        }
    }

    [Fact]
    public void ThePadAlone_GoesFromTheMenuIntoABattle_PausesWithStart_AndBacksOutWithB()
    {
        using var rt = Showcase.Load(1280, 720, "Splash");
        var pad = new Pad(rt, 720);
        pad.Frames(5);
        pad.Tap(GamepadButton.RightFaceRight);
        Assert.Contains("Quit_Dialog", rt.Ui.VisibleCanvasNames());
        pad.Press("BT_Exit_No_Click");
        Assert.DoesNotContain("Quit_Dialog", rt.Ui.VisibleCanvasNames());

        pad.Press("BT_Play");
        pad.Frames(2);
        Assert.Equal("Select_Missile", rt.SceneName);
        pad.Press("BT_Turrent_1");
        pad.Frames(2);
        Assert.Equal("Choose_Map", rt.SceneName);
        pad.Press("BT_Map_1");
        pad.Frames(60);   // the level panel slides in
        Assert.Equal("Choose_Level", rt.SceneName);
        pad.Press("Level_1");
        // Allows up to 900 frames, 15 seconds of game time, for the battle scene to arrive, and
        // stops as soon as it does.
        for (int i = 0; i < 900 && rt.SceneName != "camp"; i++) pad.Frame();
        Assert.Equal("camp", rt.SceneName);
        pad.Frames(10);
        if (rt.Ui.VisibleCanvasNames().Contains("How_Play")) pad.Press("Close_Demo");

        pad.Tap(GamepadButton.MiddleRight);
        Assert.Equal(0f, rt.Clock.TimeScale);
        Assert.Contains("Paush_Canvas", rt.Ui.VisibleCanvasNames());
        // Frames still process input at time scale 0, which is what lets the second Start resume
        // the game.
        pad.Tap(GamepadButton.MiddleRight);
        Assert.Equal(1f, rt.Clock.TimeScale);
    }

    [Fact]
    public void TheRightStick_TiltsTheDevice_OnlyWhileAWeaponReadsIt()
    {
        using var rt = Showcase.Load(1280, 720);
        var pad = new Pad(rt, 720);
        pad.Dev.RightStick = new Vector2(1, 0);
        pad.Frames(30);
        Assert.Equal(new Vector3(0, 0, -1), rt.Input.Acceleration);
        // The request is raised again before every frame, as a weapon reading the tilt would do.
        for (int i = 0; i < 60; i++) { rt.Input.TiltWanted = true; pad.Frame(); }
        Assert.True(rt.Input.Acceleration.X > 0.8f);
    }
}
