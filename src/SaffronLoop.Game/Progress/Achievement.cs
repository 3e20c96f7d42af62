using System.Globalization;
using System.Text.Json.Serialization;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Progress;

/// <summary>
/// One goal of the catalogue, measured against the running game. Its identity is the pair
/// (<see cref="Type"/>, <see cref="Value"/>); only that pair is stored with a level's statistics.
/// </summary>
public class Achievement : IEquatable<Achievement>
{
    /// <summary>What an achievement measures.</summary>
    public enum Kind
    {
        Undefined = 0,
        Points = 1,
        SnakeLength = 2,
        RewindGame = 3,
        Time = 4,
        Checkpoint = 5,
        NotEating = 6,
        FinishWithNoGems = 7,
        FastEater = 8,
        Finish = 9,
    }

    public Kind Type;

    /// <summary>The threshold.</summary>
    public int Value;

    private readonly string? _title;
    private readonly bool _hidden;

    /// <summary>For the JSON reader: everything zero.</summary>
    public Achievement()
    {
    }

    public Achievement(Kind kind, int value, string? title, bool hidden)
    {
        Type = kind;
        Value = value;
        _title = title;
        _hidden = hidden;
    }

    /// <summary>A short name shown with the text; null for most entries and for any entry read back from storage.</summary>
    [JsonIgnore]
    public string? Title => _title;

    /// <summary>A secret until achieved.</summary>
    [JsonIgnore]
    public bool Hidden => _hidden;

    /// <summary>Whether <paramref name="game"/> meets this goal now.</summary>
    public bool IsAchieved(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        int v = Value;
        switch (Type)
        {
            case Kind.Points:
                return game.Points >= v;
            case Kind.SnakeLength:
                return game.Snake is { } snake && snake.SnakeLength >= v;
            case Kind.RewindGame:
                return game.RewindsCount >= v;
            case Kind.Time:
                return game.PlayTime.TotalSeconds >= v;
            case Kind.Checkpoint:
                return game.Checkpoint >= v;
            case Kind.NotEating:
                return game.FastEater.NotEatingTime >= v;
            case Kind.FinishWithNoGems:
                return game.IsRoundFinished() && game.GemsEaten <= v;
            case Kind.FastEater:
                return game.FastEater.CoinsInRow >= v;
            case Kind.Finish:
                return v <= 0 ? game.IsRoundFinished() : game.Round >= v;
            default:
                return false;
        }
    }

    /// <summary>The entry's description ("10 points", "play for 10 minutes"); null for an undefined kind.</summary>
    public string? AchievementText()
    {
        var c = CultureInfo.InvariantCulture;
        int v = Value;
        return Type switch
        {
            Kind.Points => v == 1 ? "1 point" : string.Format(c, "{0} points", v),
            Kind.SnakeLength => string.Format(c, "grow to length {0}", v),
            Kind.RewindGame => v <= 1 ? "rewind game" : string.Format(c, "rewind game {0} times", v),
            Kind.Time => "play for " + Utils.ToShortString(TimeSpan.FromSeconds(v)),
            Kind.Checkpoint => string.Format(c, "reach level {0}", v),
            Kind.NotEating => "do not eat for " + Utils.ToShortString(TimeSpan.FromSeconds(v)),
            Kind.FinishWithNoGems => "finish with no gems",
            Kind.FastEater => string.Format(c, "eat {0} points fast", v),
            Kind.Finish => v <= 0 ? "enter the portal" : string.Format(c, "round {0}", v),
            _ => null,
        };
    }

    public bool Equals(Achievement? other) => other is not null && Type == other.Type && Value == other.Value;

    public override bool Equals(object? obj) => obj is Achievement a && Equals(a);

    public override int GetHashCode() => (int)Type ^ Value;

    public override string ToString() => $"{Type} {Value.ToString(CultureInfo.InvariantCulture)}";
}
