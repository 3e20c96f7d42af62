/*
 * Checks how many posts a minute the server accepts from one client address, and how it decides
 * which address a request counts against. PostFrom sends through host.SendFromAsync with a chosen
 * remote address, so a single host can be shown many clients; Sequence repeats that in order. Each
 * post uses up part of an address's limit, so the order of calls inside a test matters, and each
 * test starts a new host.
 */
using System.Globalization;
using System.Net;
using SaffronLoop.Leaderboard.Tests.Support;

namespace SaffronLoop.Leaderboard.Tests;

public class RateLimitTests
{
    private static readonly DateTime s_now = LeaderboardHost.DefaultNow;

    /// <summary>
    /// The number shifts the start by that many ticks, so reports with different numbers are
    /// different games and none is turned into a duplicate.
    /// </summary>
    private static string Form(int i) => WireFormat.EncodeForm(GameWire.Fields(60, 3, s_now.AddMinutes(-5).AddTicks(i), 0, 0, 20));

    private static async Task<int> PostFrom(LeaderboardHost host, string address, int i, string? forwardedFor = null)
    {
        var context = await host.SendFromAsync(IPAddress.Parse(address), HttpMethod.Post, GameWire.UpdateUrl(1, "p" + i.ToString(CultureInfo.InvariantCulture)), Form(i), forwardedFor);
        return context.Response.StatusCode;
    }

    [Fact]
    public async Task ThirtyPostsAMinuteFromOneAddressThen429()
    {
        await using var host = await LeaderboardHost.StartAsync();
        for (int i = 0; i < 30; i++)
            Assert.Equal(200, await PostFrom(host, "198.51.100.7", i));
        Assert.Equal(429, await PostFrom(host, "198.51.100.7", 30));
        Assert.Equal(200, await PostFrom(host, "198.51.100.8", 31));              // someone else is not held back
        Assert.Equal(429, await PostFrom(host, "::ffff:198.51.100.7", 32));      // the same client over IPv6
        // 30 from the first address and one from the second. The two refused posts must not have
        // reached the store.
        Assert.Equal(31, await host.Store.CountAsync(1, default));

        // reads are not limited
        var read = await host.SendFromAsync(IPAddress.Parse("198.51.100.7"), HttpMethod.Get, GameWire.HighscoreUrl(7, 1));
        Assert.Equal(200, read.Response.StatusCode);
    }

    [Fact]
    public async Task TheAnswerSaysWhenToTryAgain()
    {
        await using var host = await LeaderboardHost.StartAsync(["--rate-limit", "1"]);
        await GameWire.PostOkAsync(host.Client, 1, "a", 60, 3, s_now.AddMinutes(-5), 20);
        using var response = await GameWire.PostAsync(host.Client, 1, "a", 60, 3, s_now.AddMinutes(-4), 20);
        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        var retry = response.Headers.RetryAfter?.Delta;
        Assert.NotNull(retry);
        // The wait is given in seconds and must be at least 1, since 0 would send the client
        // straight back, and at most the length of the one-minute limit.
        Assert.InRange(retry.Value.TotalSeconds, 1, 60);
        Assert.Contains("at most 1 a minute", (await GameWire.ErrorOf(response)).Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnAddressMayHaveALimitOfItsOwn()
    {
        await using var host = await LeaderboardHost.StartAsync(["--rate-limit", "2", "--rate-limit-for", "127.0.0.1=5,::1=3"]);
        // The six posts run at once, so which of them is refused is not fixed; only the number
        // accepted can be checked.
        int[] loopback = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => PostFrom(host, "127.0.0.1", i)));
        Assert.Equal(5, loopback.Count(s => s == 200));
        Assert.Equal(new[] { 200, 200, 200, 429 }, await Sequence(host, "::1", 10, 4));
        // This address has no entry in the list and falls back to the general limit of 2.
        Assert.Equal(new[] { 200, 200, 429 }, await Sequence(host, "10.1.2.3", 20, 3));
    }

    /// <summary>
    /// Waits for each answer before sending the next post, so the statuses come in a fixed order,
    /// unlike in the parallel case.
    /// </summary>
    private static async Task<int[]> Sequence(LeaderboardHost host, string address, int first, int count)
    {
        var statuses = new int[count];
        for (int i = 0; i < count; i++)
            statuses[i] = await PostFrom(host, address, first + i);
        return statuses;
    }

    [Fact]
    public async Task OnlyAKnownProxyMayNameTheClient()
    {
        await using var host = await LeaderboardHost.StartAsync(["--rate-limit", "1", "--known-proxies", "10.0.0.1"]);
        // behind the balancer, two clients each get their own limit
        Assert.Equal(200, await PostFrom(host, "10.0.0.1", 0, forwardedFor: "203.0.113.5"));
        Assert.Equal(200, await PostFrom(host, "10.0.0.1", 1, forwardedFor: "203.0.113.6"));
        // The same forwarded client as in the first post, whose limit of 1 is used up, although
        // the connection again comes from the proxy.
        Assert.Equal(429, await PostFrom(host, "10.0.0.1", 2, forwardedFor: "203.0.113.5"));
        // anyone else claiming to forward for a fresh address is still limited by its own
        Assert.Equal(200, await PostFrom(host, "192.0.2.9", 3, forwardedFor: "203.0.113.77"));
        Assert.Equal(429, await PostFrom(host, "192.0.2.9", 4, forwardedFor: "203.0.113.78"));
    }
}
