/*
 * Checks mouse and keyboard input from the device through InputAdapter to the runtime's input, and
 * from there to buttons, axes and the emulated tilt. FakeDevice holds the state a test sets, and
 * Driver passes it on before running each frame, so a change takes effect only with the next Frame
 * call. InputTests compares the hit areas of buttons with their drawn rectangles and follows
 * clicks, keys and axes. TiltTests checks the acceleration vector that the arrow keys produce.
 */
using System.Numerics;
using Raylib_cs;
using Salvo.Desktop.Drawing;
using Salvo.Desktop.Input;
using Salvo.Showcase;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Image = Salvo.Engine.Interface.Image;

namespace Salvo.Desktop.Tests;

/// <summary>Mouse and keys as the window system reports them: window pixels, origin top-left.</summary>
internal sealed class FakeDevice(int height) : IInputDevice
{
    /// <summary>
    /// Written both by the tests and, through MoveMouse, by whoever drives the pointer from a
    /// stick.
    /// </summary>
    public Vector2 MousePosition { get; set; }
    public int ScreenHeight { get; set; } = height;
    /// <summary>
    /// Holds the keys that are down now. A key stays down until a test removes it, and press or
    /// release edges come from changing the set between two frames.
    /// </summary>
    public readonly HashSet<KeyboardKey> Keys = new();
    public readonly HashSet<MouseButton> Buttons = new();
    public float Wheel { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public readonly HashSet<GamepadButton> PadButtons = new();
    public bool Pad(GamepadButton b) => PadButtons.Contains(b);
    public void MoveMouse(Vector2 p) => MousePosition = p;
    public bool MouseButton(MouseButton b) => Buttons.Contains(b);
    public bool Key(KeyboardKey k) => Keys.Contains(k);
}

/// <summary>Drives a runtime through the real input adapter, as the window's frame does.</summary>
internal sealed class Driver(Runtime rt, FakeDevice dev)
{
    public readonly InputAdapter Adapter = new();

    public void Frame()
    {
        // The device must be read before RunFrame, or the runtime would see each change one frame
        // late.
        Adapter.Fill(rt.Input, dev, 1f / 60f);
        rt.RunFrame(1f / 60f);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }
}

public class InputTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void ThePointer_ReachesTheRuntimeWithItsOriginBottomLeft(int w, int h)
    {
        using var rt = Showcase.Load(w, h);
        var dev = new FakeDevice(h) { MousePosition = new Vector2(100, 50) };
        new Driver(rt, dev).Frame();
        // Window y 50 counts from the top, so at height 720 the runtime must report 670 from the
        // bottom.
        Assert.Equal(new Vector2(100, h - 50), rt.Input.MousePosition);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void EveryButton_IsHitExactlyWhereItIsDrawn(int w, int h)
    {
        using var rt = Showcase.Load(w, h);
        var dev = new FakeDevice(h);
        var drive = new Driver(rt, dev);
        // The list is taken once, before the loop runs frames that could change the widgets being
        // enumerated.
        var buttons = rt.Ui.Widgets.OfType<Button>().Where(b => b.Visible).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            // What the player sees is the button's image.
            var drawn = UiLayout.ToWindow(rt.Ui.ScreenRect(b.Object.GetComponent<Image>()!), h);
            Assert.True(drawn.X >= 0 && drawn.Y >= 0 && drawn.X + drawn.Width <= w && drawn.Y + drawn.Height <= h, $"{b.Object.Path} off screen: {drawn.X},{drawn.Y} {drawn.Width}x{drawn.Height}");
            var centre = new Vector2(drawn.X + drawn.Width / 2, drawn.Y + drawn.Height / 2);
            // Samples the centre and two opposite corners, 2 pixels inside the edge.
            Vector2[] inside = { centre, new(drawn.X + 2, drawn.Y + 2), new(drawn.X + drawn.Width - 2, drawn.Y + drawn.Height - 2) };
            // Samples 3 pixels beyond the middle of each side. For a button from x 100 to 300 the
            // side points are at 97 and 303, so a hit area that is shifted or scaled fails on at
            // least one of them.
            Vector2[] outside = { new(drawn.X - 3, centre.Y), new(drawn.X + drawn.Width + 3, centre.Y), new(centre.X, drawn.Y - 3), new(centre.X, drawn.Y + drawn.Height + 3) };
            foreach (var p in inside)
            {
                dev.MousePosition = p;
                // Hovered is read only after a frame has carried the new pointer position to the
                // widgets.
                drive.Frame();
                Assert.True(b.Hovered, $"{b.Object.Path} not hit at {p} inside its drawn area at {w}x{h}");
            }
            foreach (var p in outside)
            {
                dev.MousePosition = p;
                drive.Frame();
                Assert.False(b.Hovered, $"{b.Object.Path} hit at {p} outside its drawn area at {w}x{h}");
            }
        }
    }

