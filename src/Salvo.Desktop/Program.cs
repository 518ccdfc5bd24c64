/*
 * Parses the command line, then runs the game either headless or in the raylib window with the
 * same options and behaviour assemblies; the chosen host's return value becomes the process exit
 * code.
 */
using Salvo.Engine.Hosting;

namespace Salvo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"salvo: {e.Message}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            // Exit code 2 means a bad command line, distinct from the 1 that WindowHost returns
            // when no window can be opened.
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        // Set after parsing, so it holds for both hosts whatever the arguments said.
        options.WriteLog = true;
        // The showcase scenes' behaviours live beside the game's.
        var game = new[] { typeof(Salvo.Game.GameAssembly).Assembly, Salvo.Showcase.ShowcaseAssembly.Assembly };
        return options.Headless ? HeadlessHost.Run(options, game) : WindowHost.Run(options, game);
    }
}
