using Salvo.Engine;
using Salvo.Engine.Interface;

namespace Salvo.Game.effects;

// The scene data names this component in lower case.
#pragma warning disable CS8981
/// <summary>Writes the controls help into its label.</summary>
public sealed class guiTextSet : Behaviour
{
    public const string Help = "\nArrow Keys: Move\nLeft Shift: Sneak\nZ: Use Switch\nX: Attract Attention";

    public override void Start()
    {
        var text = GetComponent<Text>();
        if (text != null) text.Content = Help;
    }
}
