/*
 * Checks how the --ads option is taken out of the command line: the mode comes back through the
 * out parameter, and the remaining arguments are returned in their order for later parsing.
 * Without the option the mode is Fill.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Ads;

namespace SaffronLoop.Game.Tests.Ads;

public class AdsOptionTests
{
    [Theory]
    [InlineData(new string[0], HouseAdsMode.Fill, new string[0])]
    [InlineData(new[] { "--ads", "nofill", "--scene", "Terrarium" }, HouseAdsMode.NoFill, new[] { "--scene", "Terrarium" })]
    [InlineData(new[] { "--scene", "Terrarium", "--ads=offline" }, HouseAdsMode.Offline, new[] { "--scene", "Terrarium" })]
    [InlineData(new[] { "--ads", "fail-show" }, HouseAdsMode.FailShow, new string[0])]
    [InlineData(new[] { "--ads", "fill" }, HouseAdsMode.Fill, new string[0])]
    public void TheAdsOptionPicksTheHouseAdsMode(string[] args, HouseAdsMode mode, string[] rest)
    {
        Assert.Equal(rest, Program.TakeAdsOption(args, out var parsed));
        Assert.Equal(mode, parsed);
    }

    /// <summary>
    /// The last row shows that a following option is not swallowed as the mode; it counts as an
    /// error like a missing value.
    /// </summary>
    [Theory]
    [InlineData("--ads")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--ads=")]
    [InlineData("--ads", "--headless")]
    public void AnUnknownOrMissingModeIsAUsageError(params string[] args)
    {
        var e = Assert.Throws<HostOptionsException>(() => Program.TakeAdsOption(args, out _));
        Assert.Contains("--ads", e.Message, StringComparison.Ordinal);
    }
}
