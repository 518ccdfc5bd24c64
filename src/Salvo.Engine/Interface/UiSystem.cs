using System.Numerics;

namespace Salvo.Engine.Interface;

/// <summary>
/// Lays widgets out on the screen and routes the pointer: a press on a visible button or joystick
/// belongs to the interface and is not a tap on the battlefield.
/// </summary>
public sealed class UiSystem : IRuntimeSystem
{
    readonly Runtime rt;
    readonly List<Widget> widgets = new();
    readonly List<Canvas> canvases = new();
    Button? pressedButton;
    Button? hovered;
    Vector2 lastHoverPoint = new(float.NaN);
    Joystick? heldStick;

    internal UiSystem(Runtime runtime) => rt = runtime;

    public IReadOnlyList<Canvas> Canvases => canvases;

    public IReadOnlyList<Widget> Widgets => widgets;

    void IRuntimeSystem.ComponentAdded(Component c)
    {
        if (c is Widget w) widgets.Add(w);
        else if (c is Canvas cv) canvases.Add(cv);
    }

    void IRuntimeSystem.ComponentRemoved(Component c)
    {
        if (c is Widget w) widgets.Remove(w);
        else if (c is Canvas cv) canvases.Remove(cv);
        if (c == pressedButton) pressedButton = null;
        if (c == heldStick) heldStick = null;
    }

    /// <summary>Pixels per reference unit for the current screen.</summary>
    public float Scale => MathF.Sqrt(rt.Screen.Width / Canvas.ReferenceWidth * (rt.Screen.Height / Canvas.ReferenceHeight));

    /// <summary>Screen rectangle of a widget in pixels, origin bottom-left.</summary>
    /// <summary>
    /// The widget whose placement an object's widgets share: its button or joystick when it has
    /// one (so a button's image and label are drawn exactly where it is hit), else its first widget.
    /// </summary>
    public static Widget? Placer(SceneObject o) => (Widget?)o.GetComponent<Button>() ?? o.GetComponent<Joystick>() ?? o.GetComponent<Widget>();

    public Rect ScreenRect(Widget w)
    {
        if (Placer(w.Object) is { } placer) w = placer;
        float s = Scale;
        Rect parent = new(0, 0, rt.Screen.Width, rt.Screen.Height);
        var p = w.Transform.Parent;
        while (p != null)
        {
            var pw = p.Object.GetComponent<Widget>();
            if (pw != null) { parent = ScreenRect(pw); break; }
            if (p.Object.GetComponent<Canvas>() != null) break;
            p = p.Parent;
        }
        if (w.Stretch)
        {
            float ix = MathF.Max(0, w.Size.X) * s, iy = MathF.Max(0, w.Size.Y) * s;
            return new Rect(parent.X + ix + w.Position.X * s, parent.Y + iy + w.Position.Y * s, parent.Width - 2 * ix, parent.Height - 2 * iy);
        }
        var scale = w.Transform.LocalScale;
        float width = w.Size.X * s * scale.X, height = w.Size.Y * s * scale.Y;
        float ax = parent.X + parent.Width * w.Anchor.X + w.Position.X * s;
        float ay = parent.Y + parent.Height * w.Anchor.Y + w.Position.Y * s;
        return new Rect(ax - width * w.Pivot.X, ay - height * w.Pivot.Y, width, height);
    }

    /// <summary>Draw order: canvases by sort order then creation; widgets depth first in creation order.</summary>
    public List<Widget> DrawList() => DrawList(new List<Widget>());

    readonly List<Canvas> visibleCanvases = new();

