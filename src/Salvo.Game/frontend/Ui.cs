using Salvo.Engine;

namespace Salvo.Game.frontend;

static class Ui
{
    /// <summary>Shows or hides a picture together with what is drawn on it (labels, icons).</summary>
    public static void Show(Component? picture, bool on)
    {
        if (picture != null && picture.Object.ActiveSelf != on) picture.Object.SetActive(on);
    }

    public static bool Shown(Component? picture) => picture != null && picture.Object.ActiveInHierarchy;
}
