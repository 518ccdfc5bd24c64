using Salvo.Engine;
using Salvo.Engine.Interface;

namespace Salvo.Game.infantry;

/// <summary>Calls one handler when its button is pressed and another when it is let go (a trigger held down).</summary>
public sealed class Press_Hold : Behaviour
{
    public Handler? OnDown;
    public Handler? OnUp;

    Button? button;
    bool held;

    public override void Start() => button = GetComponent<Button>();

    public override void Update()
    {
        bool now = button != null && button.Pressed && button.Visible;
        if (now == held) return;
        held = now;
        (now ? OnDown : OnUp)?.Invoke();
    }
}