    /// <summary>Fills <paramref name="into"/> with the widgets to draw, bottom first (reuses the caller's list: nothing allocated per frame).</summary>
    public List<Widget> DrawList(List<Widget> into)
    {
        into.Clear();
        visibleCanvases.Clear();
        foreach (var c in canvases)
        {
            if (!c.Visible) continue;
            // Sort order, then creation order; a handful of canvases, so insertion is enough.
            int i = visibleCanvases.Count;
            while (i > 0 && (visibleCanvases[i - 1].SortOrder > c.SortOrder ||
                             (visibleCanvases[i - 1].SortOrder == c.SortOrder && visibleCanvases[i - 1].Object.Id > c.Object.Id))) i--;
            visibleCanvases.Insert(i, c);
        }
        foreach (var cv in visibleCanvases) Collect(cv.Object, into);
        return into;
    }

    static void Collect(SceneObject o, List<Widget> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c is Widget w && w.Enabled) { into.Add(w); break; }
        foreach (var child in o.Transform.Children) Collect(child.Object, into);
    }

    readonly List<Widget> hitList = new();

    /// <summary>The topmost interactive widget under a point, if any.</summary>
    public Widget? HitTest(Vector2 point)
    {
        var list = DrawList(hitList);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var w = list[i];
            var target = (Widget?)w.Object.GetComponent<Button>() ?? w.Object.GetComponent<Joystick>();
            if (target == null || !target.Visible) continue;
            if (ScreenRect(target).Contains(point)) return target;
        }
        return null;
    }

    readonly List<Button> queuedClicks = new();

    /// <summary>Clicks a button at the start of the next frame, as a press and release on it would.</summary>
    public void QueueClick(Button b) => queuedClicks.Add(b);

    /// <summary>Start of the frame: hover, presses, clicks and the joystick.</summary>
    internal void ProcessInput()
    {
        if (queuedClicks.Count > 0)
        {
            var clicks = queuedClicks.ToArray();
            queuedClicks.Clear();
            foreach (var b in clicks) b.Click();
        }
        var input = rt.Input;
        var p = input.PointerPosition;
        // Hit tests build the draw list; skip them on frames where the pointer did nothing.
        bool needHit = canvases.Count > 0 && (input.PointerDownThisFrame || input.PointerUpThisFrame || p != lastHoverPoint || hovered is { Visible: false });
        Widget? hit = null;
        if (needHit)
        {
            lastHoverPoint = p;
            hit = HitTest(p);
            if (hovered != null) hovered.Hovered = false;
            hovered = hit as Button;
            if (hovered != null) hovered.Hovered = true;
        }

        if (input.PointerDownThisFrame && hit != null)
        {
            input.PointerDownOnUi = true;
            if (hit is Button b) { pressedButton = b; b.Pressed = b.Interactable; }
            else if (hit is Joystick j) heldStick = j;
        }
        if (heldStick != null)
        {
            if (input.PointerHeld && heldStick.Visible)
            {
                var r = ScreenRect(heldStick);
                var d = (p - r.Center) / (MathF.Max(1f, MathF.Min(r.Width, r.Height)) * 0.5f * MathF.Max(0.05f, heldStick.Range));
                if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
                heldStick.Horizontal = d.X;
                heldStick.Vertical = d.Y;
                heldStick.Held = true;
            }
            else
            {
                heldStick.Horizontal = heldStick.Vertical = 0f;
                heldStick.Held = false;
                heldStick = null;
            }
        }
        if (pressedButton != null && !input.PointerHeld)
        {
            var b = pressedButton;
            pressedButton = null;
            b.Pressed = false;
            if (input.PointerUpThisFrame && b.Visible && ScreenRect(b).Contains(p)) b.Click();
        }
    }

    /// <summary>Names of the canvases shown now, in draw order.</summary>
    public List<string> VisibleCanvasNames() =>
        canvases.Where(c => c.Visible).OrderBy(c => c.SortOrder).ThenBy(c => c.Object.Id).Select(c => c.Object.Name).ToList();

    /// <summary>Every visible text label by object name (later ones with the same name win).</summary>
    public SortedDictionary<string, string> VisibleTexts()
    {
        var d = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var w in widgets)
            if (w is Text t && t.Visible) d[t.Object.Name] = t.Content;
        return d;
    }
}
