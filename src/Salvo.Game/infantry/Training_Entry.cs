using Salvo.Engine;

namespace Salvo.Game.infantry;

/// <summary>The main menu's small TRAINING entry: opens the training ground.</summary>
public sealed class Training_Entry : Behaviour
{
    public const string Scene = "Infantry";

    public void BT_Training() => Runtime.LoadScene(Scene);
}
