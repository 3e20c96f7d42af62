namespace SaffronLoop.Engine;

/// <summary>Why the advertising network could not be joined.</summary>
public enum AdsInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
    NoConnection,
}

/// <summary>Why an ad unit could not be loaded.</summary>
public enum AdsLoadError
{
    Unknown,
    Initialization,
    Internal,
    InvalidArgument,
    NoFill,
    Timeout,
}

/// <summary>Why a loaded ad could not be shown.</summary>
public enum AdsShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    VideoPlayerError,
    InvalidArgument,
    NoConnection,
    AlreadyShowing,
    InternalError,
}

/// <summary>How a shown ad ended.</summary>
public enum AdsShowCompletionState
{
    Skipped,
    Completed,
    Unknown,
}

/// <summary>Hears how joining the advertising network went.</summary>
public interface IAdsInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(AdsInitializationError error, string message);
}

/// <summary>Hears how loading an ad unit went.</summary>
public interface IAdsLoadListener
{
    void OnAdLoaded(string adUnitId);

    void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message);
}

/// <summary>Hears what happens while an ad is shown.</summary>
public interface IAdsShowListener
{
    void OnShowStart(string adUnitId);

    void OnShowClick(string adUnitId);

    void OnShowComplete(string adUnitId, AdsShowCompletionState showCompletionState);

    void OnShowFailure(string adUnitId, AdsShowError error, string message);
}

/// <summary>
/// The advertising SDK: join the network once per run, then load and show ad units. Every answer comes through
/// a listener on the main thread, between frames or within the call; none is guaranteed to come at all.
/// Registered with the runtime's systems under this interface (<see cref="Advertisement.Sdk"/>), so a test puts
/// its own in place.
/// </summary>
public interface IAdvertisingSdk
{
    /// <summary>The network was joined in this run.</summary>
    bool IsInitialized { get; }

    void Initialize(string gameId, bool testMode, IAdsInitializationListener listener);

    void Load(string adUnitId, IAdsLoadListener listener);

    void Show(string adUnitId, IAdsShowListener listener);
}

/// <summary>The run's advertising SDK as game code reaches it.</summary>
public static class Advertisement
{
    /// <summary>The SDK registered with the current runtime, or null when the run has none.</summary>
    public static IAdvertisingSdk? Sdk => Runtime.Current.FindSystem<IAdvertisingSdk>();
}
