using System.Globalization;

namespace SaffronLoop.Engine;

/// <summary>A command line the program cannot run with; the message is one line for the user.</summary>
public sealed class HostOptionsException(string message) : Exception(message);

/// <summary>
/// The executable's command line. Options take their value as the next argument or after '='
/// (--scene Playground, --scene=Playground).
/// </summary>
public sealed record HostOptions
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>Quit after this many frames (null: run until quit).</summary>
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Write a screenshot to this file after the last frame (window only).</summary>
    public string? Screenshot { get; init; }
    /// <summary>Emulate touches with the mouse.</summary>
    public bool Touch { get; init; }
    public bool Help { get; init; }

    public const int MinWindowSize = 64;
    public const int MaxWindowSize = 16384;

    /// <summary>Frames run for a screenshot when --frames is not given.</summary>
    public const int ScreenshotFrames = 120;

    public const string Usage =
        """
        usage: saffron-loop [options]
          --scene NAME       start in scene NAME
          --headless         run without a window (no GPU)
          --frames N         quit after N frames
          --seed N           seed the random generator
          --data-dir DIR     keep settings and the log in DIR
          --width N          window width in pixels
          --height N         window height in pixels
          --fullscreen       open the window full screen
          --screenshot FILE  save a PNG of the last frame to FILE, then quit (after 120 frames by default)
          --touch            emulate touches with the mouse
          --help             show this help
        """;

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new HostOptionsException($"unexpected argument '{arg}' (see --help)");
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string Value()
            {
                if (inline is not null)
                    return inline.Length > 0 ? inline : throw new HostOptionsException($"option '{name}' needs a value");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new HostOptionsException($"option '{name}' needs a value");
                return args[++i];
            }

            void NoValue()
            {
                if (inline is not null)
                    throw new HostOptionsException($"option '{name}' takes no value");
            }

            int Int(int min, int max = int.MaxValue)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                {
                    var range = max < int.MaxValue ? $" from {min} to {max}" : min > int.MinValue ? $" of at least {min}" : "";
                    throw new HostOptionsException($"option '{name}' needs a whole number{range}, not '{v}'");
                }
                return n;
            }

            switch (name)
            {
                case "--scene":
                    o = o with { Scene = Value() };
                    break;
                case "--headless":
                    NoValue();
                    o = o with { Headless = true };
                    break;
                case "--frames":
                    o = o with { Frames = Int(1) };
                    break;
                case "--seed":
                    o = o with { Seed = Int(int.MinValue) };
                    break;
                case "--data-dir":
                    o = o with { DataDir = Value() };
                    break;
                case "--width":
                    o = o with { Width = Int(MinWindowSize, MaxWindowSize) };
                    break;
                case "--height":
                    o = o with { Height = Int(MinWindowSize, MaxWindowSize) };
                    break;
                case "--fullscreen":
                    NoValue();
                    o = o with { Fullscreen = true };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = Value() };
                    break;
                case "--touch":
                    NoValue();
                    o = o with { Touch = true };
                    break;
                case "--help":
                    NoValue();
                    o = o with { Help = true };
                    break;
                default:
                    throw new HostOptionsException($"unknown option '{name}' (see --help)");
            }
        }
        return o;
    }
}
