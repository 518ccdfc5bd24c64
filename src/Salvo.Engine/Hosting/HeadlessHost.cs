using System.Reflection;

namespace Salvo.Engine.Hosting;

/// <summary>Runs the game without a window or sound: each frame advances exactly 1/60 s, as fast as the CPU allows.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Runs to the end of the script or frame count; returns the process exit code.</summary>
    public static int Run(LaunchOptions options, IEnumerable<Assembly> gameAssemblies, string? assetRoot = null)
    {
        if (options.SoakMinutes != null) return Soak.Run(options, gameAssemblies, assetRoot);
        var session = GameSession.Open(options, gameAssemblies, assetRoot, out int refused);
        if (session == null) return refused;
        return SessionLoop.Run(session, (s, dt) => s.Frame(dt), () => FrameTime);
    }
}
