using System.Globalization;
using Salvo.Engine;
using Salvo.Engine.Interface;

namespace Salvo.Game.infantry;

/// <summary>Shows how many of a consumable the store holds, on its own label.</summary>
public sealed class Store_Count : Behaviour
{
    public string Key = "";

    Text? label;
    int shown = int.MinValue;

    public override void Start() => label = GetComponent<Text>();

    public override void Update()
    {
        if (label == null || Key.Length == 0) return;
        int n = Runtime.Store.GetInt(Key);
        if (n == shown) return;
        shown = n;
        label.Content = n.ToString(CultureInfo.InvariantCulture);
    }
}
