using Salvo.Engine.Scenes;

namespace Salvo.Engine.Hosting;

/// <summary>The frame loop every host runs a session in (headless or in a window), with the error handling they share.</summary>
public static class SessionLoop
{
    /// <summary>Starts the session and runs frames until it finishes or the host closes; returns the process exit code.</summary>
    public static int Run(GameSession session, Action<GameSession, float> frame, Func<float> nextDelta, Func<bool>? closeRequested = null)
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
