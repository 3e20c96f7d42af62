/*
 * Fixes the exact strings that the formatting helpers in Utils produce for numbers, times, names
 * and dictionaries. Those helpers need no running engine. Two tests switch the current culture to
 * show that the output does not follow it, and put the old one back in a finally block so that a
 * failed assertion cannot leak the culture into later tests.
 */
using System.Globalization;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Tests.Common;

public class TextFormatTests
{
    /// <summary>
    /// Zero has no Roman numeral and comes out as the digit "0"; 13 is the last value accepted.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    [InlineData(13, "XIII")]
    public void RomanNumeralsCoverZeroToThirteen(int value, string expected)
        => Assert.Equal(expected, Utils.IntToRomanString(value));

    [Theory]
    [InlineData(14)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void RomanNumeralsOutsideTheTableNameTheValue(int value)
        => Assert.Equal("value", Assert.Throws<ArgumentOutOfRangeException>(() => Utils.IntToRomanString(value)).ParamName);

    /// <summary>
    /// The short form turns into words only for whole minutes: hours and seconds must be zero and
    /// minutes above zero. So 3:00 reads "3 minutes", but 3:01, 1:03:00 and 0:00 keep the clock
    /// form. The hours field appears only when it is not zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "00:00", "00:00")]
    [InlineData(0, 0, 5, 7, "05:07", "05:07")]
    [InlineData(0, 0, 1, 0, "01:00", "1 minute")]
    [InlineData(0, 0, 3, 0, "03:00", "3 minutes")]
    [InlineData(0, 0, 59, 0, "59:00", "59 minutes")]
    [InlineData(0, 0, 3, 1, "03:01", "03:01")]
    [InlineData(0, 1, 0, 0, "01:00:00", "01:00:00")]
    [InlineData(0, 1, 5, 7, "01:05:07", "01:05:07")]
    [InlineData(0, 1, 3, 0, "01:03:00", "01:03:00")]
    [InlineData(0, 0, 0, 42, "00:42", "00:42")]
    // days are dropped: components, not totals
    [InlineData(2, 0, 3, 0, "03:00", "3 minutes")]
    [InlineData(1, 0, 0, 9, "00:09", "00:09")]
    public void TimesReadTheirComponents(int days, int hours, int minutes, int seconds, string mmss, string shortText)
    {
        var span = new TimeSpan(days, hours, minutes, seconds);
        Assert.Equal(mmss, Utils.ToMmSsString(span));
        Assert.Equal(shortText, Utils.ToShortString(span));
    }

    [Fact]
    public void TimesIgnoreTheCurrentCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            Assert.Equal("01:05:07", Utils.ToMmSsString(new TimeSpan(1, 5, 7)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Null becomes an empty string rather than an error, and a first character without a capital,
    /// such as a digit, stays as it is.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("snake", "Snake")]
    [InlineData("Snake", "Snake")]
    [InlineData("i", "I")]
    [InlineData("élan vital", "Élan vital")]
    [InlineData("1st", "1st")]
    public void UpperFirstLetterTouchesOnlyTheFirstCharacter(string? text, string expected)
        => Assert.Equal(expected, Utils.UpperFirstLetter(text));

    [Fact]
    public void UpperFirstLetterIsCultureInvariant()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // a Turkish culture would make the dotted capital İ
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Equal("Istanbul", Utils.UpperFirstLetter("istanbul"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void DebugViewKeepsTheDictionaryOrder()
    {
        Assert.Equal("{ 'a': '1', 'b': '2' }", Utils.DebugView(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }));
        Assert.Equal("{ 'b': '2', 'a': '1' }", Utils.DebugView(new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" }));
        // The two spaces are the inner padding of each brace with nothing between them.
        Assert.Equal("{  }", Utils.DebugView(new Dictionary<string, string>()));
        Assert.Null(Utils.DebugView(null));
    }

    [Fact]
    public void SymbolsAreTheCurrencySignAndTheCross()
    {
        // Single throws unless the string holds exactly one UTF-16 unit, so the length is checked
        // along with the code.
        Assert.Equal(0x00A4, Utils.CurrencyString.Single());
        Assert.Equal(0x2715, Utils.CrossString.Single());
    }

    [Fact]
    public void WithAlphaKeepsTheColour()
        => Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), Utils.WithAlpha(new Color(0.1f, 0.2f, 0.3f, 0.9f), 0.25f));
}
