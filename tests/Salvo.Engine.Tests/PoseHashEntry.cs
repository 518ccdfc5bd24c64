namespace Salvo.Engine.Tests;

/// <summary>Entry point for the two-process determinism test: prints the pose hash of the pile scene.</summary>
public static class PoseHashEntry
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--pose-hash")
        {
            Console.WriteLine(Simulation.BodyTests.PoseHash());
            return 0;
        }
        Console.Error.WriteLine("usage: Salvo.Engine.Tests --pose-hash");
        return 2;
    }
}
