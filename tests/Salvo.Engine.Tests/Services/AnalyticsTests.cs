/*
 * Checks how the event file rolls over: a full file takes the place of the older one, whose
 * content is lost, and new events begin an empty file.
 */
using Salvo.Engine.Services;

namespace Salvo.Engine.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "salvo-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void AFullFile_StartsOver_KeepingOnlyTheOneBefore()
    {
        using var rt = TestRuntime.Create();
        rt.MakeCurrent();
        rt.DataDir = dir;
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, Analytics.FileName);
        var older = Path.Combine(dir, Analytics.OlderFileName);
        File.WriteAllText(older, "the oldest events\n");
        // MaxBytes - 1 letters and one newline make the file exactly MaxBytes long, so the very
        // next event must roll it.
        File.WriteAllText(path, new string('x', (int)Analytics.MaxBytes - 1) + "\n");

        Analytics.LogEvent("Game_Start");
        Analytics.LogEvent("Game_Start");

        Assert.Equal(2, File.ReadAllLines(path).Length);
        // The length proves that the full file was moved whole, before the first event was written
        // to it.
        Assert.Equal(Analytics.MaxBytes, new FileInfo(older).Length);
        Assert.Equal(new[] { Analytics.OlderFileName, Analytics.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
