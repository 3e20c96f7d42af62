using SaffronLoop.Engine;

namespace SaffronLoop.Game.Ads;

/// <summary>How the house ads answer (the --ads option): normally, or failing in one of the ways a real network can.</summary>
public enum HouseAdsMode
{
    /// <summary>Every load is filled and every show plays.</summary>
    Fill,

    /// <summary>Initialises, but every load fails with no fill.</summary>
    NoFill,

    /// <summary>Initialisation fails (no network), so every load fails too.</summary>
    Offline,

    /// <summary>Loads are filled, but every show fails.</summary>
    FailShow,
}

/// <summary>
/// The desktop's advertising network: ads of the game's own. It initialises at once, loads within a short
/// delay and shows a full-screen card (another level, or the game's gems) with a countdown; a rewarded ad may
/// be skipped after <see cref="HouseAdView.SkippableAfter"/> seconds (reported as skipped) or watched to the end
/// (completed). <see cref="Mode"/> makes it fail instead, so that every path of the callers can be seen.
/// </summary>
public sealed class HouseAdsProvider : RuntimeSystem, IAdvertisingSdk
{
    /// <summary>Seconds of real time a load takes.</summary>
    public const float LoadDelay = 0.6f;

    // reports due at a real time; an ad call makes one, so the steady frame loop allocates nothing here
    private readonly List<(double Due, Action Report)> _pending = new(4);
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private HouseAdView? _showing;
    private int _shown;

    public HouseAdsProvider()
        : this(HouseAdsMode.Fill)
    {
    }

    public HouseAdsProvider(HouseAdsMode mode) => Mode = mode;

    public HouseAdsMode Mode { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The game id and test flag it was initialised with (the house ads need neither).</summary>
    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    /// <summary>The ad on screen now, if any.</summary>
    public HouseAdView? Showing => _showing is { HasEnded: false } view ? view : null;

    /// <summary>Parses the value of the --ads option; null for an unknown one.</summary>
    public static HouseAdsMode? ParseMode(string value) => value switch
    {
        "fill" => HouseAdsMode.Fill,
        "nofill" => HouseAdsMode.NoFill,
        "offline" => HouseAdsMode.Offline,
        "fail-show" => HouseAdsMode.FailShow,
        _ => null,
    };

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        GameId = gameId;
        TestMode = testMode;
        if (Mode == HouseAdsMode.Offline)
        {
            Later(0, () => listener.OnInitializationFailed(AdsInitializationError.NoConnection, "the ad network cannot be reached"));
            return;
        }
        IsInitialized = true;
        listener.OnInitializationComplete();
    }

    public void Load(string adUnitId, IAdsLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        ArgumentNullException.ThrowIfNull(listener);
        if (!IsInitialized)
        {
            Later(0, () => listener.OnAdFailedToLoad(adUnitId, AdsLoadError.Initialization, "the ads are not initialized"));
            return;
        }
        if (Mode == HouseAdsMode.NoFill)
        {
            Later(LoadDelay, () => listener.OnAdFailedToLoad(adUnitId, AdsLoadError.NoFill, "no house ad to fill " + adUnitId));
            return;
        }
        Later(LoadDelay, () =>
        {
            _loaded.Add(adUnitId);
            listener.OnAdLoaded(adUnitId);
        });
    }

    public void Show(string adUnitId, IAdsShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        ArgumentNullException.ThrowIfNull(listener);
        if (!IsInitialized)
        {
            Later(0, () => listener.OnShowFailure(adUnitId, AdsShowError.NotInitialized, "the ads are not initialized"));
            return;
        }
        if (Mode == HouseAdsMode.FailShow)
        {
            Later(0, () => listener.OnShowFailure(adUnitId, AdsShowError.VideoPlayerError, "the house ad could not be played"));
            return;
        }
        if (Showing is not null)
        {
            Later(0, () => listener.OnShowFailure(adUnitId, AdsShowError.AlreadyShowing, "another ad is on screen"));
            return;
        }
        if (!_loaded.Remove(adUnitId))
        {
            Later(0, () => listener.OnShowFailure(adUnitId, AdsShowError.NotReady, adUnitId + " is not loaded"));
            return;
        }
        bool rewarded = adUnitId.Contains("Rewarded", StringComparison.OrdinalIgnoreCase);
        // the cards take turns: the next level, then the gems
        var card = (HouseAdCard)(_shown++ % 2);
        _showing = HouseAdView.Open(adUnitId, rewarded, card, listener);
    }

    private void Later(float seconds, Action report) => _pending.Add((Runtime.Time.UnscaledTime + seconds, report));

    protected override void AfterUpdate()
    {
        if (_pending.Count == 0)
            return;
        double now = Runtime.Time.UnscaledTime;
        // a report may make another (a load right after a failure): those wait for the next pass
        int n = _pending.Count;
        for (int i = 0; i < n; i++)
        {
            var (due, report) = _pending[i];
            if (due > now)
                continue;
            _pending.RemoveAt(i);
            i--;
            n--;
            try
            {
                report();
            }
            catch (Exception e)
            {
                Runtime.Log.Exception(e);
            }
        }
    }
}
