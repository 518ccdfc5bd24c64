using System.Reflection;
using Salvo.Engine.Hosting;

namespace Salvo.Desktop;

/// <summary>The raylib window host.</summary>
public static class WindowHost
{
    public static int Run(LaunchOptions options, IEnumerable<Assembly> game)
    {
        Console.Error.WriteLine("salvo: the window host is not built yet; use --headless");
        return 1;
    }
}
