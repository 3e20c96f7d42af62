using System.Diagnostics;
using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>The current time (UTC).</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that tests set and advance by hand.</summary>
public sealed class ManualClock(DateTime utcNow) : IClock
{
    public ManualClock()
        : this(new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc))
    {
    }

    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>The game's random generator.</summary>
public interface IRandom
{
    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    void InitState(int seed);

    /// <summary>A value from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1 (<paramref name="minInclusive"/> when the range is empty).</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A value from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    float Range(float min, float max);

    /// <summary>A value from 0 to 1, both included.</summary>
    float Value { get; }

    /// <summary>A random direction (length 1).</summary>
    Vector3 OnUnitSphere { get; }

    /// <summary>A random point inside the sphere of radius 1 (uniform in volume).</summary>
    Vector3 InsideUnitSphere { get; }

    /// <summary>A random point inside the circle of radius 1 (uniform in area).</summary>
    Vector2 InsideUnitCircle { get; }
}

/// <summary>A seedable generator: the same seed gives the same sequence on every machine and run.</summary>
public sealed class SeededRandom : IRandom
{
    private Random _random;

    public SeededRandom(int seed) => _random = new Random(seed);

    public void InitState(int seed) => _random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (max - min) * Value;

    // 2^24 + 1 steps so both ends occur, with the full float precision below 1
    public float Value => _random.Next(16777217) / 16777216f;

    public Vector3 OnUnitSphere
    {
        get
        {
            // uniform on the sphere: z uniform in [-1, 1], angle uniform around it
            float z = (float)(_random.NextDouble() * 2 - 1);
            float a = (float)(_random.NextDouble() * Math.Tau);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            float radius = MathF.Cbrt((float)_random.NextDouble());
            return OnUnitSphere * radius;
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            float radius = MathF.Sqrt((float)_random.NextDouble());
            float a = (float)(_random.NextDouble() * Math.Tau);
            return new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
    }
}

/// <summary>What the game asks of the operating system.</summary>
public interface IApplicationServices
{
    /// <summary>Told that the application is about to end its loop (the host then stops).</summary>
    void Quit();

    /// <summary>Opens <paramref name="url"/> with the desktop's handler; false when that could not be started.</summary>
    bool OpenUrl(string url);

    /// <summary>The operating system's name of the user running the process.</summary>
    string UserName { get; }
}

/// <summary>The desktop's services: the URL goes to the system opener as one argument, never through a shell.</summary>
public sealed class DesktopApplicationServices(ILog log) : IApplicationServices
{
    public void Quit()
    {
    }

    public bool OpenUrl(string url)
    {
        // the opener would also run local files and other handlers: only web pages reach it
        var target = Application.DesktopUrl(url);
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
            psi.FileName = "explorer.exe";
        else if (OperatingSystem.IsMacOS())
            psi.FileName = "open";
        else
            psi.FileName = "xdg-open";
        // one argument: no shell ever parses the URL, so it cannot become a command or an option
        psi.ArgumentList.Add(target);
        try
        {
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"cannot open '{target}': {e.Message}");
            return false;
        }
    }

    public string UserName => Environment.UserName;
}

/// <summary>Records what the game asked for (tests and the headless host).</summary>
public sealed class RecordingApplicationServices : IApplicationServices
{
    private readonly List<string> _openedUrls = [];

    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public int QuitCount { get; private set; }

    public string UserName { get; set; } = "player";

    public void Quit() => QuitCount++;

    public bool OpenUrl(string url)
    {
        Application.DesktopUrl(url);
        _openedUrls.Add(url);
        return true;
    }
}

/// <summary>The replaceable services of one runtime.</summary>
public sealed class EngineServices
{
    public EngineServices(IClock clock, IRandom random, IApplicationServices application)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Random = random ?? throw new ArgumentNullException(nameof(random));
        Application = application ?? throw new ArgumentNullException(nameof(application));
    }

    public IClock Clock { get; set; }

    public IRandom Random { get; set; }

    /// <summary>
    /// A second generator for what only looks or sounds different (music, grass blades): its draws depend on the
    /// audio device or the GPU, so they must not move the gameplay's sequence in <see cref="Random"/>.
    /// </summary>
    public IRandom CosmeticRandom { get; set; } = new SeededRandom(Environment.TickCount);

    public IApplicationServices Application { get; set; }

    /// <summary>The real ones; without a seed the generator is seeded from the clock.</summary>
    public static EngineServices CreateDesktop(ILog log, int? seed = null)
        => new(new SystemClock(), new SeededRandom(seed ?? Environment.TickCount), new DesktopApplicationServices(log));

    /// <summary>Deterministic doubles: a hand-set clock, a seeded generator, recorded application requests.</summary>
    public static EngineServices CreateTestDoubles(int seed = 0)
        => new(new ManualClock(), new SeededRandom(seed), new RecordingApplicationServices());
}

