using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;

namespace Salvo.Game.infantry;

/// <summary>
/// Mouse and keyboard for the soldier: a click locks the pointer and the mouse looks; Escape frees
/// it (and, once free, goes back). The keys press the HUD's buttons.
/// </summary>
public sealed class Player_Keys : Behaviour
{
    public fp? Body;
    public GunFire? Gun;

    /// <summary>Degrees of turn per unit of the mouse axes.</summary>
    public float Sensitivity = 2f;

    public float PitchLimit = 80f;

    /// <summary>"Click to aim" line, shown while the pointer is free.</summary>
    public Text? Hint;

    float pitch;

    static InputState In => Runtime.Current.Input;

    public override void Update()
    {
        bool locked = In.PointerLocked;
        if (Hint != null) Hint.Enabled = !locked;
        if (locked && Input.GetKeyDown("Escape"))
        {
            In.PointerLocked = false;
            Gun?.BuletFireClickUp();
            return;
        }
        if (!locked)
        {
            if (Input.GetKeyDown("Escape")) Gun?.BackClick();
            else if (Input.GetMouseButtonDown(0)) In.PointerLocked = true;
            return;
        }

        Look(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
        if (Body != null)
        {
            Body.run = Input.GetButton("Run") && Body.state == 0;
            if (Input.GetKeyDown("C")) Body.BT_Click();
        }
        if (Gun == null) return;
        if (Input.GetMouseButtonDown(0)) Gun.BuletFireClickDown();
        if (Input.GetMouseButtonUp(0)) Gun.BuletFireClickUp();
        if (Input.GetKeyDown("Mouse1") || Input.GetKeyUp("Mouse1") || Input.GetKeyDown("V")) Gun.BT_Zoom_Click();
        if (Input.GetKeyDown("R")) Gun.BT_Reload_Click();
        if (Input.GetKeyDown("Alpha1")) Gun.BT_Primary_Click();
        if (Input.GetKeyDown("Alpha2")) Gun.BT_Secondary_Click();
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (Input.GetKeyDown("E") || wheel < 0f) Gun.NextGun(1);
        if (Input.GetKeyDown("Q") || wheel > 0f) Gun.NextGun(-1);
        if (Input.GetKeyDown("B")) Gun.BT_Ammo_Box_Click();
        if (Input.GetKeyDown("H")) Gun.BT_First_Aid_Kit_Click();
        if (Input.GetKeyDown("G")) Gun.BT_Grenade_Click();
        if (Input.GetKeyDown("X")) Gun.BT_Adrenalin_Click();
    }

    /// <summary>Yaws the body and pitches the camera holder.</summary>
    public void Look(float dx, float dy)
    {
        if (dx != 0f) Transform.Rotate(new Vector3(0f, dx * Sensitivity, 0f));
        var head = Body?.cameraGO;
        if (head == null || dy == 0f) return;
        pitch = Math.Clamp(pitch - dy * Sensitivity, -PitchLimit, PitchLimit);
        head.LocalRotation = MathX.Euler(pitch, 0f, 0f);
    }
}
