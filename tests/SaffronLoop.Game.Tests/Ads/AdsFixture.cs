using SaffronLoop.Engine;
using SaffronLoop.Game.Ads;
using SaffronLoop.Game.Menu;

namespace SaffronLoop.Game.Tests.Ads;

/// <summary>
/// A scene with a screen stack (a root screen that counts the keys it hears), a main camera with a video player
/// that plays on enable, and a <see cref="RewardController"/> over the given SDK.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public AdsFixture(IAdvertisingSdk sdk, bool withClip = true, HeadlessHost? host = null)
    {
        Host = host ?? new HeadlessHost(1f / 30f);
        if (host is null)
        {
            Host.Runtime.SceneManager.Register("Ads", _ => { });
            Host.Runtime.SceneManager.LoadSceneNow("Ads");
        }
        Host.Runtime.SetSystem(sdk);
        Sdk = sdk;

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        Player = camera.AddComponent<VideoPlayer>();
        Player.PlayOnAwake = true;
        Player.Enabled = false;

        Screens = new GameObject("Screens").AddComponent<MenuScreenManager>();
        MenuScreenManager.SetRootScreen(Root);

        Rewards = new GameObject("Rewards").AddComponent<RewardController>();
        if (withClip)
            Rewards.DefaultAdVideo = DefaultAdVideo.Create();
    }

    public HeadlessHost Host { get; }

    public IAdvertisingSdk Sdk { get; }

    public VideoPlayer Player { get; }

    public MenuScreenManager Screens { get; }

    public CountingScreen Root { get; } = new();

    public RewardController Rewards { get; }

    public HouseAdsProvider? House => Sdk as HouseAdsProvider;

    /// <summary>Frames in which the fallback video was playing.</summary>
    public int VideoFrames { get; private set; }

    /// <summary>Starts <paramref name="operation"/> on the engine's main thread, as a button or a frame step would.</summary>
    public Task<T> Start<T>(Func<Task<T>> operation)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.Runtime.MainThread);
        try
        {
            return operation();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Steps frames until <paramref name="task"/> is done (or <paramref name="seconds"/> of frames have run), counting video frames.</summary>
    public T Finish<T>(Task<T> task, float seconds = 60f)
    {
        int frames = (int)(seconds / Host.FrameTime);
        for (int i = 0; i < frames && !task.IsCompleted; i++)
        {
            Host.Step();
            if (Player.IsPlaying)
                VideoFrames++;
        }
        Assert.True(task.IsCompleted, "the ad operation did not finish");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps until the house ad is on screen and may be skipped, then presses Escape.</summary>
    public void SkipHouseAd()
    {
        Assert.True(Host.RunUntil(() => House!.Showing is { CanSkip: true }, 600), "no skippable house ad came");
        Host.Runtime.Input.PressKey(KeyCode.Escape);
        Host.Step();
        Host.Runtime.Input.ReleaseKey(KeyCode.Escape);
    }

    public IReadOnlyList<string> AdLines => [.. Host.Log!.Infos.Where(l => l.StartsWith("ads: ", StringComparison.Ordinal))];

    public void Dispose() => Host.Dispose();

    /// <summary>A root screen that counts what reaches it.</summary>
    internal sealed class CountingScreen : IActiveScreen
    {
        public int Keys;
        public int Shows;
        public int Hides;

        public void OnEnter() => Keys++;

        public void OnBack() => Keys++;

        public void OnLeft() => Keys++;

        public void OnRight() => Keys++;

        public void Show() => Shows++;

        public void Hide() => Hides++;
    }
}

/// <summary>An SDK that records the calls and answers only when told to (or never).</summary>
internal sealed class ScriptedAds : IAdvertisingSdk
{
    public bool IsInitialized { get; set; }

    public int Initializations;
    public readonly List<string> Loads = [];
    public readonly List<string> Shows = [];
    public IAdsInitializationListener? InitListener;
    public IAdsLoadListener? LoadListener;
    public IAdsShowListener? ShowListener;

    /// <summary>Answer loads at once with success.</summary>
    public bool FillLoads;

    /// <summary>Answer shows at once with this state (null: never answer).</summary>
    public AdsShowCompletionState? ShowAnswer;

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        Initializations++;
        InitListener = listener;
    }

    public void Load(string adUnitId, IAdsLoadListener listener)
    {
        Loads.Add(adUnitId);
        LoadListener = listener;
        if (FillLoads)
            listener.OnAdLoaded(adUnitId);
    }

    public void Show(string adUnitId, IAdsShowListener listener)
    {
        Shows.Add(adUnitId);
        ShowListener = listener;
        if (ShowAnswer is { } state)
            listener.OnShowComplete(adUnitId, state);
    }
}
