using System.Globalization;
using SaffronLoop.Engine;
using SaffronLoop.Game.Menu;

namespace SaffronLoop.Game.Ads;

/// <summary>
/// Turns the advertising SDK's listener reports into three asynchronous operations: be initialised, load an ad
/// unit, show it. Serves the rewarded video that pays for a rewind and the interstitial shown now and then on
/// quitting; when a rewarded video cannot be had, the built-in <see cref="DefaultAdVideo"/> stands in so the
/// player still gets the reward. Ad operations never throw: they answer an <see cref="OperationResult"/>.
/// </summary>
public sealed class RewardController : Behaviour, IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
{
    /// <summary>What an ad operation came to: the ad unit, whether it succeeded, and why not.</summary>
    public readonly record struct OperationResult(string Id, bool Success, string? Message)
    {
        public static OperationResult Ok(string id) => new(id, true, null);

        public static OperationResult Fail(string id, string message) => new(id, false, message);
    }

    /// <summary>The ad unit of the rewarded video.</summary>
    public static string AdUnitId_Rewarded = "Rewarded_Android";

    /// <summary>The ad unit of the interstitial video.</summary>
    public static string AdUnitId_Interstitial = "Interstitial_Android";

    /// <summary>Settings keys that override <see cref="GameId"/> and <see cref="IsTestMode"/> (1 for test ads).</summary>
    public const string GameIdKey = "AdsGameId";
    public const string TestModeKey = "AdsTestMode";

    /// <summary>The game's identifier at the desktop's ad network (the house ads).</summary>
    public const string DesktopGameId = "saffron-loop-desktop";

    /// <summary>
    /// An SDK call whose report never comes fails after this many seconds of real time, so its empty screen
    /// does not stay over the menus for ever.
    /// </summary>
    public const float CallbackTimeout = 30f;

    /// <summary>The game's identifier at the ad network.</summary>
    public string GameId = DesktopGameId;

    /// <summary>Asks the SDK for test ads.</summary>
    public bool IsTestMode;

    /// <summary>The fallback video, played by the main camera's video player; may be absent.</summary>
    public VideoClip? DefaultAdVideo;

    private readonly TaskCompletionSource<bool> _initializeTask = NewSource<bool>();
    private TaskCompletionSource<OperationResult> _loadTask = NewSource<OperationResult>();
    private TaskCompletionSource<OperationResult> _showTask = NewSource<OperationResult>();

    private IAdvertisingSdk Sdk => Advertisement.Sdk ?? throw new InvalidOperationException("No advertising SDK is registered with this run.");

    protected override void Awake()
    {
        GameId = Settings.GetString(GameIdKey, GameId);
        if (Settings.HasKey(TestModeKey))
            IsTestMode = Settings.GetInt(TestModeKey, 0) != 0;

        // a run that registered no SDK gets the house ads that always fill
        Runtime.Current.TryAddSystem<IAdvertisingSdk>(new HouseAdsProvider());
        var sdk = Sdk;
        if (sdk.IsInitialized)
            _initializeTask.TrySetResult(true);
        else
            sdk.Initialize(GameId, IsTestMode, this);
    }

    /// <summary>Loads <paramref name="AdUnitId"/> once the SDK is initialised.</summary>
    public async Task<OperationResult> LoadReward(string AdUnitId)
    {
        ArgumentNullException.ThrowIfNull(AdUnitId);
        var sdk = Sdk;
        if (!sdk.IsInitialized)
        {
            var init = _initializeTask.Task;
            if (!await Within(init) || !await init)
                return OperationResult.Fail(AdUnitId, "initialization failed");
        }

        var load = NewSource<OperationResult>();
        _loadTask = load;
        sdk.Load(AdUnitId, this);
        if (!await Within(load.Task))
            load.TrySetResult(OperationResult.Fail(AdUnitId, TimeoutMessage));
        return await load.Task;
    }

    /// <summary>
    /// Loads and shows <paramref name="AdUnitId"/> under an empty menu screen (the keys reach no menu meanwhile);
    /// when that fails and <paramref name="allowDefaultIfAdNotAvailable"/> is set, plays <see cref="DefaultAdVideo"/>
    /// instead and answers success.
    /// </summary>
    public async Task<OperationResult> ShowReward(string AdUnitId, bool allowDefaultIfAdNotAvailable)
    {
        ArgumentNullException.ThrowIfNull(AdUnitId);
        var blocker = new MenuScreenManager.EmptyScreen();
        MenuScreenManager.Open(blocker);
        try
        {
            var result = await LoadReward(AdUnitId);
            if (result.Success)
            {
                var show = NewSource<OperationResult>();
                _showTask = show;
                Sdk.Show(AdUnitId, this);
                if (!await Within(show.Task))
                    show.TrySetResult(OperationResult.Fail(AdUnitId, TimeoutMessage));
                result = await show.Task;
            }

            if (!result.Success && allowDefaultIfAdNotAvailable && DefaultAdVideo is not null
                && Camera.Main?.GetComponent<VideoPlayer>() is { } player)
            {
                await PlayDefaultVideo(player, DefaultAdVideo);
                result = OperationResult.Ok(AdUnitId);
            }
            return result;
        }
        finally
        {
            CloseBlocker(blocker);
        }
    }

