using System.Globalization;
using System.Text;

namespace SaffronLoop.Leaderboard;

/// <summary>One finished game as stored: <see cref="Points"/> is what the game posts as "apples".</summary>
internal sealed record ScoreRecord(
    int LevelId, string Name, int Seconds, double Length, DateTime Started, int Kills, int Suicides, int Points);

/// <summary>A field of a request that breaks a rule: answered 400 with the field and the message.</summary>
internal sealed class InvalidFieldException(string field, string message) : Exception(message)
{
    public string Field { get; } = field;
}

/// <summary>The rules a report and a high-score query must meet before anything is stored or read.</summary>
internal static class ReportRules
{
    public const int MaxNameLength = 32;
    public const int MaxSeconds = 86_400;
    public const double MaxLength = 100_000;
    public const int MaxApples = 1_000_000;
    public const int MaxDays = 3_660;

    /// <summary>How far a client's clock may run ahead of ours before its start time counts as "in the future".</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Points a game may have over its play time: a start-up allowance plus a steady rate. A level keeps a few
    /// points in play, a bitten one is replaced only seconds later, and a point is worth one or two: an honest
    /// game stays far below ten a second, while a forged report of a million points in a minute does not.
    /// </summary>
    public const int PlausibleBurstPoints = 100;
    public const int PlausiblePointsPerSecond = 10;

    public static long MaxPlausiblePoints(int seconds) => PlausibleBurstPoints + (long)PlausiblePointsPerSecond * seconds;

    public static readonly string[] FormFields = ["seconds", "length", "started", "kills", "suicides", "apples"];

    /// <summary>Reads a report from the update query (levelId, name) and its form; throws <see cref="InvalidFieldException"/>.</summary>
    public static ScoreRecord ParseReport(IReadOnlyDictionary<string, string> query, IReadOnlyDictionary<string, string> form, DateTime nowUtc)
    {
        int levelId = ParseLevelId(query);
        string name = ParseName(Required(query, "name"));
        int seconds = WholeNumber(form, "seconds", 0, MaxSeconds);
        double length = ParseLength(Required(form, "length"));
        DateTime started = ParseStarted(Required(form, "started"), nowUtc);
        int kills = WholeNumber(form, "kills", 0, int.MaxValue);
        int suicides = WholeNumber(form, "suicides", 0, int.MaxValue);
        int apples = WholeNumber(form, "apples", 0, MaxApples);

        if (started.AddSeconds(seconds) > nowUtc + ClockSkew)
            throw new InvalidFieldException("started", "a game that started at 'started' cannot have lasted 'seconds' yet");
        if (apples > MaxPlausiblePoints(seconds))
        {
            throw new InvalidFieldException("apples", string.Create(CultureInfo.InvariantCulture,
                $"{apples} points cannot be eaten in {seconds} seconds (at most {MaxPlausiblePoints(seconds)})"));
        }
        return new ScoreRecord(levelId, name, seconds, length, started, kills, suicides, apples);
    }

    /// <summary>
    /// A level id is a table id or the 32-bit hash of a level's name, so any signed 32-bit integer may be one.
    /// </summary>
    public static int ParseLevelId(IReadOnlyDictionary<string, string> query)
    {
        string text = Required(query, "levelId");
        if (!WireFormat.TryParseInt(text, out int id))
            throw new InvalidFieldException("levelId", $"levelId must be a 32-bit whole number, not \"{WireFormat.Printable(text)}\"");
        return id;
    }

    public static int ParseDays(IReadOnlyDictionary<string, string> query) => WholeNumber(query, "days", 1, MaxDays);

    /// <summary>
    /// Trimmed, 1 to 32 characters (Unicode scalar values), each one printable: no control, format, private-use,
    /// unassigned or line-breaking characters, which a board would show as nothing or could use to garble the
    /// names around it. Zero-width joiners stay allowed: emoji sequences and some scripts need them.
    /// </summary>
    public static string ParseName(string raw)
    {
        string name = raw.Trim();
        int count = 0;
        foreach (var r in name.EnumerateRunes())
        {
            count++;
            if (!IsPrintable(r))
                throw new InvalidFieldException("name", $"name may hold only printable characters (U+{r.Value:X4} is not)");
        }
        if (count is 0 or > MaxNameLength)
            throw new InvalidFieldException("name", $"name must be 1 to {MaxNameLength} characters after trimming, not {count}");
        return name;
    }

    private static bool IsPrintable(Rune r)
    {
        if (r.Value is 0x200C or 0x200D)
            return true;
        return Rune.GetUnicodeCategory(r) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
            _ => true,
        };
    }

    private static double ParseLength(string text)
    {
        if (!WireFormat.TryParseNumber(text, out double length) || length < 0 || length > MaxLength)
        {
            throw new InvalidFieldException("length", string.Create(CultureInfo.InvariantCulture,
                $"length must be a number from 0 to {MaxLength} with \".\" as decimal point, not \"{WireFormat.Printable(text)}\""));
        }
        return length == 0 ? 0 : length; // no negative zero on the board
    }

    private static DateTime ParseStarted(string text, DateTime nowUtc)
    {
        if (!WireFormat.TryParseUtcTime(text, out var started))
        {
            throw new InvalidFieldException("started",
                $"started must be a UTC time in the round-trip form, such as 2024-05-01T12:34:56.0000000Z, not \"{WireFormat.Printable(text)}\"");
        }
        if (started > nowUtc + ClockSkew)
            throw new InvalidFieldException("started", $"started {text} is in the future");
        return started;
    }

    private static int WholeNumber(IReadOnlyDictionary<string, string> fields, string key, int min, int max)
    {
        string text = Required(fields, key);
        if (!WireFormat.TryParseInt(text, out int value) || value < min || value > max)
        {
            string range = max == int.MaxValue
                ? string.Create(CultureInfo.InvariantCulture, $"a whole number of at least {min}")
                : string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}");
            throw new InvalidFieldException(key, $"{key} must be {range}, not \"{WireFormat.Printable(text)}\"");
        }
        return value;
    }

    private static string Required(IReadOnlyDictionary<string, string> fields, string key)
        => fields.TryGetValue(key, out var value) ? value : throw new InvalidFieldException(key, $"{key} is missing");
}
