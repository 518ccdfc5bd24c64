namespace Salvo.Engine.Tests.Scenes;

// Two component classes of one name, as two folders of behaviours might hold.
public static class TwinsA
{
    public sealed class Twin : Behaviour
    {
        public void Go() { }
    }
}

public static class TwinsB
{
    public sealed class Twin : Behaviour
    {
        public void Go() { }
    }
}
