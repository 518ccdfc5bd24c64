using System.Reflection;
using Salvo.Engine.Scenes;

namespace Salvo.Engine.Hosting;

/// <summary>Runs the game without a window or sound: each frame advances exactly 1/60 s, as fast as the CPU allows.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Runs to the end of the script or frame count; returns the process exit code.</summary>
    public static int Run(LaunchOptions options, IEnumerable<Assembly> gameAssemblies, string? assetRoot = null)
    {
        if (options.SoakMinutes != null) return Soak.Run(options, gameAssemblies, assetRoot);
        GameSession session;
        try
        {
            session = new GameSession(options, gameAssemblies, assetRoot);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("salvo: " + e.Message);
            return 2;
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine("salvo: script: " + e.Message);
            return 3;
        }
        return RunSession(session, (s, dt) => s.Frame(dt), () => FrameTime);
    }

    /// <summary>The frame loop with the error handling every host shares.</summary>
    public static int RunSession(GameSession session, Action<GameSession, float> frame, Func<float> nextDelta, Func<bool>? closeRequested = null)
    {
        int code = 0;
        // SIGTERM (and Ctrl+C) end the game as its exit dialog does: after the frame, store written.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Quit);
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Quit);
        void Quit(System.Runtime.InteropServices.PosixSignalContext c)
        {
            c.Cancel = true;
            session.Runtime.Quit();
        }
        try
        {
            session.Start();
            // Without a script or frame count a headless run would never end.
            bool endless = session.Options.Headless && session.Script == null && session.Options.Frames == null;
            if (endless) Console.Error.WriteLine("salvo: headless run without --script or --frames: stopping after 600 frames");
            long limit = endless ? 600 : long.MaxValue;
            while (!session.Finished && session.Runtime.FrameCount < limit && !(closeRequested?.Invoke() ?? false))
                frame(session, nextDelta());
        }
        catch (SceneLoadException e)
        {
            Console.Error.WriteLine("salvo: the scene data has problems:");
            foreach (var p in e.Problems) Console.Error.WriteLine("  " + p);
            code = 2;
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine("salvo: script: " + e.Message);
            code = 3;
        }
        finally
        {
            try { session.Dispose(); }
            catch (IOException e) { Console.Error.WriteLine("salvo: " + e.Message); }
        }
        return code;
    }
}
