namespace Salvo.Desktop.Audio;

/// <summary>
/// Placeholder for the raylib sound device: it never opens, so the game plays silently.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    AudioDevice() { }

    public static AudioDevice? TryOpen(Action<string> log)
    {
        log("sound is not built into this version; playing silently");
        return null;
    }

    public void Update(Salvo.Engine.Audio.AudioSystem audio) { }

    public void Dispose() { }
}