/// <summary>The current UTC time, from the runtime's clock.</summary>
public static class Clock
{
    public static DateTime UtcNow => Runtime.Current.Services.Clock.UtcNow;
}

/// <summary>The runtime's random generator (named so it never clashes with System.Random).</summary>
public static class Rng
{
    private static IRandom R => Runtime.Current.Services.Random;

    public static void InitState(int seed) => R.InitState(seed);

    public static int Range(int minInclusive, int maxExclusive) => R.Range(minInclusive, maxExclusive);

    public static float Range(float min, float max) => R.Range(min, max);

    public static float Value => R.Value;

    public static Vector3 OnUnitSphere => R.OnUnitSphere;

    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;

    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;

    /// <summary>The generator for looks and sounds only (<see cref="EngineServices.CosmeticRandom"/>), never for gameplay.</summary>
    public static IRandom Cosmetic => Runtime.Current.Services.CosmeticRandom;
}

/// <summary>Application services as game code reaches them.</summary>
public static class Application
{
    /// <summary>Ends the run: the host stops after the current frame.</summary>
    public static void Quit()
    {
        var rt = Runtime.Current;
        rt.Services.Application.Quit();
        rt.RequestQuit();
    }

    /// <summary>
    /// Opens a web page with the desktop's handler: an "http" or "https" URL, or a "market://details?id=…" store
    /// link (opened as its web store page). Anything else (a local path, "file:", "javascript:") is refused with
    /// <see cref="ArgumentException"/>.
    /// </summary>
    public static bool OpenUrl(string url) => Runtime.Current.Services.Application.OpenUrl(url);

    public static string UserName => Runtime.Current.Services.Application.UserName;

    /// <summary>True while the application is in the background.</summary>
    public static bool IsPaused => Runtime.Current.IsPaused;

    public static LoadingPriority BackgroundLoadingPriority
    {
        get => Runtime.Current.SceneManager.BackgroundLoadingPriority;
        set => Runtime.Current.SceneManager.BackgroundLoadingPriority = value;
    }

    /// <summary>The folder of settings and logs (null when the run keeps nothing on disk).</summary>
    public static string? DataFolder => Runtime.Current.DataFolder;

    /// <summary>The store's web page for "market://details?id=…" links.</summary>
    public const string StoreWebPage = "https://play.google.com/store/apps/details?id=";

    /// <summary>The URL the desktop opener gets for <paramref name="url"/>; <see cref="ArgumentException"/> for one it must not open.</summary>
    internal static string DesktopUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (url.StartsWith('-') || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException($"'{url}' is not an absolute URL.", nameof(url));
        if (uri.Scheme is "http" or "https")
        {
            // a UNC path or a file name parses as "file:"; a web URL names a host
            if (uri.IsUnc || uri.IsFile || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo))
                throw new ArgumentException($"'{url}' is not a web page URL.", nameof(url));
            return uri.AbsoluteUri;
        }
        if (uri.Scheme == "market")
        {
            const string prefix = "market://details?id=";
            var id = url.StartsWith(prefix, StringComparison.Ordinal) ? url[prefix.Length..] : "";
            if (!IsPackageId(id))
                throw new ArgumentException($"'{url}' is not a store link of the form {prefix}<package>.", nameof(url));
            return StoreWebPage + id;
        }
        throw new ArgumentException($"'{url}' is not an http, https or market URL.", nameof(url));
    }

    // a package identifier: dot-separated names of letters, digits and underscores
    private static bool IsPackageId(string id)
    {
        if (id.Length == 0 || id.Length > 255 || id[0] == '.' || id[^1] == '.' || id.Contains("..", StringComparison.Ordinal))
            return false;
        foreach (char c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '.'))
                return false;
        }
        return true;
    }
}
