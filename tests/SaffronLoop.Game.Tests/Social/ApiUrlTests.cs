using SaffronLoop.Engine;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game.Tests.Social;

public class ApiUrlTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080/api/saffronloop/", true)]
    [InlineData("https://scores.example.org/games/api/saffronloop/", true)]
    [InlineData("http://[::1]:8080/api/saffronloop/", true)]
    [InlineData("http://127.0.0.1:5080/api/saffronloop", false)]
    [InlineData("http://127.0.0.1:5080/api/", false)]
    [InlineData("http://127.0.0.1:5080/api/saffronloop/?x=1", false)]
    [InlineData("/api/saffronloop/", false)]
    [InlineData("api/saffronloop/", false)]
    [InlineData("ftp://host/api/saffronloop/", false)]
    [InlineData("file:///api/saffronloop/", false)]
    [InlineData("http://user:secret@host/api/saffronloop/", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void OnlyAnAbsoluteHttpUrlEndingInTheApiPathIsABaseUrl(string url, bool accepted)
        => Assert.Equal(accepted, SocialConstants.ApiUrlProblem(url) is null);

    [Fact]
    public void TheCommandLineComesBeforeTheSettingWhichComesBeforeTheDefault()
    {
        using var host = new HeadlessHost();
        Assert.Equal(SocialConstants.DefaultApiUrl, SocialConstants.ApiUrl);
        host.Settings.SetString(SocialConstants.ApiUrlKey, "https://stored.example/api/saffronloop/");
        Assert.Equal("https://stored.example/api/saffronloop/", SocialConstants.ApiUrl);
        SocialConstants.SetCommandLineApiUrl(host.Runtime, "http://127.0.0.1:9/api/saffronloop/");
        Assert.Equal("http://127.0.0.1:9/api/saffronloop/", SocialConstants.ApiUrl);
        Assert.Throws<ArgumentException>(() => SocialConstants.SetCommandLineApiUrl(host.Runtime, "http://127.0.0.1:9/"));
    }

    [Fact]
    public void AStoredUrlThatIsRefusedIsReportedOnceAndTheDefaultUsed()
    {
        using var host = new HeadlessHost();
        host.Settings.SetString(SocialConstants.ApiUrlKey, "javascript:alert(1)");
        Assert.Equal(SocialConstants.DefaultApiUrl, SocialConstants.ApiUrl);
        Assert.Equal(SocialConstants.DefaultApiUrl, SocialConstants.ApiUrl);
        var error = Assert.Single(host.Log!.Errors);
        Assert.Contains("'ApiUrl' is refused", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--api-url", "http://host/api/saffronloop/")]
    [InlineData("--api-url=http://host/api/saffronloop/")]
    public void TheOptionIsTakenOutOfTheCommandLine(params string[] args)
    {
        var rest = ApiUrlCommandLine.Take([.. args, "--headless"], out var url);
        Assert.Equal("http://host/api/saffronloop/", url);
        Assert.Equal(["--headless"], rest);
    }

    [Theory]
    [InlineData("--api-url")]
    [InlineData("--api-url", "--headless")]
    [InlineData("--api-url", "http://host/elsewhere/")]
    [InlineData("--api-url=ftp://host/api/saffronloop/")]
    [InlineData("--api-url=")]
    public void ABadApiUrlEndsWithExitCodeTwoBeforeAnythingRuns(params string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "saffron-apiurl-" + Guid.NewGuid().ToString("N"));
        Assert.Throws<HostOptionsException>(() => ApiUrlCommandLine.Take(args, out _));
        Assert.Equal(Program.UsageError, Program.Main([.. args, "--headless", "--frames", "2", "--data-dir", dir]));
        Assert.False(Directory.Exists(dir));
    }
}
