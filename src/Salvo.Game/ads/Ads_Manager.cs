/*
 * Runs the rewarded-video cycle for the current runtime: Awake settles which instance survives,
 * then Start initialises the service, copies the unit id into class state and requests the first
 * video. The service's events drive the rest through static handlers: a failed load retries, a
 * reward pays coins into the store, and a close starts a routine that tells subscribers and
 * requests the next video. The video, unit id, retry count and subscription flag are static, so
 * they belong to one runtime and are reset when another takes over.
 */
using System.Collections;
using System.Globalization;
using Salvo.Engine;
using Salvo.Engine.Services;
using Salvo.Game.progress;

namespace Salvo.Game.ads;

/// <summary>Application identifier given to the video service at start.</summary>
[Serializable]
public sealed class App_ID
{
    public string App_Id = "";
}

/// <summary>Unit identifiers; only the rewarded one is used.</summary>
[Serializable]
public sealed class AD_IDS
{
    public string rewarded_AD_ID = "";
}

public delegate void actionRewardedCompleted();

/// <summary>
/// Keeps one rewarded video loaded, pays 50 coins for a video watched to the end, and opens the
/// store, developer and privacy pages. Lives on the persistent "Ads" object.
/// </summary>
public sealed class Ads_Manager : Behaviour
{
    public const int RewardCoins = 50;
    const string Stars = "**********************";

    static Ads_Manager? instance;

    public static string adRewardedUnitId = "";

    public static IRewardBasedVideo? rewardBasedVideo;

    public static bool FirstTimeRewardedListeners = true;

    public static int RewardedRequestsTry;

    /// <summary>
    /// Raised one second after a video closes. Subscribers are dropped when a new runtime takes
    /// over, so they must subscribe again after that.
    /// </summary>
    public static event actionRewardedCompleted? OnRewardedCompleted;

    // The runtime the class-level state belongs to; a new runtime (a test, a restart) starts afresh.
    static Runtime? owner;

    public App_ID appID = new();

    public AD_IDS ad_ID = new();

    public static Ads_Manager? Instance => instance;

    public override void Awake()
    {
        // Only a live instance of the same runtime makes this one a duplicate; one left from
        // another runtime is replaced.
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Runtime == Runtime)
        {
            Runtime.DestroyImmediate(Object);
            return;
        }
        // The reset must come before the assignment below, because it clears the instance too.
        if (owner != Runtime) ResetClassState(Runtime);
        instance = this;
        Runtime.KeepAcrossLoads(Object);
    }

    public override void Start()
    {
        instance = this;
        RewardedVideo.For(Runtime).Initialize(appID.App_Id);
        Runtime.KeepAcrossLoads(Object);
        // RequestRewarded passes this static id to LoadAd, so it has to be set before the first
        // request.
        adRewardedUnitId = ad_ID.rewarded_AD_ID;
        RequestRewarded();
    }

    public override void OnDestroy()
    {
        // A destroyed duplicate must not clear the reference to the surviving manager.
        if (instance == this) instance = null;
    }

    static void ResetClassState(Runtime rt)
    {
        owner = rt;
        instance = null;
        adRewardedUnitId = "";
        rewardBasedVideo = null;
        // Set again so that the next request fetches the new runtime's video and subscribes to it.
        FirstTimeRewardedListeners = true;
        RewardedRequestsTry = 0;
        OnRewardedCompleted = null;
    }

    static void Diagnostic(string message) => Log.Write(Stars + "\n" + Stars + "\n" + message);

    /// <summary>The free-coins prompt's watch-now button: show the video and line up the next.</summary>
    public void Show_R()
    {
        ShowRewarded();
        RequestRewarded();
    }

    public static void RequestRewarded()
    {
        Diagnostic("REQUESTING REWARDED");
        // Subscribes once per runtime. Subscribing on each request would run the payout handler
        // several times for one video: twice would pay 100 coins, not 50.
        if (FirstTimeRewardedListeners)
        {
            var video = RewardedVideo.For(Runtime.Current).RewardBasedVideo;
            rewardBasedVideo = video;
            video.OnAdFailedToLoad += RewardBasedVideo_OnAdFailedToLoad;
            video.OnAdOpening += RewardedAdOpening;
            video.OnAdClosed += RewardedAdClose;
            video.OnAdRewarded += RewardedAdCompleted;
            video.OnAdLoaded += RewardBasedVideo_OnAdLoaded;
            video.OnAdRewarded += RewardBasedVideo_OnAdRewarded;
            FirstTimeRewardedListeners = false;
        }
        rewardBasedVideo?.LoadAd(AdRequest.Build(), adRewardedUnitId);
    }

    public static void ShowRewarded()
    {
        Diagnostic("SHOW REWARDED! \n ");
        rewardBasedVideo?.Show();
    }

    public static void RewardBasedVideo_OnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Diagnostic("Failed to load rewarded ad " + args.Message);
        RewardedRequestsTry++;
        // Failures 1 and 2 request again and the third stops, so a first request gets at most two
        // retries. A successful load sets the count back to 0.
        if (RewardedRequestsTry <= 2) RequestRewarded();
    }

    public static void RewardedAdOpening(object? sender, EventArgs args) => Diagnostic("Rewarded Ad Opening");

    public static void RewardedAdClose(object? sender, EventArgs args)
    {
        Diagnostic("Rewarded Ad Close");
        // The routine needs a live instance to run on; without one, closing neither raises the
        // event nor requests another video.
        instance?.StartRoutine(nameof(RewardedDone));
    }

    public static void RewardedAdCompleted(object? sender, Reward args)
    {
        Diagnostic("User rewarded with: " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        // Always the same payout, whatever the service reports.
        var store = Runtime.Current.Store;
        // The service's amount is only logged: a balance of 120 becomes 170 whatever it reports.
        store.SetInt(Keys.Total_Money, store.GetInt(Keys.Total_Money) + RewardCoins);
    }

    public static void RewardBasedVideo_OnAdLoaded(object? sender, AdLoadedEventArgs args)
    {
        RewardedRequestsTry = 0;
        Diagnostic(" REWARDED LOADED! \n " + args);
    }

    /// <summary>
    /// Only logs; the coins are paid by RewardedAdCompleted, which listens to the same event.
    /// </summary>
    public static void RewardBasedVideo_OnAdRewarded(object? sender, Reward args) => Diagnostic("USER HAS BEEN REWARDED! \n ");

    IEnumerator RewardedDone()
    {
        yield return Wait.Seconds(1f);
        OnRewardedCompleted?.Invoke();
        RequestRewarded();
    }

    /// <summary>
    /// Calls Load with the current runtime's asset root each time a link is opened.
    /// </summary>
    static LinkSettings Settings => LinkSettings.Load(Runtime.Current.Assets.Root);

    public void RateUs() => Links.Open(Settings.RateUsUrl);

    public void MoreGames() => Links.Open(Settings.MoreGamesUrl);

    public void PrivacyPolicy() => Links.Open(Settings.PrivacyUrl);

    /// <summary>The manager on "Ads", or null when the object is absent.</summary>
    public static Ads_Manager? Find() => Runtime.Current.Find(Names.Ads)?.GetComponent<Ads_Manager>();
}
