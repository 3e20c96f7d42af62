using System.Numerics;

namespace SaffronLoop.Engine.Tests.Platform;

public class ServicesTests
{
    [Fact]
    public void SameSeedGivesSameSequenceAndValuesStayInTheirRanges()
    {
        var a = new SeededRandom(17);
        var b = new SeededRandom(17);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int n = a.Range(0, 4);
            Assert.Equal(n, b.Range(0, 4));
            seen.Add(n);
            float f = a.Range(-2f, 3f);
            Assert.InRange(f, -2f, 3f);
            b.Range(-2f, 3f);
            float v = a.Value;
            Assert.InRange(v, 0f, 1f);
            Assert.Equal(v, b.Value);
            var u = a.OnUnitSphere;
            Assert.Equal(1f, u.Length(), 3);
            Assert.InRange(a.InsideUnitSphere.Length(), 0f, 1.0001f);
            Assert.InRange(a.InsideUnitCircle.Length(), 0f, 1.0001f);
            _ = (b.OnUnitSphere, b.InsideUnitSphere, b.InsideUnitCircle);
        }
        Assert.Equal([0, 1, 2, 3], seen.Order());
        Assert.Equal(5, a.Range(5, 5));
        a.InitState(3);
        b.InitState(3);
        Assert.Equal(a.Range(0, 1000000), b.Range(0, 1000000));
    }

    [Fact]
    public void InsideUnitSphereFillsTheVolumeNotJustTheShell()
    {
        var r = new SeededRandom(1);
        int inner = 0;
        var sum = Vector3.Zero;
        for (int i = 0; i < 10000; i++)
        {
            var p = r.InsideUnitSphere;
            sum += p;
            if (p.Length() < 0.5f)
                inner++;
        }
        // an eighth of the volume lies within half the radius
        Assert.InRange(inner / 10000f, 0.11f, 0.14f);
        Assert.InRange((sum / 10000f).Length(), 0f, 0.03f);
    }

    [Theory]
    [InlineData("https://example.com/a?b=c&d=e", "https://example.com/a?b=c&d=e")]
    [InlineData("HTTP://Example.com", "http://example.com/")]
    [InlineData("market://details?id=com.example.game", Application.StoreWebPage + "com.example.game")]
    [InlineData("--help", null)]
    [InlineData("relative/path", null)]
    [InlineData("", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData(@"\\server\share\run.exe", null)]
    [InlineData("ftp://example.com/x", null)]
    [InlineData("https://user:secret@example.com/", null)]
    [InlineData("market://search?q=snake", null)]
    [InlineData("market://details?id=com.example;rm", null)]
    [InlineData("market://details?id=", null)]
    public void OpenUrlTakesOnlyWebPagesAndStoreLinks(string url, string? opened)
    {
        using var host = new HeadlessHost();
        var app = (RecordingApplicationServices)host.Services.Application;
        if (opened is not null)
        {
            Assert.True(Application.OpenUrl(url));
            Assert.Equal([url], app.OpenedUrls);
            // what the desktop opener would be handed
            Assert.Equal(opened, Application.DesktopUrl(url));
        }
        else
        {
            Assert.Throws<ArgumentException>(() => Application.OpenUrl(url));
            Assert.Empty(app.OpenedUrls);
        }
    }

    [Fact]
    public void QuitIsRecordedAndEndsTheRun()
    {
        using var host = new HeadlessHost();
        int quitting = 0;
        host.Runtime.Quitting += () => quitting++;
        Application.Quit();
        Application.Quit();
        Assert.True(host.Runtime.QuitRequested);
        Assert.Equal(1, quitting);
        Assert.Equal(2, ((RecordingApplicationServices)host.Services.Application).QuitCount);
    }

    [Theory]
    [InlineData("/custom/xdg", "/home/u", "/custom/xdg")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.config")]
    [InlineData(null, "/home/u", "/home/u/.config")]
    [InlineData("", "/home/u", "/home/u/.config")]
    public void ConfigFolderFollowsXdgRules(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, DataFolder.XdgConfigHome(xdg, home));
    }

    [Fact]
    public void DataDirOverrideWins()
    {
        Assert.Equal(Path.GetFullPath("some/dir"), DataFolder.Resolve("some/dir"));
    }
}
