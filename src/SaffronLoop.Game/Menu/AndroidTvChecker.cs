using SaffronLoop.Engine;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// Tells whether the device reports itself as a television through its system features, so that the touch
/// tutorial is never shown there. The question goes through the runtime's <see cref="INativeBridge"/> (the
/// desktop's when none is registered, which is never a television); the answer is kept for the rest of the run.
/// </summary>
public static class AndroidTvChecker
{
    public const string LeanbackFeature = "android.software.leanback";

    public const string TelevisionFeature = "android.hardware.type.television";

    /// <summary>Starts the error line of a failed query; the failure's description follows it directly.</summary>
    public const string FailureMessage = "Couldn't Retrieve IsAndroidOrFireTv";

    /// <summary>True on a television. The first call of the run asks the system; later calls answer from the cache.</summary>
    public static bool IsAndroidOrFireTv()
    {
        State state = Runtime.Current.GetSystem<State>();
        if (state.isTv is bool known)
            return known;
        bool isTv;
        try
        {
            using INativeObject activity = GetCurrentActivity();
            using INativeObject context = activity.CallObject("getApplicationContext");
            using INativeObject packageManager = context.CallObject("getPackageManager");
            isTv = packageManager.CallBool("hasSystemFeature", LeanbackFeature)
                || packageManager.CallBool("hasSystemFeature", TelevisionFeature);
        }
        catch (Exception e)
        {
            // a device that cannot say is taken for one that is not a television: the tutorial then shows
            Debug.LogError(FailureMessage + e.Message);
            isTv = false;
        }
        state.isTv = isTv;
        return isTv;
    }

    /// <summary>
    /// The running activity: the static field "currentActivity" of the platform's player class, whose handle is
    /// made on first use and kept for the run. The caller releases the activity.
    /// </summary>
    public static INativeObject GetCurrentActivity()
    {
        State state = Runtime.Current.GetSystem<State>();
        state.playerClass ??= Bridge().PlayerClass();
        return state.playerClass.GetStaticObject("currentActivity");
    }

    private static INativeBridge Bridge()
    {
        Runtime runtime = Runtime.Current;
        INativeBridge? bridge = runtime.FindSystem<INativeBridge>();
        if (bridge is null)
        {
            bridge = new DesktopNativeBridge();
            runtime.SetSystem(bridge);
        }
        return bridge;
    }

    /// <summary>What one run keeps: the cached answer and the handle to the player class.</summary>
    private sealed class State : RuntimeSystem
    {
        public bool? isTv;

        public INativeObject? playerClass;

        protected override void OnShutdown()
        {
            playerClass?.Dispose();
            playerClass = null;
        }
    }
}
