using System.Globalization;
using System.Text;

namespace SaffronLoop.Leaderboard;

/// <summary>A request the server cannot read: answered 400 with this message.</summary>
internal sealed class WireFormatException(string message) : Exception(message);

/// <summary>
/// What the game puts on the wire: URL-encoded forms and query strings (UTF-8, "+" for a space, lower-case
/// hex escapes), round-trip UTC times ("O"), culture-invariant numbers. The server decodes strictly (bad
/// escapes or bad UTF-8 are an error, not a replacement character); the encoder is the client's half, used
/// by the tests and the load benchmark to speak exactly as the game does.
/// </summary>
internal static class WireFormat
{
    /// <summary>Form encoding of one value: letters, digits and ! ( ) * - . _ stay, a space becomes +, every other UTF-8 byte %xx.</summary>
    public static string Encode(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var sb = new StringBuilder(value.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '!' or '(' or ')' or '*' or '-' or '.' or '_')
                sb.Append(c);
            else if (c == ' ')
                sb.Append('+');
            else
                sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>A whole form body or query string from fields in the given order: k1=v1&amp;k2=v2.</summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> fields)
        => string.Join('&', fields.Select(f => Encode(f.Key) + "=" + Encode(f.Value)));

    /// <summary>
    /// Splits "a=1&amp;b=2" (a leading "?" is skipped) into decoded pairs. A key given twice is an error: the
    /// server would otherwise have to guess which one the client meant.
    /// </summary>
    public static Dictionary<string, string> DecodeForm(ReadOnlySpan<char> text)
    {
        if (text.StartsWith("?"))
            text = text[1..];
        var fields = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        while (!text.IsEmpty)
        {
            int amp = text.IndexOf('&');
            var pair = amp < 0 ? text : text[..amp];
            text = amp < 0 ? [] : text[(amp + 1)..];
            if (pair.IsEmpty)
                continue;
            int eq = pair.IndexOf('=');
            string key = Decode(eq < 0 ? pair : pair[..eq]);
            string value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            if (!fields.TryAdd(key, value))
                throw new WireFormatException($"\"{Printable(key)}\" is given more than once");
        }
        return fields;
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reverses <see cref="Encode"/>: + is a space, %XX a byte (either case), the bytes UTF-8.</summary>
    public static string Decode(ReadOnlySpan<char> text)
    {
        if (text.IndexOfAny('%', '+') < 0)
            return text.ToString();
        try
        {
            // '%' and '+' are ASCII, so the escapes can be undone on the UTF-8 bytes in place
            var bytes = s_strictUtf8.GetBytes(text.ToArray());
            int n = 0;
            for (int i = 0; i < bytes.Length; i++)
            {
                byte b = bytes[i];
                if (b == '+')
                {
                    b = (byte)' ';
                }
                else if (b == '%')
                {
                    if (i + 2 >= bytes.Length || !char.IsAsciiHexDigit((char)bytes[i + 1]) || !char.IsAsciiHexDigit((char)bytes[i + 2]))
                        throw new WireFormatException("a % escape must be followed by two hexadecimal digits");
                    b = (byte)((HexValue((char)bytes[i + 1]) << 4) | HexValue((char)bytes[i + 2]));
                    i += 2;
                }
                bytes[n++] = b;
            }
            return s_strictUtf8.GetString(bytes, 0, n);
        }
        catch (ArgumentException e) when (e is DecoderFallbackException or EncoderFallbackException)
        {
            throw new WireFormatException("an escaped value is not valid UTF-8");
        }
    }

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    /// <summary>The round-trip form of a UTC time: 2024-05-01T12:34:56.0000000Z.</summary>
    public static string FormatTime(DateTime utc) => utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// A time in the round-trip form with the UTC marker; an offset or a local time is refused, since the
    /// game always sends UTC and anything else means the client is not the game.
    /// </summary>
    public static bool TryParseUtcTime(string text, out DateTime utc)
    {
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out utc)
            && utc.Kind == DateTimeKind.Utc)
            return true;
        utc = default;
        return false;
    }

    /// <summary>A decimal integer with an optional minus sign and nothing else.</summary>
    public static bool TryParseInt(string text, out int value)
        => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>A finite culture-invariant number: "." as decimal point, an exponent allowed, no thousands separators.</summary>
    public static bool TryParseNumber(string text, out double value)
        => double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
               CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    public static string FormatNumber(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A value quoted in an error message: control characters shown as escapes, long values cut.</summary>
    public static string Printable(string value)
    {
        var sb = new StringBuilder();
        foreach (var r in value.EnumerateRunes())
        {
            if (sb.Length >= 40)
            {
                sb.Append('…');
                break;
            }
            if (Rune.IsControl(r))
                sb.Append(CultureInfo.InvariantCulture, $"\\u{r.Value:x4}");
            else
                sb.Append(r.ToString());
        }
        return sb.ToString();
    }
}
