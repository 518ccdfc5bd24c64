/*
 * Checks that DesktopSettings survives a save and a load, and that an unusable file is moved aside
 * with one notice while the defaults apply. Each test case works in a temporary directory of its
 * own, which Dispose deletes.
 */
using Salvo.Engine.Hosting;

namespace Salvo.Engine.Tests.Hosting;

public sealed class SettingsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "salvo-settings-" + Guid.NewGuid().ToString("N"));
    readonly List<string> notices = new();

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a directory that was never created does
        // not fail the test here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void SavedSettings_ComeBack_AndNoFileGivesTheDefaults()
    {
        // The directory does not exist yet, so this load has to fall back to the default width.
        Assert.Equal(1280, DesktopSettings.Load(dir, notices.Add).Width);
        new DesktopSettings { Width = 900, Height = 600, X = 40, Y = 30, Fullscreen = true, Msaa = false }.Save(dir, notices.Add);
        var s = DesktopSettings.Load(dir, notices.Add);
        Assert.Equal((900, 600, 40, 30, true, false), (s.Width, s.Height, s.X, s.Y, s.Fullscreen, s.Msaa));
        Assert.Empty(notices);
    }

    [Theory]
    [InlineData("{ \"width\": 900, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"width\": \"wide\" }")]
    [InlineData("{ \"width\": 10, \"height\": 99999 }")]
    [InlineData("null")]
    public void ABrokenFile_IsSetAsideWithOneLine_AndTheDefaultsAreUsed(string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), text);
        var s = DesktopSettings.Load(dir, notices.Add);
        Assert.Equal((1280, 720), (s.Width, s.Height));
        var line = Assert.Single(notices);
        var aside = Assert.Single(Directory.GetFiles(dir, DesktopSettings.FileName + ".broken-*"));
        // The one notice must name the file's new path, so the user can find the text that was set
        // aside.
        Assert.Contains(aside, line);
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.False(File.Exists(Path.Combine(dir, DesktopSettings.FileName)));
    }
}
