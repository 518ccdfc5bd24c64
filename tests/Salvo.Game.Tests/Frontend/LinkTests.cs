/*
 * Checks which addresses the game would open, without starting a process. The constructor swaps
 * the static Links.Launcher for one that records the start info and reports success, and Dispose
 * puts the earlier one back. xUnit builds a new instance for each test case, so the list of opened
 * links starts empty every time.
 */
using System.Diagnostics;
using Salvo.Engine.Services;
using Salvo.Game.frontend;

namespace Salvo.Game.Tests.Frontend;

public sealed class LinkTests : IDisposable
{
    readonly List<ProcessStartInfo> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the launcher that was
    /// in place before the swap.
    /// </summary>
    readonly Func<ProcessStartInfo, bool> saved = Links.Launcher;

    public LinkTests() => Links.Launcher = psi => { opened.Add(psi); return true; };

    public void Dispose() => Links.Launcher = saved;

    [Theory]
    [InlineData(nameof(Splash.BT_RateUs_Click), "https://play.google.com/store/apps/details?id=com.salvogames.missileturret")]
    [InlineData(nameof(Splash.BT_MoreGames_Click), "https://play.google.com/store/apps/developer?id=Salvo%20Games")]
    [InlineData(nameof(Splash.BT_PrivacyPolicy_Click), "https://salvogames.example/privacy")]
    public void TheMenuButtons_OpenTheirAddress_AsOneArgumentWithoutAShell(string button, string url)
    {
        using var g = new FrontendGame();
        g.Frames(2);
        g.Press(button);
        var psi = Assert.Single(opened);
        Assert.False(psi.UseShellExecute);
        // Comparing the whole list shows that the address is the only argument.
        Assert.Equal([url], psi.ArgumentList);
        Assert.Contains(psi.FileName, new[] { "xdg-open", "open", "explorer.exe" });
    }

    [Theory]
    [InlineData("http://salvogames.example/privacy")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://x.example/a b; rm -rf ~")]
    [InlineData("")]
    public void AnythingButAWellFormedHttpsAddress_IsRefusedOrPassedWhole(string url)
    {
        // Either outcome passes, but a refusal must not have reached the launcher, and an accepted
        // address must have its spaces escaped.
        bool ok = Links.Open(url);
        if (ok)
        {
            // Accepted only as one escaped argument, never split into words.
            var psi = Assert.Single(opened);
            Assert.Single(psi.ArgumentList);
            Assert.StartsWith("https://", psi.ArgumentList[0]);
            Assert.DoesNotContain(" ", psi.ArgumentList[0]);
        }
        else Assert.Empty(opened);
    }

    [Fact]
    public void ABrokenSettingsFile_LeavesTheLinksClosed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "salvo-links-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "settings"));
        File.WriteAllText(Path.Combine(dir, "settings", LinkSettings.FileName), "{ not json");
        try
        {
            // Loading must not throw on the unreadable file, and the addresses it then returns
            // must be ones that Links.Open turns down.
            var s = LinkSettings.Load(dir);
            Assert.False(Links.Open(s.PrivacyUrl));
            Assert.False(Links.Open(s.RateUsUrl));
            Assert.Empty(opened);
        }
        finally { Directory.Delete(dir, true); }
    }
}
