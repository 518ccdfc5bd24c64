using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Scenes;
using Salvo.Engine.Services;
using Salvo.Engine.Storage;
using Salvo.Game.progress;

// The game's tests run one at a time (class-level state): see the assembly attribute in Battle.cs.
namespace Salvo.Game.Tests.Frontend;

internal static class FrontendAssets
{
    public static string Root { get; } = AssetDatabase.FindDefaultRoot();
}

/// <summary>A headless game on a fresh store and data folder, driven like a player would.</summary>
internal sealed class FrontendGame : IDisposable
{
    public FrontendGame(string scene = Scenes.Splash, Action<IProgressStore>? before = null, AdFill fill = AdFill.Ok)
    {
        var ro = new RuntimeOptions { AssetRoot = FrontendAssets.Root, ThrowOnError = true, EchoLog = false, Store = new MemoryStore() };
        ro.ComponentAssemblies.Add(typeof(GameAssembly).Assembly);
        Rt = new Runtime(ro);
        DataDir = Path.Combine(Path.GetTempPath(), "salvo-frontend-data-" + Guid.NewGuid().ToString("N"));
        Rt.DataDir = DataDir;
        Video = (DesktopRewardedVideo)RewardedVideo.For(Rt);
        Video.Fill = fill;
        before?.Invoke(Rt.Store);
        Rt.LoadSceneNow(scene);
    }

    public Runtime Rt { get; }

    public string DataDir { get; }

    public DesktopRewardedVideo Video { get; }

    public IProgressStore Store => Rt.Store;

    public int this[string key] => Rt.Store.GetInt(key);

    public string Scene => Rt.SceneName;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Rt.RunFrame(1f / 60f);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f - 1e-3f));

    /// <summary>A visible button by object name or handler name, interactable or not.</summary>
    public Button? FindButton(string name) =>
        Rt.Ui.Widgets.OfType<Button>().FirstOrDefault(b => b.Visible && (b.Object.Name == name || b.OnClick?.MethodName == name));

    /// <summary>Clicks a button as the pointer would and runs the frame it lands in.</summary>
    public void Press(string name)
    {
        var b = FindButton(name) ?? throw new Xunit.Sdk.XunitException($"no visible button '{name}' in {Scene}");
        Rt.Ui.QueueClick(b);
        Frames(1);
    }

    /// <summary>Presses, then runs frames until the scene changes (a few seconds at most).</summary>
    public void PressAndWaitFor(string name, string scene, float seconds = 5f)
    {
        Press(name);
        WaitFor(scene, seconds);
    }

    public void WaitFor(string scene, float seconds = 5f)
    {
        for (int i = 0; i < seconds * 60 && Scene != scene; i++) Frames(1);
        Assert.Equal(scene, Scene);
    }

    public SceneObject Obj(string name) => Rt.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object '{name}' in {Scene}");

    public T Get<T>(string name) where T : class => Obj(name).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{name}' has no {typeof(T).Name}");

    public bool Shown(string path)
    {
        var o = Rt.Objects.FirstOrDefault(x => x.Path.EndsWith(path, StringComparison.Ordinal) && !x.IsDestroyed);
        return o != null && o.ActiveInHierarchy && (o.GetComponent<Widget>()?.Visible ?? true);
    }

    public bool CanvasShown(string name) => Rt.Ui.VisibleCanvasNames().Contains(name);

    public List<string> AdLog(string message) =>
        Rt.Log.All.Where(l => l.EndsWith("\n" + message, StringComparison.Ordinal) || l.Contains("\n" + message, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        Rt.Dispose();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}
