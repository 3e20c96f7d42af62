/*
 * Checks how command-line options turn into ServerSettings, which defaults apply without them, and
 * which input is refused. FromArgs takes the arguments through CheckCommandLine, the configuration
 * builder and ServerSettings.From, without starting a server; the last test goes through
 * Program.Main to check exit codes.
 */
using System.Net;
using Microsoft.Extensions.Configuration;

namespace SaffronLoop.Leaderboard.Tests;

public class SettingsTests
{
    private static ServerSettings FromArgs(params string[] args)
    {
        // The check has to look at the raw arguments, because AddCommandLine takes an unknown
        // switch such as --data-dri as just another key and the mistake would be lost.
        ServerSettings.CheckCommandLine(args);
        var config = new ConfigurationBuilder().AddCommandLine(args, ServerSettings.Switches.ToDictionary()).Build();
        return ServerSettings.From(config);
    }

    [Fact]
    public void OptionsBecomeSettings()
    {
        // Mixes the accepted spellings: value as the next argument, value after "=", a full
        // configuration key, and a list with a space after the comma.
        var s = FromArgs("--data-dir", "/tmp/lb", "--postgres", "Host=db;Password=secret", "--rate-limit", "12",
            "--rate-limit-for", "127.0.0.1=100000, ::1=5", "--known-proxies=10.0.0.1,10.0.0.2", "--HighScores:RefreshSeconds=2");
        Assert.Equal("/tmp/lb", s.DataDir);
        Assert.Equal("Host=db;Password=secret", s.PostgresConnectionString);
        Assert.Equal(12, s.PostsPerMinute);
        Assert.Equal(100000, s.PostsPerMinuteFor[IPAddress.Loopback]);
        Assert.Equal(5, s.PostsPerMinuteFor[IPAddress.IPv6Loopback]);
        Assert.Equal([IPAddress.Parse("10.0.0.1"), IPAddress.Parse("10.0.0.2")], s.KnownProxies);
        Assert.Equal(TimeSpan.FromSeconds(2), s.BoardRefresh);
    }

    [Fact]
    public void WithoutOptionsTheServerUsesSQLiteInTheUsersDataFolder()
    {
        var s = FromArgs();
        Assert.Null(s.PostgresConnectionString);
        Assert.Equal(30, s.PostsPerMinute);
        Assert.Empty(s.PostsPerMinuteFor);
        Assert.EndsWith("saffron-loop-leaderboard", s.DataDir, StringComparison.Ordinal);
        Assert.True(Path.IsPathRooted(s.DataDir));
    }

    [Theory]
    [InlineData("--data-dri", "x")]                 // a typo must not start a server on the default folder
    [InlineData("--rate-limit")]
    [InlineData("--rate-limit", "--data-dir", "x")]
    [InlineData("stray")]
    [InlineData("--rate-limit", "0")]
    [InlineData("--rate-limit", "many")]
    [InlineData("--rate-limit-for", "127.0.0.1")]
    [InlineData("--rate-limit-for", "127.0.0.1=")]
    [InlineData("--rate-limit-for", "localhost=5")]
    [InlineData("--known-proxies", "balancer")]
    public void BadOptionsAreRefused(params string[] args) => Assert.Throws<SettingsException>(() => FromArgs(args));

    [Fact]
    public async Task TheProgramExitsWithTwoOnABadOption()
    {
        Assert.Equal(Program.UsageError, await Program.Main(["--no-such-option", "1"]));
        Assert.Equal(0, await Program.Main(["--help"]));
    }
}
