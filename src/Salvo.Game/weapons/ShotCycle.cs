using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.weapons;

/// <summary>What an aim tap did.</summary>
public enum Aim
{
    /// <summary>The ray met nothing.</summary>
    Missed,

    /// <summary>It met a wall, a turret or (before anyone has fired, where that is refused) the ground: the marker stays.</summary>
    Refused,

    /// <summary>The marker moved to the point hit.</summary>
    Moved,
}

/// <summary>The steps every turret's shot shares: the aim tap, the store writes of a fire press, the prompts it hides.</summary>
internal static class ShotCycle
{
    /// <summary>
    /// Casts from the main camera through the pointer and moves the marker <paramref name="cube"/> to the point hit,
    /// unless it is a wall or a turret, or the ground before the first shot of any turret ("Korvane" 0) when
    /// <paramref name="groundBeforeFirstShot"/> is false: a new player's first tap must find a target.
    /// </summary>
    public static Aim Tap(SceneObject? cube, bool groundBeforeFirstShot, out Vector3 point)
    {
        point = default;
        var cam = Camera.Main;
        if (cam == null || !Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit)) return Aim.Missed;
        var tag = hit.gameObject.Tag;
        if (tag == Tags.Wall || tag == Tags.Player) return Aim.Refused;
        if (!groundBeforeFirstShot && tag == Tags.Terrain && Runtime.Current.Store.GetInt(Keys.Korvane) == 0) return Aim.Refused;
        point = hit.Point;
        if (cube != null) cube.Transform.Position = hit.Point;
        return Aim.Moved;
    }

    /// <summary>
    /// The fire press's hand-over: the shot is on ("Missile_Fire" 1, no kill credited yet: "OneTime" 0), which
    /// kind ("MissileCheck" 1 a salvo, 2 a target-view shot, which also sets "Missilecheck"), and the camera
    /// leaves the turret after recording where home is.
    /// </summary>
    public static void BeginShot(int missileCheck, bool tilt = false)
    {
        var store = Runtime.Current.Store;
        store.SetInt(Keys.OneTime, 0);
        store.SetInt(Keys.Missile_Fire, 1);
        store.SetInt(Keys.MissileCheck, missileCheck);
        if (tilt) store.SetInt(Keys.Missilecheck, 1);
        SmoothFollow.CameraCampletPos = false;
        Runtime.Current.FindWithTag(Tags.MainCamera)?.GetComponent<SmoothFollow>()?.GetCameraPos();
    }

    /// <summary>Hides a prompt image and the text label under it.</summary>
    public static void HidePrompt(Image? prompt)
    {
        if (prompt == null) return;
        prompt.Enabled = false;
        var label = prompt.GetComponentInChildren<Text>();
        if (label != null) label.Enabled = false;
    }
}
