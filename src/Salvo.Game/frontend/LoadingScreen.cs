using System.Collections;
using System.Globalization;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.progress;

namespace Salvo.Game.frontend;

/// <summary>
/// Reads the chosen map's battle scene in the background and lets it in only when the counter,
/// a fixed-pace display of one percent per wait, reaches 100.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public Image? LevelSCR;

    public SceneLoadOperation? ASY;

    public float COUNTER;

    public Text? countertxt;

    public override void Start()
    {
        // Left a paused battle: routines must run again.
        Time.timeScale = 1f;
        ASY = Runtime.LoadSceneAsync(Scenes.Battle(Runtime.Store.GetInt(Keys.Map)));
        ASY.AllowSceneActivation = false;
        StartRoutine(nameof(StartCounter));
    }

    IEnumerator StartCounter()
    {
        while (true)
        {
            yield return Wait.Seconds(0.01f);
            COUNTER += 1f;
            if (LevelSCR != null) LevelSCR.FillAmount = COUNTER / 100f;
            if (countertxt != null) countertxt.Content = COUNTER.ToString(CultureInfo.InvariantCulture) + "%";
            if (COUNTER >= 100f)
            {
                StopRoutine(nameof(StartCounter));
                if (ASY != null) ASY.AllowSceneActivation = true;
                yield break;
            }
        }
    }
}