    [Fact]
    public void APressOnTheButton_ClicksIt_AndIsNotATap_WhileAPressOnTheField_IsATap()
    {
        using var rt = Showcase.Load(1280, 720);
        var dev = new FakeDevice(720);
        var drive = new Driver(rt, dev);
        var fire = rt.Find("Canvas/Panel/Fire")!;
        var r = UiLayout.ToWindow(rt.Ui.ScreenRect(fire.GetComponent<Image>()!), 720);
        var demo = rt.FindComponent<Showcase_Demo>()!;

        dev.MousePosition = new Vector2(r.X + r.Width * 0.8f, r.Y + r.Height / 2);
        dev.Buttons.Add(MouseButton.Left);
        drive.Frame();
        Assert.True(rt.Input.PointerDownThisFrame);
        // The raw press is reported by PointerDownThisFrame, but the button takes it, so game code
        // asking for mouse button 0 must not see it as a tap on the field.
        Assert.False(rt.Input.GetMouseButtonDown(0));
        Assert.True(fire.GetComponent<Button>()!.Pressed);
        dev.Buttons.Clear();
        drive.Frame();
        // The click is counted once the button has been released while the pointer is still over
        // it.
        Assert.Equal(1, demo.Clicks);
        Assert.Equal("Clicks: 1", rt.Find("Canvas/Panel/Counter")!.GetComponent<Text>()!.Content);

        dev.MousePosition = new Vector2(640, 420);   // open ground in the middle of the view
        dev.Buttons.Add(MouseButton.Left);
        drive.Frame();
        // With no button under the pointer, the same press does reach game code.
        Assert.True(rt.Input.GetMouseButtonDown(0));
        dev.Buttons.Clear();
        drive.Frame();
        Assert.Equal(1, demo.Clicks);

        // A press that slides off the button before release is no click.
        dev.MousePosition = new Vector2(r.X + r.Width * 0.8f, r.Y + r.Height / 2);
        dev.Buttons.Add(MouseButton.Left);
        drive.Frame();
        dev.MousePosition = new Vector2(640, 420);
        drive.Frame();
        dev.Buttons.Clear();
        drive.Frame();
        // The count is still 1: pressing the button is not enough, the release has to happen over
        // it too.
        Assert.Equal(1, demo.Clicks);
    }

