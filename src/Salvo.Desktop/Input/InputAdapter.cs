using System.Numerics;
using Raylib_cs;

namespace Salvo.Desktop.Input;

/// <summary>What the host reads from the keyboard, mouse and gamepad in one frame.</summary>
internal interface IInputDevice
{
    /// <summary>Window pixels, origin top-left, y down (as the window system reports it).</summary>
    Vector2 MousePosition { get; }

    int ScreenHeight { get; }

    int ScreenWidth => 0;

    bool MouseButton(MouseButton button);

    /// <summary>Wheel notches this frame, up positive.</summary>
    float Wheel { get; }

    bool Key(KeyboardKey key);

    /// <summary>Left stick of the first gamepad, x right, y down; zero without one.</summary>
    Vector2 LeftStick { get; }

    /// <summary>Right stick of the first gamepad, x right, y down; zero without one.</summary>
    Vector2 RightStick { get; }

    /// <summary>A button of the first gamepad held (false without one).</summary>
    bool Pad(GamepadButton button);

    /// <summary>Moves the system pointer (window pixels, origin top-left), so the stick and the mouse share one.</summary>
    void MoveMouse(Vector2 position);
}

/// <summary>The real devices, through raylib.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    public Vector2 MousePosition => Raylib.GetMousePosition();

    public int ScreenHeight => Raylib.GetScreenHeight();

    public int ScreenWidth => Raylib.GetScreenWidth();

    public bool MouseButton(MouseButton button) => Raylib.IsMouseButtonDown(button);

    public float Wheel => Raylib.GetMouseWheelMove();

    public bool Key(KeyboardKey key) => Raylib.IsKeyDown(key);

    public Vector2 LeftStick =>
        Raylib.IsGamepadAvailable(0)
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;

    public Vector2 RightStick =>
        Raylib.IsGamepadAvailable(0)
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY))
            : Vector2.Zero;

    public bool Pad(GamepadButton button) => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, button);

    public void MoveMouse(Vector2 position) => Raylib.SetMousePosition((int)position.X, (int)position.Y);
}

/// <summary>
/// Fills the runtime's input model from the devices once per frame: the mouse as the primary
/// pointer (origin bottom-left), keys by name, the named buttons and axes, and emulated tilt.
/// </summary>
internal sealed class InputAdapter
{
    /// <summary>Keys by the names behaviours ask for ("Space", "A", "Alpha1", "UpArrow", "F11").</summary>
    public static readonly IReadOnlyList<(KeyboardKey Key, string Name)> KeyNames = BuildKeyNames();

