/*
 * Pins down the text forms that the game and the server exchange: form encoding, UTC start times
 * and numbers. The tests call WireFormat directly without a server, and pair accepted spellings
 * with refused ones, so loosening or tightening a parser shows up here. The last test covers
 * GameWire's level ids, on which the other tests' requests can rely.
 */
using SaffronLoop.Leaderboard.Tests.Support;

namespace SaffronLoop.Leaderboard.Tests;

public class WireFormatTests
{
    /// <summary>
    /// Escapes are lower-case hex of the UTF-8 bytes, so "ä" (U+00E4) becomes %c3%a4. A space turns
    /// into a plus, which is why a real plus must be escaped as %2b to survive the way back.
    /// </summary>
    [Theory]
    [InlineData("SNAKE 42", "SNAKE+42")]
    [InlineData("ä", "%c3%a4")]
    [InlineData("a!()*-._z", "a!()*-._z")]
    [InlineData("a+b&c=d%e/f'g", "a%2bb%26c%3dd%25e%2ff%27g")]
    [InlineData("😀", "%f0%9f%98%80")]
    public void NamesAreFormEncodedAsTheGameDoes(string name, string encoded)
    {
        Assert.Equal(encoded, WireFormat.Encode(name));
        Assert.Equal(name, WireFormat.Decode(encoded));
    }

    [Fact]
    public void DecodingAcceptsUpperCaseEscapesAndRawText()
    {
        Assert.Equal("ä b", WireFormat.Decode("%C3%A4+b"));
        Assert.Equal("plain", WireFormat.Decode("plain"));
        Assert.Equal("grün", WireFormat.Decode("grün"));
    }

    [Theory]
    [InlineData("%zz")]
    [InlineData("abc%4")]
    [InlineData("%")]
    [InlineData("%ff")]          // not UTF-8
    [InlineData("%c3")]          // a cut multi-byte sequence
    [InlineData("%ed%a0%80")]    // an encoded surrogate
    public void BadEscapesAreErrorsNotReplacementCharacters(string text)
        => Assert.Throws<WireFormatException>(() => WireFormat.Decode(text));

    /// <summary>
    /// A leading question mark is dropped, and a field without a value reads as an empty string
    /// whether or not it has an equals sign.
    /// </summary>
    [Fact]
    public void FormsSplitIntoFieldsAndRefuseAFieldGivenTwice()
    {
        var fields = WireFormat.DecodeForm("?seconds=12&name=SNAKE+42&empty=&flag");
        Assert.Equal("12", fields["seconds"]);
        Assert.Equal("SNAKE 42", fields["name"]);
        Assert.Equal("", fields["empty"]);
        Assert.Equal("", fields["flag"]);
        Assert.Throws<WireFormatException>(() => WireFormat.DecodeForm("seconds=1&seconds=2"));
        Assert.Equal("seconds=12&length=1.5&name=a+b",
            WireFormat.EncodeForm([new("seconds", "12"), new("length", "1.5"), new("name", "a b")]));
    }

    [Fact]
    public void StartTimesAreRoundTripUtc()
    {
        var started = new DateTime(2024, 5, 1, 12, 34, 56, DateTimeKind.Utc);
        Assert.Equal("2024-05-01T12:34:56.0000000Z", WireFormat.FormatTime(started));
        // Adds 0.1234567 seconds, which uses all seven decimals of the format; a coarser format
        // would lose ticks and fail the comparison.
        var precise = started.AddTicks(1234567);
        Assert.True(WireFormat.TryParseUtcTime(WireFormat.FormatTime(precise), out var back));
        Assert.Equal(precise, back);
        // Checked separately because DateTime equality compares only the ticks, not the Kind.
        Assert.Equal(DateTimeKind.Utc, back.Kind);
    }

    [Theory]
    [InlineData("2024-05-01T12:34:56.0000000")]         // no zone: a local time
    [InlineData("2024-05-01T12:34:56.0000000+02:00")]   // an offset: not what the game sends
    [InlineData("2024-05-01 12:34:56Z")]
    [InlineData("01/05/2024 12:34:56")]
    [InlineData("")]
    public void OtherTimeFormsAreRefused(string text) => Assert.False(WireFormat.TryParseUtcTime(text, out _));

    /// <summary>
    /// The "-0" row passes because negative zero equals 0.0 as a double.
    /// </summary>
    [Theory]
    [InlineData("12.5", 12.5)]
    [InlineData("1E-05", 0.00001)]
    [InlineData("-0", 0.0)]
    [InlineData("100000", 100000.0)]
    public void NumbersAreCultureInvariant(string text, double value)
    {
        Assert.True(WireFormat.TryParseNumber(text, out double parsed));
        Assert.Equal(value, parsed);
    }

    [Theory]
    [InlineData("1,5")]
    [InlineData("1,000")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("0x10")]
    [InlineData(" 1")]
    public void NumbersOtherwiseWrittenAreRefused(string text) => Assert.False(WireFormat.TryParseNumber(text, out _));

    /// <summary>
    /// Names in the table match in any case; others are hashed. For "abc", h1 takes 'a' and 'c' and
    /// ends at 5860903, h2 takes 'b' and ends at 177607, and h1 + h2 * 1566083941 wraps to
    /// 1099313834 in 32 bits. An empty name leaves both at 5381.
    /// </summary>
    [Theory]
    [InlineData("Terrarium", 1)]
    [InlineData("Maze", 2)]
    [InlineData("MAZE", 2)]
    [InlineData("Zoo", 1502600290)]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    public void TheTestClientMakesTheGamesLevelIds(string board, int id) => Assert.Equal(id, GameWire.BoardToLevelId(board));
}
