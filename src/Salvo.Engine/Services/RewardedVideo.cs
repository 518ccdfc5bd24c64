namespace Salvo.Engine.Services;

/// <summary>What a rewarded video paid out, as the service reports it.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}

/// <summary>A load that did not bring a video.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;

    public override string ToString() => Message;
}

/// <summary>A video is ready to be shown.</summary>
public sealed class AdLoadedEventArgs(string unitId) : EventArgs
{
    public string UnitId { get; } = unitId;

    public override string ToString() => "unit " + UnitId;
}

/// <summary>A plain request: no targeting, test devices or extras.</summary>
public sealed class AdRequest
{
    public static AdRequest Build() => new();
}

/// <summary>
/// The service's single rewarded-video object. Every notice is raised on the game's main thread,
/// inside the frame, so handlers may touch the store and start routines.
/// </summary>
public interface IRewardBasedVideo
{
    event EventHandler<AdLoadedEventArgs>? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    event EventHandler<EventArgs>? OnAdOpening;

    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Only when the player earned the reward, and always before the closed notice.</summary>
    event EventHandler<Reward>? OnAdRewarded;

    bool IsLoaded { get; }

    /// <summary>Asks for a video for this unit; a load already under way is replaced.</summary>
    void LoadAd(AdRequest request, string unitId);

    /// <summary>Shows the loaded video; without one nothing appears and no notice comes.</summary>
    void Show();
}

/// <summary>The rewarded-video service: initialised once with the application identifier.</summary>
public interface IRewardedVideoService
{
    void Initialize(string appId);

    IRewardBasedVideo RewardBasedVideo { get; }
}

/// <summary>How loads end: taken from SALVO_ADS ("ok" or "fail"), changeable by tests and tools.</summary>
public enum AdFill { Ok, Fail }

/// <summary>Finds the runtime's rewarded-video service, creating the desktop one on first use.</summary>
public static class RewardedVideo
{
    /// <summary>Environment variable that makes every load succeed ("ok", the default) or fail ("fail").</summary>
    public const string FillVariable = "SALVO_ADS";

    public static IRewardedVideoService For(Runtime rt)
    {
        var s = rt.GetSystem<IRewardedVideoService>();
        if (s != null) return s;
        var desktop = new DesktopRewardedVideo(rt);
        rt.AddSystem(desktop);
        return desktop;
    }

    /// <summary>The fill that SALVO_ADS asks for; an unknown value is reported once and reads as "ok".</summary>
    public static AdFill FillFromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable(FillVariable);
        if (string.IsNullOrWhiteSpace(v)) return AdFill.Ok;
        switch (v.Trim().ToLowerInvariant())
        {
            case "ok": return AdFill.Ok;
            case "fail": return AdFill.Fail;
            default:
                Log.Engine($"{FillVariable}='{v}' is neither 'ok' nor 'fail'; rewarded videos load normally");
                return AdFill.Ok;
        }
    }
}
