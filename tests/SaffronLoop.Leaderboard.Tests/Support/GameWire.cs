using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SaffronLoop.Leaderboard.Tests.Support;

/// <summary>An entry of the high-score answer as the game reads it; other members are ignored.</summary>
internal sealed record HighScoreEntry(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("length")] double Length,
    [property: JsonPropertyName("points")] int Points);

internal sealed record HighScoreModel([property: JsonPropertyName("entries")] HighScoreEntry[]? Entries);

/// <summary>
/// The requests exactly as the game makes them: update and high-score URLs below the base path, the six form
/// fields in their order (play time truncated to whole seconds, invariant numbers, round-trip UTC start time),
/// the name form-encoded; and the answer read as the game reads it (wrapped as {"entries": …}).
/// </summary>
internal static class GameWire
{
    public const string BaseUrl = "/api/saffronloop/";

    public static string UpdateUrl(int levelId, string name)
        => string.Create(CultureInfo.InvariantCulture, $"{BaseUrl}update?levelId={levelId}&name={WireFormat.Encode(name)}");

    public static string HighscoreUrl(int days, int levelId)
        => string.Create(CultureInfo.InvariantCulture, $"{BaseUrl}highscore?days={days}&levelId={levelId}");

    public static List<KeyValuePair<string, string>> Fields(double seconds, double length, DateTime started, int kills, int suicides, int apples) =>
    [
        new("seconds", ((int)seconds).ToString(CultureInfo.InvariantCulture)),
        new("length", length.ToString(CultureInfo.InvariantCulture)),
        new("started", started.ToString("O", CultureInfo.InvariantCulture)),
        new("kills", kills.ToString(CultureInfo.InvariantCulture)),
        new("suicides", suicides.ToString(CultureInfo.InvariantCulture)),
        new("apples", apples.ToString(CultureInfo.InvariantCulture)),
    ];

    public static StringContent Form(IEnumerable<KeyValuePair<string, string>> fields)
        => new(WireFormat.EncodeForm(fields), Encoding.UTF8, "application/x-www-form-urlencoded");

    public static Task<HttpResponseMessage> PostAsync(HttpClient client, int levelId, string name, double seconds, double length, DateTime started, int apples)
        => client.PostAsync(UpdateUrl(levelId, name), Form(Fields(seconds, length, started, 0, 0, apples)));

    /// <summary>Posts a game and fails the test unless the server took it.</summary>
    public static async Task PostOkAsync(HttpClient client, int levelId, string name, double seconds, double length, DateTime started, int apples)
    {
        using var response = await PostAsync(client, levelId, name, seconds, length, started, apples);
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
    }

    public static async Task<HighScoreEntry[]> ReadBoardAsync(HttpClient client, int days, int levelId)
    {
        using var response = await client.GetAsync(HighscoreUrl(days, levelId));
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {text}");
        var model = JsonSerializer.Deserialize<HighScoreModel>("{\"entries\":" + text + "}");
        return model?.Entries ?? [];
    }

    public static async Task<(int Status, string? Field, string Error)> ErrorOf(HttpResponseMessage response)
    {
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return ((int)response.StatusCode,
            body.TryGetProperty("field", out var f) ? f.GetString() : null,
            body.GetProperty("error").GetString()!);
    }

    private static readonly Dictionary<string, int> s_boards = new(StringComparer.OrdinalIgnoreCase)
    {
        ["terrarium"] = 1,
        ["maze"] = 2,
        ["desert"] = 3,
        ["garden"] = 4,
        ["frozen"] = 5,
    };

    /// <summary>The game's level id: the table's, else the 32-bit string hash of the board name.</summary>
    public static int BoardToLevelId(string board)
    {
        if (s_boards.TryGetValue(board, out int id))
            return id;
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (int i = 0; i < board.Length && board[i] != '\0'; i += 2)
            {
                h1 = (h1 * 33) ^ board[i];
                if (i + 1 >= board.Length || board[i + 1] == '\0')
                    break;
                h2 = (h2 * 33) ^ board[i + 1];
            }
            return h1 + h2 * 1566083941;
        }
    }
}
