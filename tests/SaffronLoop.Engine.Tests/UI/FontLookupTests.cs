/*
 * Checks the fontconfig lookup with small shell scripts in place of fc-match, so the answers do
 * not depend on the fonts installed. Each script is passed to FontLocator.FontConfig along with a
 * time limit, and the result is a font path or null.
 */
using System.Diagnostics;

namespace SaffronLoop.Engine.Tests.UI;

public sealed class FontLookupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("saffron-fc-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A stand-in for fc-match: a shell script with <paramref name="body"/>.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string FakeFcMatch(string body)
    {
        // A unique name lets one test use several scripts side by side.
        var path = Path.Combine(_dir, "fc-match-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Without the execute bit the script could not be started.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AHangingFontconfigIsGivenUpAfterTheTimeLimit()
    {
        // it writes part of an answer, then hangs with its output still open (the old lookup read to the end first)
        var slow = FakeFcMatch("printf /usr/share/fonts/x; exec sleep 60");
        var clock = Stopwatch.StartNew();
        Assert.Null(FontLocator.FontConfig("DejaVu Sans", slow, TimeSpan.FromMilliseconds(300)));
        // 20 s leaves ample room above the 300 ms limit for a slow machine, yet stays below the
        // script's 60 s sleep, so waiting for the script to end would fail.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the lookup waited {clock.Elapsed.TotalSeconds:0.0} s");

        var font = Path.Combine(_dir, "Face.ttf");
        // An empty file will do: the lookup returns the printed path without needing a readable
        // font.
        File.WriteAllText(font, "");
        Assert.Equal(font, FontLocator.FontConfig("DejaVu Sans", FakeFcMatch($"printf '%s' '{font}'"), TimeSpan.FromSeconds(30)));
        // Output that names no font file gives null even though the script ends normally.
        Assert.Null(FontLocator.FontConfig("DejaVu Sans", FakeFcMatch("echo not-a-font"), TimeSpan.FromSeconds(30)));
    }
}
