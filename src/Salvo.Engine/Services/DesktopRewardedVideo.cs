/*
 * Runs one load timer and at most one clip at a time, both advanced once per frame by AfterUpdate.
 * LoadAd starts the timer, FinishLoad ends it by setting the loaded flag or queuing a failure, and
 * Show spends that flag to build the overlay. Animate then derives the whole picture from the
 * seconds shown, pays the reward once and finally calls Close, which the close button can reach
 * earlier. State changes happen at once, but the events announcing them wait in a queue that
 * AfterUpdate empties last, so handlers see settled state and may call back into the service.
 */
using System.Numerics;
using Salvo.Engine.Interface;

namespace Salvo.Engine.Services;

/// <summary>
/// Rewarded video for the desktop, where no advertising network exists: a load "arrives" after a
/// short delay (or fails, see <see cref="AdFill"/>), and showing plays a clip of our own drawn with
/// the interface model: about five seconds with a countdown, a progress bar and a close button.
/// Notices are queued and raised in the frame, on the main thread.
/// </summary>
public sealed class DesktopRewardedVideo : IRuntimeSystem, IRewardedVideoService, IRewardBasedVideo
{
    public const string OverlayName = "Rewarded_Video";
    public const string CloseButtonName = "Rewarded_Close";

    readonly Runtime rt;
    readonly Queue<Action> notices = new();
    /// <summary>
    /// Null means no load is under way; an empty string is a load under way that will fail for want
    /// of a unit.
    /// </summary>
    string? pendingUnit;
    float loadLeft;
    bool loaded;
    SceneObject? overlay;
    /// <summary>
    /// Real seconds since the overlay was built. It keeps counting past ClipLength, because the end
    /// card is timed from it too.
    /// </summary>
    float shown;
    bool rewarded;
    /// <summary>
    /// The value of shown when the reward was earned; only meaningful while rewarded is true.
    /// </summary>
    float rewardedAt;
    /// <summary>
    /// Assigned by BuildOverlay and left pointing at the old widgets after a close, so touch them
    /// only while overlay is not null.
    /// </summary>
    Image? bar, ring, ringBack, missile, coin, target;
    Text? countdown, caption;

    public DesktopRewardedVideo(Runtime runtime)
    {
        rt = runtime;
        Fill = RewardedVideo.FillFromEnvironment();
    }

    /// <summary>Whether loads succeed; starts from SALVO_ADS.</summary>
    public AdFill Fill { get; set; }

    /// <summary>Seconds a load takes.</summary>
    public float LoadDelay { get; set; } = 0.25f;

    /// <summary>Length of the clip; the reward is earned when it has played to the end.</summary>
    public float ClipLength { get; set; } = 5f;

    /// <summary>How long the end card stays before the clip closes itself.</summary>
    public float EndCardLength { get; set; } = 1.5f;

    /// <summary>
    /// Null until Initialize. It is checked when a load ends, not when it is requested, so
    /// Initialize may still follow LoadAd within the delay.
    /// </summary>
    public string? AppId { get; private set; }

    /// <summary>
    /// Counts every LoadAd call, including loads that are replaced or fail.
    /// </summary>
    public int LoadsRequested { get; private set; }

    public bool Showing => overlay != null;

    public IRewardBasedVideo RewardBasedVideo => this;

    public bool IsLoaded => loaded;

    public event EventHandler<AdLoadedEventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<Reward>? OnAdRewarded;

    public void Initialize(string appId) => AppId = appId;

    /// <summary>
    /// A second call while one is pending overwrites the unit and restarts the delay, so only the
    /// last request raises a notice. A video that is already loaded stays showable meanwhile.
    /// </summary>
    public void LoadAd(AdRequest request, string unitId)
    {
        LoadsRequested++;
        // A null unit becomes empty rather than staying null, which would read as no load pending
        // and leave the caller without any notice.
        pendingUnit = unitId ?? "";
        loadLeft = LoadDelay;
    }

