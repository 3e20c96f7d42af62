namespace SaffronLoop.Engine;

/// <summary>
/// An object of the operating system reached through the native bridge: a class, the running activity, its
/// application context, the package manager. Whoever obtains a handle releases it (disposes it); a released
/// handle answers nothing. A field or method the object does not have raises <see cref="NotSupportedException"/>.
/// </summary>
public interface INativeObject : IDisposable
{
    /// <summary>Reads a static field that holds an object (on a class handle).</summary>
    INativeObject GetStaticObject(string field);

    /// <summary>Calls a method without arguments that answers an object.</summary>
    INativeObject CallObject(string method);

    /// <summary>Calls a method with one text argument that answers a bool.</summary>
    bool CallBool(string method, string argument);
}

/// <summary>
/// The way from the game to the operating system's own objects. A per-run system: register a replacement
/// under <see cref="INativeBridge"/> before the code under test asks for it.
/// </summary>
public interface INativeBridge
{
    /// <summary>A new handle to the platform's player class; its static field "currentActivity" is the running activity.</summary>
    INativeObject PlayerClass();
}

/// <summary>
/// The desktop's bridge: the game's process stands in for the activity, and its package manager answers
/// <c>hasSystemFeature</c> from the features a desktop computer has (by default only "android.hardware.type.pc",
/// so never a television's). Anything else the objects are asked raises <see cref="NotSupportedException"/>.
/// </summary>
public sealed class DesktopNativeBridge : INativeBridge
{
    /// <summary>The system feature of a personal computer.</summary>
    public const string PcFeature = "android.hardware.type.pc";

    private readonly HashSet<string> _features;

    public DesktopNativeBridge()
        : this([PcFeature])
    {
    }

    public DesktopNativeBridge(IEnumerable<string> features)
    {
        ArgumentNullException.ThrowIfNull(features);
        _features = new HashSet<string>(features, StringComparer.Ordinal);
    }

    /// <summary>Handles obtained and not yet released.</summary>
    public int OpenHandles { get; private set; }

    public INativeObject PlayerClass() => Open(Kind.PlayerClass);

    private Handle Open(Kind kind)
    {
        OpenHandles++;
        return new Handle(this, kind);
    }

    private enum Kind
    {
        PlayerClass,
        Activity,
        Context,
        PackageManager,
    }

    private sealed class Handle(DesktopNativeBridge bridge, Kind kind) : INativeObject
    {
        private bool _released;

        public INativeObject GetStaticObject(string field)
        {
            ArgumentNullException.ThrowIfNull(field);
            Live();
            if (kind == Kind.PlayerClass && field == "currentActivity")
                return bridge.Open(Kind.Activity);
            throw new NotSupportedException($"The desktop's {kind} has no static field '{field}'.");
        }

        public INativeObject CallObject(string method)
        {
            ArgumentNullException.ThrowIfNull(method);
            Live();
            return (kind, method) switch
            {
                (Kind.Activity, "getApplicationContext") => bridge.Open(Kind.Context),
                (Kind.Activity or Kind.Context, "getPackageManager") => bridge.Open(Kind.PackageManager),
                _ => throw new NotSupportedException($"The desktop's {kind} has no method '{method}'."),
            };
        }

        public bool CallBool(string method, string argument)
        {
            ArgumentNullException.ThrowIfNull(method);
            ArgumentNullException.ThrowIfNull(argument);
            Live();
            if (kind == Kind.PackageManager && method == "hasSystemFeature")
                return bridge._features.Contains(argument);
            throw new NotSupportedException($"The desktop's {kind} has no method '{method}'.");
        }

        public void Dispose()
        {
            if (_released)
                return;
            _released = true;
            bridge.OpenHandles--;
        }

        private void Live() => ObjectDisposedException.ThrowIf(_released, this);
    }
}
