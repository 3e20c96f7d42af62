using System.Globalization;
using System.Text;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Common;

/// <summary>Shared stateless helpers; this file holds the text and number formatting.</summary>
public static partial class Utils
{
    // index 0 is the digit zero: a round or level count of 0 still shows something
    private static readonly string[] s_roman =
        ["0", "I", "II", "III", "IV", "V", "VI", "VII", "VIII", "IX", "X", "XI", "XII", "XIII"];

    /// <summary>The coin unit written behind amounts.</summary>
    public static string CurrencyString => "\u00A4";

    /// <summary>The multiplication cross of the rewinds count.</summary>
    public static string CrossString => "\u2715";

    /// <summary>0 to 13 as a Roman numeral ("0" for 0).</summary>
    public static string IntToRomanString(int value)
    {
        if (value < 0 || value >= s_roman.Length)
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Only 0 to {s_roman.Length - 1} have a Roman numeral here.");
        return s_roman[value];
    }

    /// <summary>"mm:ss", or "hh:mm:ss" from one hour on; days are dropped.</summary>
    public static string ToMmSsString(TimeSpan span)
    {
        string mmss = string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", span.Minutes, span.Seconds);
        return span.Hours > 0 ? string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1}", span.Hours, mmss) : mmss;
    }

    /// <summary>Whole minutes in words ("1 minute", "3 minutes"); anything else as <see cref="ToMmSsString"/>.</summary>
    public static string ToShortString(TimeSpan span)
    {
        if (span.Minutes != 0 && span.Seconds == 0 && span.Hours == 0)
        {
            return span.Minutes == 1
                ? "1 minute"
                : string.Format(CultureInfo.InvariantCulture, "{0} minutes", span.Minutes);
        }
        return ToMmSsString(span);
    }

    /// <summary>The text with its first character upper-cased (culture-invariant); empty for an absent text.</summary>
    public static string UpperFirstLetter(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        return char.ToUpperInvariant(text[0]) + text[1..];
    }

    public static Color WithAlpha(Color color, float a) => new(color.R, color.G, color.B, a);

    /// <summary>{ 'key': 'value', … } in the dictionary's order, for log lines; null for an absent dictionary.</summary>
    public static string? DebugView(IEnumerable<KeyValuePair<string, string>>? dictionary)
    {
        if (dictionary is null)
            return null;
        var sb = new StringBuilder("{ ");
        bool first = true;
        foreach (var (key, value) in dictionary)
        {
            if (!first)
                sb.Append(", ");
            first = false;
            sb.Append('\'').Append(key).Append("': '").Append(value).Append('\'');
        }
        return sb.Append(" }").ToString();
    }
}