    [Fact]
    public void KeysAndNamedButtonsAndAxes_AreMapped()
    {
        using var rt = Showcase.Load(1280, 720);
        var dev = new FakeDevice(720);
        var drive = new Driver(rt, dev);
        dev.Keys.Add(KeyboardKey.Space);
        dev.Keys.Add(KeyboardKey.D);
        dev.Buttons.Add(MouseButton.Right);
        drive.Frame();
        Assert.True(rt.Input.GetKeyDown("Space"));
        Assert.True(rt.Input.GetButtonDown("Jump"));
        Assert.True(rt.Input.GetButton("Fire2"));
        Assert.True(rt.Input.GetMouseButtonDown(1));
        // One frame of holding D moves the axis only part of the way, and 30 more bring it to
        // exactly 1.
        Assert.InRange(rt.Input.GetAxis("Horizontal"), 0.01f, 0.2f);   // keys ease in
        drive.Frames(30);
        Assert.Equal(1f, rt.Input.GetAxis("Horizontal"));
        // GetKeyDown holds for the frame of the press only, while GetKey stays true as long as the
        // key is held.
        Assert.False(rt.Input.GetKeyDown("Space"));
        Assert.True(rt.Input.GetKey("Space"));
        dev.Keys.Clear();
        dev.Keys.Add(KeyboardKey.Escape);
        drive.Frame();
        Assert.True(rt.Input.BackPressed);
        // Clearing the set released Space in the same frame that Escape went down, so both edges
        // are visible together.
        Assert.True(rt.Input.GetKeyUp("Space"));
        dev.Keys.Clear();
        dev.Keys.Add(KeyboardKey.A);   // reversing goes through zero at once
        drive.Frame();
        Assert.True(rt.Input.GetAxis("Horizontal") < 0f);
        dev.MousePosition = new Vector2(10, 10);
        // This frame sets the starting position, because the mouse axes measure movement from one
        // frame to the next.
        drive.Frame();
        dev.MousePosition = new Vector2(30, 0);
        drive.Frame();
        // The pointer moved 20 pixels right and 10 up, giving 2 and 1, or 0.1 per pixel. Window y
        // fell from 10 to 0, yet upward movement counts as positive.
        Assert.Equal(2f, rt.Input.GetAxis("Mouse X"), 3);
        Assert.Equal(1f, rt.Input.GetAxis("Mouse Y"), 3);
    }
}

public class TiltTests
{
    /// <summary>
    /// The sideways part of a unit gravity vector when the device is tilted by MaxAngle degrees. An
    /// angle of 30 degrees, for example, would give 0.5.
    /// </summary>
    static readonly float Full = MathF.Sin(TiltEmulator.MaxAngle * MathF.PI / 180f);

    // A behaviour reading the tilt each frame, as the tilt-steered missile does.
    static void Read(Runtime rt) => rt.Input.TiltWanted = true;

    [Fact]
    public void AtRest_TheDeviceLiesFlat_AndTheKeysTiltItSmoothlyToFullAndBack()
    {
        using var rt = Showcase.Load(1280, 720);
        var dev = new FakeDevice(720);
        var drive = new Driver(rt, dev);
        void Step(int n)
        {
            // The tilt is requested before each frame; without the request the arrow keys leave
            // the device flat.
            for (int i = 0; i < n; i++) { Read(rt); drive.Frame(); }
        }
        Step(2);
        Assert.Equal(new Vector3(0, 0, -1), rt.Input.Acceleration);

        dev.Keys.Add(KeyboardKey.Right);
        Step(2);
        var early = rt.Input.Acceleration;
        Assert.InRange(early.X, 0.01f, Full * 0.6f);   // on its way, not there at once
        Step(120);
        var a = rt.Input.Acceleration;
        Assert.Equal(Full, a.X, 3);
        Assert.Equal(0f, a.Y, 3);
        // Tilting turns the gravity vector without stretching it, so whatever x gains is taken
        // from z and the length stays 1.
        Assert.Equal(1f, a.Length(), 4);
        Assert.True(a.Z < 0f);

        dev.Keys.Clear();
        dev.Keys.Add(KeyboardKey.Up);
        // Right is released in the frame Up goes down, so these 120 frames must both bring x back
        // to 0 and take y to full.
        Step(120);
        a = rt.Input.Acceleration;
        Assert.Equal(0f, a.X, 3);
        Assert.Equal(Full, a.Y, 3);   // top edge down: the missile's nose goes up
        Assert.Equal(1f, a.Length(), 4);

        dev.Keys.Clear();
        Step(120);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), rt.Input.Acceleration) < 1e-3f);
    }

    [Fact]
    public void WithoutAWeaponReadingTheTilt_TheArrowsLeaveTheDeviceFlat()
    {
        using var rt = Showcase.Load(1280, 720);
        var dev = new FakeDevice(720);
        var drive = new Driver(rt, dev);
        dev.Keys.Add(KeyboardKey.Left);
        drive.Frames(60);
        Assert.Equal(new Vector3(0, 0, -1), rt.Input.Acceleration);
        // The same key still steers the Horizontal axis, so only the tilt is held back.
        Assert.True(rt.Input.GetAxis("Horizontal") < 0f);
    }
}
