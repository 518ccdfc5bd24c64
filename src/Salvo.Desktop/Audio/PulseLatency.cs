using System.Runtime.InteropServices;

namespace Salvo.Desktop.Audio;

/// <summary>
/// Asks PulseAudio for a deeper device buffer than the mixer's default of a few tens of
/// milliseconds, so that a busy machine delaying the mixer thread does not underrun the sink.
/// libpulse reads the setting from the process environment when the device opens; the runtime's
/// own environment copy is not what native code sees, so it is set through libc.
/// </summary>
static partial class PulseLatency
{
    const string Variable = "PULSE_LATENCY_MSEC";

    // The mixer thread runs at normal priority: on a machine loaded two or three times over it can
    // wait tens of milliseconds for a core, and at 60 ms the sink still ran dry about once a minute.
    // 100 ms (about 90 ms from play to the speaker) rode it out; an effect that late still reads
    // as on time.
    const string Milliseconds = "100";

    /// <summary>Sets the latency unless the user chose one; only on Linux, before the device opens.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) != null) return;
        try
        {
            _ = SetEnv(Variable, Milliseconds, 0);
        }
        catch (DllNotFoundException)
        {
            // Not glibc or musl under that name: the default buffer stays.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
