using System.Diagnostics;
using System.Text;

namespace SaffronLoop.Engine;

public enum FontStyle
{
    Normal,
    Bold,
}

/// <summary>
/// A font family with a regular and (optionally) a bold face, each a TrueType file. Glyph metrics load into
/// memory on first use (safe without a window); the glyph atlas texture is made only when a window draws.
/// <see cref="Default"/> is DejaVu Sans where it exists, else a usual system font.
/// </summary>
public sealed class Font : EngineObject
{
    // the system's font file, the same for every runtime of the process (its atlas lives in the GL context)
    private static Font? s_default;

    internal Font(string name, FontFace? regular, FontFace? bold)
    {
        Name = name;
        Regular = regular;
        Bold = bold;
    }

    internal FontFace? Regular { get; }

    internal FontFace? Bold { get; }

    /// <summary>Whether a real font file backs this font (false: only raylib's built-in font, and only in a window).</summary>
    public bool HasFace => Regular is not null;

    public bool HasBoldFace => Bold is not null;

    /// <summary>The font texts use when none is set.</summary>
    public static Font Default => s_default ??= FontLocator.LoadDefault();

    /// <summary>A font from files; <paramref name="boldPath"/> may be null (bold is then drawn twice, slightly offset).</summary>
    public static Font FromFiles(string name, string regularPath, string? boldPath = null)
    {
        ArgumentNullException.ThrowIfNull(regularPath);
        if (!File.Exists(regularPath))
            throw new FileNotFoundException("Font file not found.", regularPath);
        if (boldPath is not null && !File.Exists(boldPath))
            throw new FileNotFoundException("Font file not found.", boldPath);
        return new Font(name, new FontFace(regularPath), boldPath is null ? null : new FontFace(boldPath));
    }

    internal FontFace? Face(FontStyle style) => style == FontStyle.Bold && Bold is not null ? Bold : Regular;

    /// <summary>Frees the GPU atlases of the default font (window shutdown).</summary>
    internal static void ReleaseGpuOfDefault()
    {
        s_default?.Regular?.ReleaseGpu();
        s_default?.Bold?.ReleaseGpu();
    }
}

/// <summary>Finds the system's fonts: DejaVu Sans on Linux (usual folders, then fontconfig), usual fonts elsewhere.</summary>
internal static class FontLocator
{
    private static readonly string[] s_regular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\DejaVuSans.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] s_bold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    public static Font LoadDefault()
    {
        string? regular = FirstExisting(s_regular) ?? FontConfig("DejaVu Sans:style=Book");
        string? bold = FirstExisting(s_bold) ?? FontConfig("DejaVu Sans:style=Bold");
        if (regular is not null)
        {
            var r = new FontFace(regular);
            if (r.EnsureLoaded())
            {
                var b = bold is not null && bold != regular ? new FontFace(bold) : null;
                if (b is not null && !b.EnsureLoaded())
                    b = null;
                return new Font(System.IO.Path.GetFileNameWithoutExtension(regular), r, b);
            }
        }
        if (Runtime.HasCurrent)
            Runtime.Current.Log.Error("ui: no TrueType font found (looked for DejaVu Sans); texts use raylib's built-in font, which lacks some symbols");
        return new Font("raylib default", null, null);
    }

    private static string? FirstExisting(string[] paths)
    {
        foreach (var p in paths)
        {
            if (File.Exists(p))
                return p;
        }
        return null;
    }

    /// <summary>How long start-up waits for fontconfig before going on without it.</summary>
    internal static readonly TimeSpan FontConfigTimeLimit = TimeSpan.FromSeconds(3);

    /// <summary>Asks fontconfig for a font file; fixed arguments, no shell.</summary>
    private static string? FontConfig(string pattern) => FontConfig(pattern, "fc-match", FontConfigTimeLimit);

    /// <summary>
    /// Runs <paramref name="command"/> (fc-match's arguments) and takes the file it names; null when it fails or
    /// is not done within <paramref name="timeLimit"/> (then it is killed). The output is read while the process
    /// runs, so a slow or hanging one cannot hold start-up past the limit.
    /// </summary>
    internal static string? FontConfig(string pattern, string command, TimeSpan timeLimit)
    {
        if (OperatingSystem.IsWindows())
            return null;
        try
        {
            var psi = new ProcessStartInfo(command)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null)
                return null;
            var output = new StringBuilder();
            // not disposed: the reader may still signal it after a timeout
            var done = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                    done.Set();
                else
                    lock (output)
                        output.Append(e.Data);
            };
            // its errors are not wanted, but a full pipe must not stall it
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            if (!p.WaitForExit(timeLimit) || !done.Wait(TimeSpan.FromTicks(Math.Max(0, (timeLimit - clock.Elapsed).Ticks))))
            {
                try
                {
                    p.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // it ended meanwhile
                }
                return null;
            }
            string path;
            lock (output)
                path = output.ToString().Trim();
            bool usable = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return usable && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