    public void Show()
    {
        if (!loaded || overlay != null) return;
        // One load pays for one showing: the next Show does nothing until another load has
        // succeeded.
        loaded = false;
        BuildOverlay();
        notices.Enqueue(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>The close button: before the end it forfeits the reward.</summary>
    public void Close()
    {
        // Makes a repeated close harmless, so the closed notice is queued once per overlay closed
        // here.
        if (overlay == null) return;
        rt.DestroyImmediate(overlay);
        overlay = null;
        notices.Enqueue(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>
    /// The order matters: loads first, then the clip, then the notices, so whatever this frame
    /// caused is also announced in this frame. The dt argument is left unused in favour of the
    /// unscaled time, capped at Clock.MaxDelta so that one long stall cannot skip much of the clip.
    /// </summary>
    void IRuntimeSystem.AfterUpdate(float dt)
    {
        // The clip and the loads run on real time: a paused game still plays its video.
        float real = MathF.Min(rt.Clock.UnscaledDeltaTime, Clock.MaxDelta);
        if (pendingUnit != null)
        {
            // With the default 0.25 s and frames of 0.1 s the rest goes 0.15, 0.05, -0.05, so the
            // load ends in the third frame.
            loadLeft -= real;
            if (loadLeft <= 0f) FinishLoad();
        }
        // The overlay may have been destroyed by something other than Close; drop it before
        // Animate writes to its dead widgets.
        if (overlay is { IsDestroyed: true }) overlay = null;
        if (overlay != null) Animate(real);
        // Count is read again each round, so a notice queued by a handler, for example through
        // Show, still goes out in this frame.
        while (notices.Count > 0)
        {
            var n = notices.Dequeue();
            // Caught per notice: a throwing handler is reported and the notices behind it are
            // still delivered.
            try { n(); }
            catch (Exception e) { rt.ReportError("rewarded video notice", e); }
        }
    }

    void FinishLoad()
    {
        var unit = pendingUnit!;
        pendingUnit = null;
        // The first reason that applies wins, so a missing Initialize is reported even when the
        // unit is empty as well.
        string? why = AppId == null ? "the service was not initialised"
            : unit.Length == 0 ? "no rewarded unit identifier"
            : Fill == AdFill.Fail ? $"no fill ({RewardedVideo.FillVariable}=fail)"
            : null;
        if (why != null)
        {
            notices.Enqueue(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(why)));
            return;
        }
        loaded = true;
        notices.Enqueue(() => OnAdLoaded?.Invoke(this, new AdLoadedEventArgs(unit)));
    }

    /// <summary>
    /// Sets the picture from shown alone, apart from the one-time switch to the end card.
    /// BuildOverlay must have assigned the widgets first.
    /// </summary>
    void Animate(float real)
    {
        shown += real;
        float t = Math.Clamp(shown / ClipLength, 0f, 1f);
        bar!.FillAmount = t;
        ring!.FillAmount = 1f - t;
        // The clip: a missile arcs across the valley onto a tank, then the coin is earned.
        float fly = Math.Clamp(t / 0.85f, 0f, 1f);
        // The flight takes the first 85% of the clip, 4.25 s of 5. Halfway, fly is 0.5 and the
        // missile is at x -30, y 260, the top of the arc; at 1 it is at 320, 130, exactly where
        // the target stands.
        missile!.Position = new Vector2(-380f + 700f * fly, 130f + 130f * MathF.Sin(fly * MathF.PI));
        missile.Enabled = fly < 1f;
        bool hit = fly >= 1f;
        target!.IconColor = hit ? new Color(1f, 0.45f, 0.1f) : new Color(0.16f, 0.2f, 0.18f);
        target.Icon = hit ? Icon.Star : Icon.Tank;
        float pulse = 1f + 0.08f * MathF.Sin(shown * 6f);
        coin!.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        if (!rewarded)
        {
            // Rounded up, so 4.2 s into a 5 s clip still reads 1 and 0 is reached only at the end.
            // The Math.Max below covers a frame that overshoots.
            int left = (int)MathF.Ceiling(ClipLength - shown);
            countdown!.Content = Math.Max(0, left).ToString(System.Globalization.CultureInfo.InvariantCulture);
            caption!.Content = $"Reward in {Math.Max(0, left)} s";
            if (shown >= ClipLength)
            {
                // Set once per overlay, which keeps the reward from being queued again and freezes
                // the caption on the end card.
                rewarded = true;
                rewardedAt = shown;
                countdown.Content = "";
                ring.Enabled = false;
                ringBack!.Icon = Icon.Check;
                ringBack.IconColor = new Color(1f, 0.85f, 0.25f);
                caption.Content = "Reward earned!";
                caption.Color = new Color(1f, 0.85f, 0.25f);
                notices.Enqueue(() => OnAdRewarded?.Invoke(this, new Reward("coins", 50)));
            }
        }
        else if (shown - rewardedAt >= EndCardLength)
        {
            // Reached only in a later frame than the reward, 6.5 s in with the defaults, so the
            // rewarded notice has gone out before the closed one is queued.
            Close();
        }
    }

    void BuildOverlay()
    {
        // Both are reset before the Animate call at the end, which would otherwise continue from
        // the previous clip.
        shown = 0f;
        rewarded = false;
        var root = rt.CreateObject(OverlayName);
        root.AddComponent<Canvas>().SortOrder = 1000;
        // Keeps a scene load during the clip from taking the overlay away.
        rt.KeepAcrossLoads(root);
        overlay = root;

        // The backdrop is a button without a handler so that no press reaches the screen below.
        var bg = Add<Image>(root, "Clip_Backdrop");
        bg.Stretch = true;
        bg.Size = Vector2.Zero;
        bg.Color = new Color(0.05f, 0.09f, 0.2f);
        bg.Gradient = new Color(0.01f, 0.02f, 0.05f);
        var block = bg.Object.AddComponent<Button>();
        PlaceLike(block, bg);
        // White for both states, so the backdrop does not visibly react to the pointer.
        block.HoverTint = block.PressedTint = Color.White;

        var stage = Add<Image>(bg.Object, "Clip_Stage");
        stage.Size = new Vector2(900f, 420f);
        stage.Position = new Vector2(0f, 10f);
        stage.Radius = 24f;
        stage.Color = new Color(0.16f, 0.36f, 0.62f);
        stage.Gradient = new Color(0.42f, 0.6f, 0.42f);
        stage.OutlineColor = new Color(1f, 1f, 1f, 0.35f);
        stage.OutlineWidth = 3f;

        var title = Add<Text>(stage.Object, "Clip_Title");
        title.Content = "SALVO";
        title.FontSize = 64f;
        title.Bold = true;
        title.Size = new Vector2(600f, 80f);
        title.Anchor = new Vector2(0.5f, 1f);
        title.Position = new Vector2(0f, -70f);
        title.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
        title.OutlineWidth = 3f;

        var tag = Add<Text>(stage.Object, "Clip_Tagline");
        tag.Content = "Command the turret. Clear the valley.";
        tag.FontSize = 26f;
        tag.Size = new Vector2(700f, 40f);
        tag.Anchor = new Vector2(0.5f, 1f);
        tag.Position = new Vector2(0f, -125f);

        var hills = Add<Image>(stage.Object, "Clip_Hills");
        hills.Anchor = new Vector2(0.3f, 0f);
        hills.Size = new Vector2(380f, 190f);
        hills.Position = new Vector2(0f, 150f);
        hills.Radius = 95f;
        hills.Color = new Color(0.3f, 0.45f, 0.5f);
        hills.Gradient = new Color(0.22f, 0.34f, 0.38f);

        var ground = Add<Image>(stage.Object, "Clip_Ground");
        ground.Anchor = new Vector2(0.5f, 0f);
        ground.Pivot = new Vector2(0.5f, 0f);
        ground.Size = new Vector2(900f, 96f);
        ground.Radius = 24f;
        ground.Color = new Color(0.36f, 0.55f, 0.25f);
        ground.Gradient = new Color(0.2f, 0.33f, 0.15f);

        target = Add<Image>(stage.Object, "Clip_Target");
        target.Anchor = new Vector2(0.5f, 0f);
        // Same anchor and end point as the missile's path in Animate; move one and the other must
        // follow.
        target.Position = new Vector2(320f, 130f);
        target.Size = new Vector2(96f, 96f);
        target.Color = Color.Clear;

        missile = Add<Image>(stage.Object, "Clip_Missile");
        missile.Anchor = new Vector2(0.5f, 0f);
        missile.Size = new Vector2(80f, 80f);
        missile.Color = Color.Clear;
        missile.Icon = Icon.Missile;
        missile.IconColor = new Color(1f, 0.95f, 0.85f);

        coin = Add<Image>(bg.Object, "Clip_Coin");
        coin.Anchor = new Vector2(0.5f, 0f);
        coin.Size = new Vector2(44f, 44f);
        coin.Position = new Vector2(-162f, 54f);
        coin.Radius = 22f;
        coin.Color = new Color(1f, 0.82f, 0.2f);
        coin.Gradient = new Color(0.85f, 0.55f, 0.05f);
        coin.Icon = Icon.Coin;
        coin.IconColor = new Color(0.55f, 0.32f, 0f);
        coin.OutlineColor = new Color(1f, 0.95f, 0.6f);
        coin.OutlineWidth = 2f;

        var tagLabel = Add<Text>(bg.Object, "Clip_Label");
        tagLabel.Anchor = new Vector2(0f, 1f);
        tagLabel.Pivot = new Vector2(0f, 0.5f);
        // Lines up with the countdown disc: 24 margin + 64 width + 12 gap gives 100, and its
        // centre lies at -20 - 32 = -52.
        tagLabel.Position = new Vector2(100f, -52f);
        tagLabel.Size = new Vector2(300f, 30f);
        tagLabel.Align = TextAlign.Left;
        tagLabel.FontSize = 20f;
        tagLabel.Bold = true;
        tagLabel.Color = new Color(1f, 1f, 1f, 0.75f);
        tagLabel.Content = "REWARDED VIDEO";

        ringBack = Add<Image>(bg.Object, "Clip_Countdown");
        ringBack.Size = new Vector2(64f, 64f);
        ringBack.Anchor = new Vector2(0f, 1f);
        ringBack.Pivot = new Vector2(0f, 1f);
        ringBack.Position = new Vector2(24f, -20f);
        ringBack.Radius = 32f;
        ringBack.Color = new Color(0f, 0f, 0f, 0.55f);
        ring = Add<Image>(ringBack.Object, "Clip_Countdown_Ring");
        ring.Stretch = true;
        ring.Size = new Vector2(4f, 4f);
        ring.Radius = 28f;
        ring.Color = new Color(1f, 0.8f, 0.2f, 0.9f);
        ring.FillMethod = FillMethod.Radial;
        countdown = Add<Text>(ringBack.Object, "Clip_Countdown_Text");
        countdown.Stretch = true;
        countdown.Size = Vector2.Zero;
        countdown.FontSize = 30f;
        countdown.Bold = true;
        countdown.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        countdown.OutlineWidth = 2f;

        caption = Add<Text>(bg.Object, "Clip_Caption");
        caption.Anchor = new Vector2(0.5f, 0f);
        caption.Position = new Vector2(0f, 52f);
        caption.Size = new Vector2(600f, 36f);
        caption.FontSize = 26f;
        caption.Bold = true;

        var barBack = Add<Image>(bg.Object, "Clip_Progress");
        barBack.Anchor = new Vector2(0.5f, 0f);
        barBack.Position = new Vector2(0f, 26f);
        barBack.Size = new Vector2(900f, 12f);
        barBack.Radius = 6f;
        barBack.Color = new Color(1f, 1f, 1f, 0.2f);
        bar = Add<Image>(barBack.Object, "Clip_Progress_Fill");
        bar.Stretch = true;
        bar.Size = Vector2.Zero;
        bar.Radius = 6f;
        bar.Color = new Color(1f, 0.8f, 0.2f);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;

        var close = Add<Image>(bg.Object, CloseButtonName);
        close.Size = new Vector2(56f, 56f);
        close.Anchor = new Vector2(1f, 1f);
        close.Pivot = new Vector2(1f, 1f);
        close.Position = new Vector2(-24f, -20f);
        close.Radius = 28f;
        close.Color = new Color(0f, 0f, 0f, 0.6f);
        close.OutlineColor = new Color(1f, 1f, 1f, 0.8f);
        close.OutlineWidth = 2f;
        close.Icon = Icon.Close;
        // The click handler is given a component and a method, and the service is not a component,
        // so this small one on the button forwards to it.
        var closer = close.Object.AddComponent<ClipCloser>();
        closer.Service = this;
        var button = close.Object.AddComponent<Button>();
        // Must come after the picture's placement is set, since the values are copied once and
        // later changes are not followed.
        PlaceLike(button, close);
        button.OnClick = new Handler(closer, typeof(ClipCloser).GetMethod(nameof(ClipCloser.Close))!, null, CloseButtonName + ".Close");
        // Puts the missile, target, texts and bar in their starting state, so the overlay is never
        // seen half set. It needs every widget above to exist.
        Animate(0f);
    }

    // A button is hit on its own rectangle: give it its picture's.
    static void PlaceLike(Widget button, Widget picture)
    {
        button.Anchor = picture.Anchor;
        button.Pivot = picture.Pivot;
        button.Position = picture.Position;
        button.Size = picture.Size;
        button.Stretch = picture.Stretch;
    }

    /// <summary>
    /// Creates a new object for each widget under the parent, so a destroyed root takes the whole
    /// clip with it.
    /// </summary>
    T Add<T>(SceneObject parent, string name) where T : Widget, new()
    {
        var o = rt.CreateObject(name, parent.Transform);
        return o.AddComponent<T>();
    }

    /// <summary>Target of the close button's handler.</summary>
    public sealed class ClipCloser : Component
    {
        internal DesktopRewardedVideo? Service;

        public void Close() => Service?.Close();
    }
}
