using System.Numerics;

namespace Salvo.Engine.Interface;

/// <summary>A rectangle in pixels, origin bottom-left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}

/// <summary>
/// Root of an interface layer. Its widgets are laid out on a 1032 x 600 reference scaled to the
/// screen (the geometric mean of the width and height ratios). A disabled canvas hides all on it.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1032f;
    public const float ReferenceHeight = 600f;

    /// <summary>Canvases draw and take input in this order, higher on top.</summary>
    public int SortOrder;

    public bool Enabled { get; set; } = true;

    public bool Visible => Enabled && IsActiveAndEnabled;
}

/// <summary>Placement of an interface element inside its parent's rectangle, in reference units (y up).</summary>
public abstract class Widget : Component
{
    /// <summary>Point of the parent rectangle the element hangs on, 0..1 (0, 0 bottom-left).</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Point of the element placed on the anchor, 0..1.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor in reference units.</summary>
    public Vector2 Position;

    /// <summary>Size in reference units; with <see cref="Stretch"/>, an inset from the parent's edges instead.</summary>
    public Vector2 Size = new(100f, 40f);

    /// <summary>Fill the parent rectangle (minus <see cref="Size"/> on each side when positive).</summary>
    public bool Stretch;

    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Drawn and hit: active, enabled, and every enclosing widget and the canvas shown. A disabled image
    /// hides everything under it, and the button or joystick it is the face of.
    /// </summary>
    public bool Visible
    {
        get
        {
            if (!Enabled || !IsActiveAndEnabled) return false;
            var o = this is Button or Joystick ? Object : Object.Transform.Parent?.Object;
            for (; o != null; o = o.Transform.Parent?.Object)
            {
                Image? face = null;
                bool isCanvas = false;
                foreach (var c in o.Components)
                {
                    if (c is Image img) face ??= img;
                    else if (c is Canvas) isCanvas = true;
                }
                if (face is { Enabled: false }) return false;
                if (isCanvas) break;
            }
            var canvas = Canvas;
            return canvas == null || canvas.Visible;
        }
    }

    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>Shape drawn inside a widget, from the host's small icon set.</summary>
public enum Icon
{
    None, Pause, Play, Home, Restart, Next, Close, Lock, Coin, SoundOn, SoundOff, Star, Fire, Target,
    Back, Exit, Gift, Rate, More, Privacy, Check, Missile, Heart, Video, Map, Turret, Ship, Tank,
}

/// <summary>
/// A filled shape: colour (with an optional vertical gradient), rounded corners, outline, an icon,
/// an optional texture, and a fill amount for bars (clamped to 0..1).
/// </summary>
public sealed class Image : Widget
{
    float fillAmount = 1f;

    public Color Color = Color.White;

    /// <summary>Bottom colour of a vertical gradient; same as <see cref="Color"/> when unset.</summary>
    public Color? Gradient;

    public float Radius;

    public Color OutlineColor = Color.Clear;

    public float OutlineWidth;

    public Icon Icon;

    public Color IconColor = Color.White;

    /// <summary>Image file under assets/textures, or a camera's render target name.</summary>
    public TextureRef? Texture;

    public FillMethod FillMethod;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>Shows a texture, usually what a camera renders into.</summary>
public sealed class RawImage : Widget
{
    public TextureRef? Texture;

    public Color Color = Color.White;

    public Color OutlineColor = Color.Clear;

    public float OutlineWidth;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label.</summary>
public sealed class Text : Widget
{
    public string Content = "";

    public float FontSize = 24f;

    public TextAlign Align = TextAlign.Center;

    public Color Color = Color.White;

    public Color OutlineColor = Color.Clear;

    public float OutlineWidth;

    public bool Bold;
}

/// <summary>
/// A clickable control; its <see cref="OnClick"/> handler is bound in scene data and runs when a
/// press that began on it is released on it. The image on the same object is tinted by state.
/// </summary>
public sealed class Button : Widget
{
    public Handler? OnClick;

    public bool Interactable = true;

    public Color NormalTint = Color.White;

    public Color HoverTint = new(1.12f, 1.12f, 1.12f);

    public Color PressedTint = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint = new(0.55f, 0.55f, 0.55f, 0.8f);

    /// <summary>Current look, for drawing.</summary>
    public bool Hovered { get; internal set; }

    public bool Pressed { get; internal set; }

    /// <summary>Clicks delivered so far (tests, scripts).</summary>
    public int Clicks { get; internal set; }

    public Color CurrentTint => !Interactable ? DisabledTint : Pressed ? PressedTint : Hovered ? HoverTint : NormalTint;

    /// <summary>Runs the bound handler as a click would (if interactable).</summary>
    public bool Click()
    {
        if (!Interactable || !Visible) return false;
        Clicks++;
        OnClick?.Invoke();
        return true;
    }
}

/// <summary>An on-screen stick: dragging inside it deflects the knob; the deflection is 0 when released.</summary>
public sealed class Joystick : Widget
{
    /// <summary>How far the knob travels, as a fraction of the widget's half size.</summary>
    public float Range = 0.6f;

    public Color BaseColor = new(1, 1, 1, 0.25f);

    public Color KnobColor = new(1, 1, 1, 0.7f);

    public float Horizontal { get; internal set; }

    public float Vertical { get; internal set; }

    public bool Held { get; internal set; }

    public Vector2 Direction => new(Horizontal, Vertical);
}
