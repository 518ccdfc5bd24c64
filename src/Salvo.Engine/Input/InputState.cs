using System.Numerics;

namespace Salvo.Engine.Input;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions in pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// What the player does, filled by the host before each frame and read by behaviours. Pointer
/// coordinates are pixels with the origin at the bottom-left corner. "Down" and "up" hold for
/// the one frame in which they happened.
/// </summary>
public sealed class InputState
{
    readonly Runtime rt;
    readonly HashSet<string> held = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> heldPrev = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> downThisFrame = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> upThisFrame = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> pendingDown = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> pendingUp = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    readonly List<Touch> touches = new();
    bool pointerHeld, pendingPointerDown, pendingPointerUp;
    Vector2 lastPointer;

    internal InputState(Runtime runtime) => rt = runtime;

    // ----------------------------------------------------------- host side

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Primary pointer (mouse button 0 or first finger) pressed, as the host sees it.</summary>
    public void SetPointer(bool down)
    {
        if (down && !pointerHeld) pendingPointerDown = true;
        if (!down && pointerHeld) pendingPointerUp = true;
        pointerHeld = down;
    }

    /// <summary>Key or named button held state (names like "Space", "Escape", "A", "Fire1").</summary>
    public void SetKey(string key, bool down)
    {
        if (down && held.Add(key)) pendingDown.Add(key);
        if (!down && held.Remove(key)) pendingUp.Add(key);
    }

    /// <summary>Sets a named axis ("Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel").</summary>
    public void SetAxis(string name, float value) => axes[name] = value;

    /// <summary>Keys and named buttons the host holds down (for recording).</summary>
    public IReadOnlyCollection<string> HeldKeys => held;

    /// <summary>Axes as the host set them (for recording).</summary>
    public IReadOnlyDictionary<string, float> HostAxes => axes;

    // The same, for the recorder's look every frame: a loop over the interfaces boxes its enumerator.
    internal Dictionary<string, float> HostAxesMap => axes;

    internal HashSet<string> HeldKeySet => held;

    /// <summary>Device acceleration in g, as a held phone reports it (about (0, 0, -1) lying flat).</summary>
    public Vector3 Acceleration { get; set; } = new(0f, 0f, -1f);

    /// <summary>True while some behaviour reads the tilt; hosts emulate tilt only then.</summary>
    public bool TiltWanted { get; set; }

    /// <summary>Pointer lock wanted by the first-person controller.</summary>
    public bool PointerLocked { get; set; }

    // ----------------------------------------------------------- frame

    /// <summary>A behaviour read the tilt during the last frame.</summary>
    public bool TiltRequested { get; private set; }

    internal void BeginFrame()
    {
        TiltRequested = TiltWanted;
        TiltWanted = false;
        downThisFrame.Clear();
        upThisFrame.Clear();
        foreach (var k in pendingDown) downThisFrame.Add(k);
        foreach (var k in pendingUp) upThisFrame.Add(k);
        pendingDown.Clear();
        pendingUp.Clear();
        PointerDownThisFrame = pendingPointerDown;
        PointerUpThisFrame = pendingPointerUp;
        pendingPointerDown = pendingPointerUp = false;
        PointerDownOnUi = false;

        var delta = PointerPosition - lastPointer;
        lastPointer = PointerPosition;
        PointerDelta = delta;
        touches.Clear();
        if (PointerDownThisFrame) touches.Add(new Touch(0, PointerPosition, Vector2.Zero, TouchPhase.Began));
        else if (pointerHeld) touches.Add(new Touch(0, PointerPosition, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        else if (PointerUpThisFrame) touches.Add(new Touch(0, PointerPosition, delta, TouchPhase.Ended));
        heldPrev.Clear();
        foreach (var k in held) heldPrev.Add(k);
    }

    /// <summary>The pointer went down this frame (whatever it landed on).</summary>
    public bool PointerDownThisFrame { get; private set; }

    public bool PointerUpThisFrame { get; private set; }

    public bool PointerHeld => pointerHeld;

    /// <summary>This frame's press landed on a button or joystick: it is not a tap on the battlefield.</summary>
    public bool PointerDownOnUi { get; internal set; }

    /// <summary>Pointer movement since the last frame in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    // ----------------------------------------------------------- behaviour side

    /// <summary>Mouse button (0 primary) went down this frame, not on an interface control.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 ? PointerDownThisFrame && !PointerDownOnUi : GetKeyDown("Mouse" + button);

    public bool GetMouseButton(int button) => button == 0 ? pointerHeld : GetKey("Mouse" + button);

    public bool GetMouseButtonUp(int button) => button == 0 ? PointerUpThisFrame : GetKeyUp("Mouse" + button);

    public Vector2 MousePosition => PointerPosition;

    public bool GetKeyDown(string key) => downThisFrame.Contains(key);

    public bool GetKey(string key) => held.Contains(key) || downThisFrame.Contains(key);

    public bool GetKeyUp(string key) => upThisFrame.Contains(key);

    public bool GetButtonDown(string name) => GetKeyDown(name);

    public bool GetButton(string name) => GetKey(name);

    public bool GetButtonUp(string name) => GetKeyUp(name);

    /// <summary>Named axis, -1..1 for keys and sticks, pixels-ish for the mouse axes; 0 when unknown.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    public float GetAxisRaw(string name) => MathF.Sign(GetAxis(name));

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => GetKeyDown("Escape");

    public int TouchCount => touches.Count;

    /// <summary>Touches of this frame; a press on an interface control is still a touch.</summary>
    public Touch GetTouch(int index) => touches[index];

    public bool AnyKeyDown => downThisFrame.Count > 0 || PointerDownThisFrame;

    internal Runtime Runtime => rt;
}

/// <summary>Static input access for behaviours.</summary>
public static class Input
{
    static InputState S => Runtime.Current.Input;

    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);

    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static Vector2 mousePosition => S.MousePosition;

    public static bool GetKeyDown(string key) => S.GetKeyDown(key);

    public static bool GetKey(string key) => S.GetKey(key);

    public static bool GetKeyUp(string key) => S.GetKeyUp(key);

    public static bool GetButtonDown(string name) => S.GetButtonDown(name);

    public static bool GetButton(string name) => S.GetButton(name);

    public static bool GetButtonUp(string name) => S.GetButtonUp(name);

    public static float GetAxis(string name) => S.GetAxis(name);

    public static int touchCount => S.TouchCount;

    public static Touch GetTouch(int i) => S.GetTouch(i);

    public static Vector3 acceleration
    {
        get
        {
            S.TiltWanted = true;
            return S.Acceleration;
        }
    }

    public static bool BackPressed => S.BackPressed;
}