    /// <summary>Named buttons and the keys or mouse buttons that hold them.</summary>
    static readonly (string Name, KeyboardKey[] Keys, MouseButton[] Mouse)[] Buttons =
    {
        ("Fire1", new[] { KeyboardKey.LeftControl, KeyboardKey.RightControl }, new[] { MouseButton.Left }),
        ("Fire2", new[] { KeyboardKey.LeftAlt, KeyboardKey.RightAlt }, new[] { MouseButton.Right }),
        ("Fire3", new[] { KeyboardKey.LeftSuper }, new[] { MouseButton.Middle }),
        ("Jump", new[] { KeyboardKey.Space }, Array.Empty<MouseButton>()),
        ("Run", new[] { KeyboardKey.LeftShift, KeyboardKey.RightShift }, Array.Empty<MouseButton>()),
        ("Crouch", new[] { KeyboardKey.C }, Array.Empty<MouseButton>()),
        ("Prone", new[] { KeyboardKey.Z }, Array.Empty<MouseButton>()),
        ("Reload", new[] { KeyboardKey.R }, Array.Empty<MouseButton>()),
        ("Submit", new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }, Array.Empty<MouseButton>()),
        ("Cancel", new[] { KeyboardKey.Escape }, Array.Empty<MouseButton>()),
    };

    // Keyboard axes move toward their target like a stick: fast, but not in one frame.
    const float AxisSensitivity = 3f, AxisGravity = 3f;
    const float MouseAxisScale = 0.1f, WheelScale = 0.1f;

    float horizontal, vertical;
    Vector2? lastMouse;

    public TiltEmulator Tilt { get; } = new();

    // Gamepad: below this the sticks rest; at full tilt the pointer crosses the screen's height in
    // PointerCrossTime seconds.
    const float StickDeadZone = 0.2f, PointerCrossTime = 0.8f;

    /// <summary>What each gamepad control does (README lists it).</summary>
    public static readonly IReadOnlyList<(GamepadButton Button, string Key)> PadKeys = new[]
    {
        (GamepadButton.RightFaceRight, "Escape"),    // B: back
        (GamepadButton.MiddleRight, "Pause"),        // Start: pause and resume
    };

    public void Fill(InputState input, IInputDevice dev, float dt)
    {
        var m = dev.MousePosition;
        // The left stick moves the pointer (not in first-person play, where it walks).
        var left = DeadZone(dev.LeftStick);
        if (left != Vector2.Zero && !input.PointerLocked)
        {
            float speed = dev.ScreenHeight / PointerCrossTime * left.Length();
            m += left * speed * MathF.Max(0f, dt);
            m = Vector2.Clamp(m, Vector2.Zero, new Vector2(float.MaxValue, dev.ScreenHeight - 1));
            dev.MoveMouse(m);
        }
        // A locked pointer is the crosshair: it stays in the middle, off the interface's buttons.
        input.PointerPosition = input.PointerLocked ? new Vector2(MathF.Floor(dev.ScreenWidth / 2f), MathF.Floor(dev.ScreenHeight / 2f)) : new Vector2(m.X, dev.ScreenHeight - m.Y);
        // A presses and taps like the primary mouse button.
        input.SetPointer(dev.MouseButton(MouseButton.Left) || dev.Pad(GamepadButton.RightFaceDown));
        input.SetKey("Mouse1", dev.MouseButton(MouseButton.Right));
        input.SetKey("Mouse2", dev.MouseButton(MouseButton.Middle));

        // By index, here and in PadHolds: a foreach over the lists' interface boxed an enumerator per key, every frame.
        for (int i = 0; i < KeyNames.Count; i++) input.SetKey(KeyNames[i].Name, dev.Key(KeyNames[i].Key) || PadHolds(dev, KeyNames[i].Name));
        foreach (var (name, keys, mouse) in Buttons)
        {
            bool down = false;
            foreach (var k in keys) down |= dev.Key(k);
            foreach (var b in mouse) down |= dev.MouseButton(b);
            input.SetKey(name, down);
        }

        var stick = input.PointerLocked ? left : Vector2.Zero;
        float hTarget = Axis(dev, KeyboardKey.Right, KeyboardKey.D, KeyboardKey.Left, KeyboardKey.A);
        float vTarget = Axis(dev, KeyboardKey.Up, KeyboardKey.W, KeyboardKey.Down, KeyboardKey.S);
        horizontal = MathF.Abs(stick.X) > 0.15f ? stick.X : Smooth(horizontal, hTarget, dt);
        vertical = MathF.Abs(stick.Y) > 0.15f ? -stick.Y : Smooth(vertical, vTarget, dt);
        input.SetAxis("Horizontal", horizontal);
        input.SetAxis("Vertical", vertical);

        var delta = lastMouse is { } last ? m - last : Vector2.Zero;
        lastMouse = m;
        input.SetAxis("Mouse X", delta.X * MouseAxisScale);
        input.SetAxis("Mouse Y", -delta.Y * MouseAxisScale);
        input.SetAxis("Mouse ScrollWheel", dev.Wheel * WheelScale);

        if (input.TiltRequested)
        {
            var t = new Vector2(hTarget, vTarget);
            // The right stick tilts the device.
            var right = DeadZone(dev.RightStick);
            if (right != Vector2.Zero) t = new Vector2(right.X, -right.Y);
            input.Acceleration = Tilt.Step(t, dt);
        }
        else if (Tilt.Reset()) input.Acceleration = TiltEmulator.Rest;
    }

    static Vector2 DeadZone(Vector2 v) => v.Length() < StickDeadZone ? Vector2.Zero : v;

    static bool PadHolds(IInputDevice dev, string key)
    {
        for (int i = 0; i < PadKeys.Count; i++)
            if (PadKeys[i].Key == key && dev.Pad(PadKeys[i].Button)) return true;
        return false;
    }

    static float Axis(IInputDevice d, KeyboardKey pos1, KeyboardKey pos2, KeyboardKey neg1, KeyboardKey neg2) =>
        (d.Key(pos1) || d.Key(pos2) ? 1f : 0f) - (d.Key(neg1) || d.Key(neg2) ? 1f : 0f);

    static float Smooth(float value, float target, float dt)
    {
        // Reversing snaps through zero, as a player expects from keys.
        if (target != 0f && MathF.Sign(target) != MathF.Sign(value) && value != 0f) value = 0f;
        float rate = target == 0f ? AxisGravity : AxisSensitivity;
        float step = rate * dt;
        return MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
    }

    static List<(KeyboardKey, string)> BuildKeyNames()
    {
        var list = new List<(KeyboardKey, string)>();
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        for (int i = 0; i < 10; i++)
        {
            list.Add((Enum.Parse<KeyboardKey>(digits[i]), "Alpha" + i));
            list.Add(((KeyboardKey)((int)KeyboardKey.Kp0 + i), "Keypad" + i));
        }
        for (char c = 'A'; c <= 'Z'; c++) list.Add((Enum.Parse<KeyboardKey>(c.ToString()), c.ToString()));
        for (int i = 1; i <= 12; i++) list.Add((Enum.Parse<KeyboardKey>("F" + i), "F" + i));
        list.AddRange(new (KeyboardKey, string)[]
        {
            (KeyboardKey.Space, "Space"), (KeyboardKey.Escape, "Escape"), (KeyboardKey.Enter, "Return"),
            (KeyboardKey.KpEnter, "KeypadEnter"), (KeyboardKey.Tab, "Tab"), (KeyboardKey.Backspace, "Backspace"),
            (KeyboardKey.Delete, "Delete"), (KeyboardKey.Insert, "Insert"), (KeyboardKey.Home, "Home"),
            (KeyboardKey.End, "End"), (KeyboardKey.PageUp, "PageUp"), (KeyboardKey.PageDown, "PageDown"),
            (KeyboardKey.Up, "UpArrow"), (KeyboardKey.Down, "DownArrow"), (KeyboardKey.Left, "LeftArrow"),
            (KeyboardKey.Right, "RightArrow"), (KeyboardKey.LeftShift, "LeftShift"), (KeyboardKey.RightShift, "RightShift"),
            (KeyboardKey.LeftControl, "LeftControl"), (KeyboardKey.RightControl, "RightControl"),
            (KeyboardKey.LeftAlt, "LeftAlt"), (KeyboardKey.RightAlt, "RightAlt"), (KeyboardKey.Minus, "Minus"),
            (KeyboardKey.Equal, "Equals"), (KeyboardKey.Comma, "Comma"), (KeyboardKey.Period, "Period"),
            (KeyboardKey.Slash, "Slash"), (KeyboardKey.Semicolon, "Semicolon"), (KeyboardKey.Apostrophe, "Quote"),
            (KeyboardKey.LeftBracket, "LeftBracket"), (KeyboardKey.RightBracket, "RightBracket"),
            (KeyboardKey.Backslash, "Backslash"), (KeyboardKey.Grave, "BackQuote"), (KeyboardKey.Pause, "Pause"),
        });
        return list;
    }
}

