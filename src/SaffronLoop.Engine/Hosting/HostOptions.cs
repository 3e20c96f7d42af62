/*
 * Turns the command line into an immutable HostOptions record and checks early whether a
 * screenshot could be saved. Parse walks the arguments once from left to right; each recognised
 * option replaces the record with a copy that has one property changed, so a repeated option keeps
 * its last value. Anything it cannot accept ends the parse with a HostOptionsException, whose
 * message is fit to show the user. ScreenshotProblem is separate: Parse does not call it, and it
 * reports a problem as a returned string instead of throwing.
 */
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
    /// <summary>
    /// Null when the option is absent; Parse stores the name as typed and does not check that such
    /// a scene exists.
    /// </summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>Quit after this many frames (null: run until quit).</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Null when not given, which keeps an explicit seed of 0 distinct from no seed; negative seeds
    /// are accepted.
    /// </summary>
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Write a screenshot to this file after the last frame (window only).</summary>
    public string? Screenshot { get; init; }
    /// <summary>Emulate touches with the mouse.</summary>
    public bool Touch { get; init; }
    /// <summary>Anti-aliasing samples, 0, 2 or 4 (null: the stored setting or the renderer's default).</summary>
    public int? Msaa { get; init; }
    /// <summary>Echo every log line to the terminal (normally only the start line and alerts show there).</summary>
    public bool Verbose { get; init; }
    /// <summary>
    /// Only recorded: parsing goes on after --help, so a bad argument later on the line still
    /// throws.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>
    /// Both window limits are inclusive and apply to width and height alike: 64 is accepted, 63 is
    /// refused.
    /// </summary>
    public const int MinWindowSize = 64;
    public const int MaxWindowSize = 16384;

    /// <summary>Frames run for a screenshot when --frames is not given.</summary>
    public const int ScreenshotFrames = 120;

    /// <summary>
    /// Plain text, not built from the constants or the switch in Parse: a new option, a changed
    /// ScreenshotFrames or other sample counts must be edited here too.
    /// </summary>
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
          --msaa N           anti-aliasing samples: 0, 2 or 4 (default 4, off on a software renderer)
          --verbose          echo the log to the terminal
          --help             show this help
        """;

    /// <summary>The anti-aliasing sample counts offered.</summary>
    public static bool IsMsaaSamples(int n) => n is 0 or 2 or 4;

    /// <summary>
    /// Reads the arguments in order and throws HostOptionsException at the first bad one. Options
    /// are checked singly, not in combination, and an empty list gives a record of defaults.
    /// </summary>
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
            // Splits at the first '=' only, so --data-dir=a=b has the value a=b. With --scene= the
            // inline value is empty rather than null, which Value and NoValue both treat as given.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Fetches the current option's value, inline first, else the next argument. The second
            // form moves the loop's own index past that argument, so call it once per option or it
            // would swallow another one.
            string Value()
            {
                // a blank value is what a script passes when its variable is unset: never a default in disguise
                if (inline is not null)
                    return !string.IsNullOrWhiteSpace(inline) ? inline : throw new HostOptionsException($"option '{name}' needs a value");
                // A following argument that starts with -- counts as the next option, not as a
                // value; such a value has to be written after '='. A single dash passes, so --seed
                // -5 works.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new HostOptionsException($"option '{name}' needs a value");
                var v = args[++i];
                return !string.IsNullOrWhiteSpace(v) ? v : throw new HostOptionsException($"option '{name}' needs a value, not a blank one");
            }

            void NoValue()
            {
                if (inline is not null)
                    throw new HostOptionsException($"option '{name}' takes no value");
            }

            // Reads the value as a whole number between min and max, both included. Text that
            // overflows an int fails to parse and gets the same message as text that is no number.
            int Int(int min, int max = int.MaxValue)
            {
                var v = Value();
                // The invariant culture and the sign-only style keep the result independent of the
                // user's locale: +5 and -5 parse, while 1,000 and 5.0 do not.
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                {
                    // Names only the limits that bind: --width gives "from 64 to 16384", --frames
                    // "of at least 1", and --seed no range at all.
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
                case "--msaa":
                    {
                        var v = Value();
                        // Parsed apart from Int because the valid values are a set, not a range: 3
                        // lies between 2 and 4 but is refused. No sign is allowed, so +4 fails as
                        // well.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || !IsMsaaSamples(n))
                            throw new HostOptionsException($"option '--msaa' needs 0, 2 or 4, not '{v}'");
                        o = o with { Msaa = n };
                        break;
                    }
                case "--touch":
                    NoValue();
                    o = o with { Touch = true };
                    break;
                case "--verbose":
                    NoValue();
                    o = o with { Verbose = true };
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

    /// <summary>
    /// Why a screenshot cannot be written to <paramref name="path"/>, or null when it can: checked at start so a
    /// run does not draw every frame only to fail at the last one.
    /// </summary>
    public static string? ScreenshotProblem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try
        {
            // Resolves a relative path against the current directory, so the folder checks below
            // have a full path to work on. An empty path throws here and comes back as a message.
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable file name ({e.Message})";
        }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"the screenshot '{path}' needs a name ending in .png";
        // Null when the full path is itself a root, which leaves no folder to check.
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir))
            return $"'{path}' names no file";
        try
        {
            // Only a folder or a non-regular file is refused; the remaining kinds, Missing among
            // them, go on to the folder check, so a file already at that path is no obstacle.
            switch (FileKinds.Of(full, out _))
            {
                case FileKind.Directory:
                    return $"the screenshot '{path}' is a folder";
                case FileKind.Other:
                    return $"the screenshot '{path}' is not a regular file";
            }
            switch (FileKinds.Of(dir, out _))
            {
                case FileKind.Missing:
                    return $"the folder '{dir}' of the screenshot does not exist";
                case FileKind.Directory:
                    break;
                // Directory.Exists follows the link, so a link to a folder is accepted, while a
                // broken link or one to a file falls to the default case.
                case FileKind.SymbolicLink when Directory.Exists(dir):
                    break;
                default:
                    return $"'{dir}' (the folder of the screenshot) is not a folder";
            }
        }
        catch (IOException e)
        {
            return $"the screenshot '{path}' cannot be checked ({e.Message})";
        }
        // Comes last because it needs a folder already known to exist; a returned string is the
        // reason writing failed, and null means no problem was found.
        return DataFolder.WriteProbe(dir) is string why ? $"the screenshot cannot be written into '{dir}': {why}" : null;
    }
}
