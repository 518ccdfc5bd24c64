using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Game.progress;

namespace Salvo.Game.effects;

// The scene data names this component in lower case.
#pragma warning disable CS8981
/// <summary>
/// Look-around by dragging: one finger outside the two bottom corner regions (where the stick
/// and the fire button sit), or a second finger anywhere; the arrow keys turn it a degree a frame.
/// </summary>
public sealed class rotateobject : Behaviour
{
    public float SPEED = 25f;
    public float speed = 25f, speed1 = 25f;
    public Camera? maincamera;

    /// <summary>The excluded regions, pixels with the origin at the top-left (y down).</summary>
    public Rect myRect, myRect1;

    /// <summary>Recomputes the two excluded regions for a screen size.</summary>
    public void Regions(float w, float h, bool scope)
    {
        float left = scope ? h : h / 2.1f;
        myRect = new Rect(0f, h - left, 0.25f * w, left);
        float rw = w / 5.5f, rh = h / 1.3f;
        myRect1 = new Rect(w - rw, h - rh, rw, rh);
    }

    public override void Update()
    {
        var screen = Runtime.Screen;
        float w = screen.Width, h = screen.Height;
        Regions(w, h, Runtime.Store.GetInt(Keys.Scope_Check) == 1);
        var m = Input.mousePosition;
        var pointer = new Vector2(m.X, h - m.Y);
        float dt = Time.deltaTime;

        if (Input.touchCount >= 1)
        {
            var t0 = Input.GetTouch(0);
            if (t0.Phase == TouchPhase.Moved && !myRect.Contains(pointer) && !myRect1.Contains(pointer)) Turn(t0.DeltaPosition, dt);
        }
        if (Input.touchCount >= 2)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            if ((t0.Phase == TouchPhase.Stationary || t0.Phase == TouchPhase.Moved) && t1.Phase == TouchPhase.Moved) Turn(t1.DeltaPosition, dt);
        }
        if (Input.GetKey("LeftArrow")) Transform.Rotate(new Vector3(0f, -1f, 0f));
        if (Input.GetKey("RightArrow")) Transform.Rotate(new Vector3(0f, 1f, 0f));
        if (Input.GetKey("UpArrow")) Transform.Rotate(new Vector3(1f, 0f, 0f));
        if (Input.GetKey("DownArrow")) Transform.Rotate(new Vector3(-1f, 0f, 0f));
    }

    void Turn(Vector2 d, float dt)
    {
        speed = SPEED;
        speed1 = SPEED;
        Transform.Rotate(new Vector3(-d.Y * dt * speed1, d.X * dt * speed, 0f));
    }
}