    private static async Task PlayDefaultVideo(VideoPlayer player, VideoClip clip)
    {
        player.Enabled = true;
        player.Source = VideoSource.VideoClip;
        player.Clip = clip;
        player.IsLooping = false;
        var prepared = NewSource<bool>();
        Action<VideoPlayer> onPrepared = _ => prepared.TrySetResult(true);
        player.PrepareCompleted += onPrepared;
        try
        {
            player.Prepare();
            await Within(prepared.Task);
        }
        finally
        {
            player.PrepareCompleted -= onPrepared;
        }

        // the player starts by itself once enabled and prepared (it plays on enable); only its end is awaited
        var ended = NewSource<bool>();
        Action<VideoPlayer> onEnded = _ => ended.TrySetResult(true);
        player.LoopPointReached += onEnded;
        try
        {
            await Within(ended.Task, (float)clip.Length);
        }
        finally
        {
            player.LoopPointReached -= onEnded;
            player.Enabled = false;
        }
    }

    // the empty screen goes when the show ends; a scene that went meanwhile took its stack with it
    private static void CloseBlocker(IActiveScreen blocker)
    {
        var manager = FindObjectOfType<MenuScreenManager>();
        if (manager is null)
            return;
        if (ReferenceEquals(manager.ActiveScreen, blocker))
            MenuScreenManager.CloseActive();
        else
            Debug.LogError("ads: the screen opened for the ad is no longer on top; it stays.");
    }

    internal const string TimeoutMessage = "Timeout: no answer from the ad network";

    /// <summary>Waits for <paramref name="task"/> at most <see cref="CallbackTimeout"/> (+ <paramref name="extra"/>) seconds of real time; false when the wait ran out.</summary>
    private static async Task<bool> Within(Task task, float extra = 0f)
    {
        // looked at once a frame on the main thread: a combinator such as Task.WhenAny would finish on a worker
        // thread and resume at some later frame, not at the next one
        var time = Runtime.Current.Time;
        double until = time.UnscaledTime + CallbackTimeout + extra;
        while (!task.IsCompleted)
        {
            if (time.UnscaledTime >= until)
                return false;
            await Awaitables.NextFrame();
        }
        return true;
    }

    // continuations go through the main-thread context, never inside the SDK's call
    private static TaskCompletionSource<T> NewSource<T>() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    // ---- the SDK's reports ----

    public void OnInitializationComplete()
    {
        Debug.Log("ads: initialization complete");
        _initializeTask.TrySetResult(true);
    }

    public void OnInitializationFailed(AdsInitializationError error, string message)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "ads: initialization failed ({0}): {1}", error, message));
        _initializeTask.TrySetResult(false);
    }

    public void OnAdLoaded(string adUnitId)
    {
        Debug.Log("ads: ad " + adUnitId + " loaded");
        _loadTask.TrySetResult(OperationResult.Ok(adUnitId));
    }

    public void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message)
    {
        Debug.Log("ads: ad " + adUnitId + " load failed");
        _loadTask.TrySetResult(OperationResult.Fail(adUnitId, string.Format(CultureInfo.InvariantCulture, "{0}: {1}", error, message)));
    }

    public void OnShowStart(string adUnitId) => Debug.Log("ads: ad " + adUnitId + " show start");

    public void OnShowClick(string adUnitId) => Debug.Log("ads: ad " + adUnitId + " show click");

    public void OnShowComplete(string adUnitId, AdsShowCompletionState showCompletionState)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "ads: ad {0} show complete ({1})", adUnitId, showCompletionState));
        // completed and unknown both count as watched
        _showTask.TrySetResult(showCompletionState == AdsShowCompletionState.Skipped
            ? OperationResult.Fail(adUnitId, "Skipped")
            : OperationResult.Ok(adUnitId));
    }

    public void OnShowFailure(string adUnitId, AdsShowError error, string message)
    {
        Debug.Log("ads: ad " + adUnitId + " show fail");
        _showTask.TrySetResult(OperationResult.Fail(adUnitId, string.Format(CultureInfo.InvariantCulture, "{0}: {1}", error, message)));
    }
}