/// <summary>
/// A virtual phone for the tilt-steered missile: arrow keys (or a stick) tilt it up to
/// <see cref="MaxAngle"/> degrees, smoothly, and it settles back flat when released. The vector is
/// what a held phone reports: gravity in g along the device axes (x right edge, y top edge).
/// </summary>
internal sealed class TiltEmulator
{
    public static readonly Vector3 Rest = new(0f, 0f, -1f);

    public const float MaxAngle = 60f;

    // Time constant of the tilt following the keys, seconds.
    const float Lag = 0.12f;

    float roll, pitch;

    /// <summary>Tilt angles in degrees: roll toward the right edge, pitch toward the top edge.</summary>
    public Vector2 Angles => new(roll, pitch);

    /// <summary>Advances toward the target (x right, y up, each -1..1) and returns the acceleration.</summary>
    public Vector3 Step(Vector2 target, float dt)
    {
        target = Vector2.Clamp(target, -Vector2.One, Vector2.One);
        float k = 1f - MathF.Exp(-MathF.Max(0f, dt) / Lag);
        roll += (target.X * MaxAngle - roll) * k;
        pitch += (target.Y * MaxAngle - pitch) * k;
        return Vector;
    }

    public Vector3 Vector
    {
        get
        {
            float r = roll * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
            return new Vector3(MathF.Sin(r) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(r) * MathF.Cos(p));
        }
    }

    /// <summary>Back to flat at once (no weapon reads it); true if it was tilted.</summary>
    public bool Reset()
    {
        bool was = roll != 0f || pitch != 0f;
        roll = pitch = 0f;
        return was;
    }
}
