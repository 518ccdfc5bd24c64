using System.Collections;
using Salvo.Engine;

namespace Salvo.Game.infantry;

// The scene data names this component in lower case.
#pragma warning disable CS8981

/// <summary>Wakes the virtual joystick up again when the scene starts.</summary>
public sealed class test : Behaviour
{
    public SceneObject? Joystick;

    public override void Start()
    {
        if (Joystick == null) return;
        Joystick.SetActive(false);
        StartRoutine("Wake", Wake());
    }

    IEnumerator Wake()
    {
        yield return Wait.Seconds(0.01f);
        Joystick?.SetActive(true);
    }
}
