using System.Globalization;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Social;

/// <summary>The leaderboard server's URLs and the level ids of its boards.</summary>
public static class SocialConstants
{
    /// <summary>The local leaderboard server, used when neither the command line nor the settings name one.</summary>
    public const string DefaultApiUrl = "http://127.0.0.1:5080/api/saffronloop/";

    /// <summary>The settings key of the base URL.</summary>
    public const string ApiUrlKey = "ApiUrl";

    /// <summary>The end of every base URL's path.</summary>
    public const string ApiPath = "api/saffronloop/";

    /// <summary>The board table: board name (a level's scene name) to level id, in any letter case.</summary>
    private static readonly Dictionary<string, int> s_boards = new(StringComparer.OrdinalIgnoreCase)
    {
        ["terrarium"] = 1,
        ["maze"] = 2,
        ["desert"] = 3,
        ["garden"] = 4,
        ["frozen"] = 5,
    };

    /// <summary>
    /// The base URL of the leaderboard server: the command line's --api-url, else the setting "ApiUrl", else
    /// <see cref="DefaultApiUrl"/>. A stored value that is not a usable base URL is reported and the default used.
    /// </summary>
    public static string ApiUrl
    {
        get
        {
            var rt = Runtime.Current;
            var options = rt.GetSystem<ApiUrlOption>();
            if (options.CommandLine is { } given)
                return given;
            var stored = rt.Settings.GetString(ApiUrlKey, "");
            if (stored.Length == 0)
                return DefaultApiUrl;
            if (ApiUrlProblem(stored) is not { } problem)
                return stored;
            if (options.RefusedSetting != stored)
            {
                // once per value, not on every report
                options.RefusedSetting = stored;
                rt.Log.Error($"the setting '{ApiUrlKey}' is refused: {problem}; using {DefaultApiUrl}");
            }
            return DefaultApiUrl;
        }
    }

    /// <summary>Why <paramref name="url"/> cannot be the base URL, or null when it can: an absolute http or https URL whose path ends in "api/saffronloop/".</summary>
    public static string? ApiUrlProblem(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
            return "the leaderboard URL is empty";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.IsFile || string.IsNullOrEmpty(uri.Host))
            return $"'{url}' is not an absolute http or https URL";
        if (!string.IsNullOrEmpty(uri.UserInfo))
            return $"'{url}' carries a user name or password; the leaderboard needs none";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return $"'{url}' has a query or fragment; the base URL ends with its path";
        if (!uri.AbsolutePath.EndsWith("/" + ApiPath, StringComparison.Ordinal))
            return $"the path of '{url}' does not end in \"{ApiPath}\"";
        return null;
    }

    /// <summary>Sets the run's base URL from the command line; <see cref="ArgumentException"/> for one <see cref="ApiUrlProblem"/> refuses.</summary>
    public static void SetCommandLineApiUrl(Runtime runtime, string url)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (ApiUrlProblem(url) is { } problem)
            throw new ArgumentException(problem, nameof(url));
        runtime.GetSystem<ApiUrlOption>().CommandLine = url;
    }

    /// <summary>The high-score request of the last <paramref name="days"/> days of a board.</summary>
    public static string HighscoreApiUrl(int days, int levelId)
        => string.Format(CultureInfo.InvariantCulture, "{0}highscore?days={1}&levelId={2}", ApiUrl, days, levelId);

    /// <summary>The report request of a finished game; the name is form-encoded.</summary>
    public static string UpdateApiUrl(int levelId, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return string.Format(CultureInfo.InvariantCulture, "{0}update?levelId={1}&name={2}", ApiUrl, levelId, Http.EscapeFormValue(name));
    }

    /// <summary>The board's level id from the table, else the board's string hash.</summary>
    public static int BoardToLevelId(string board)
    {
        ArgumentNullException.ThrowIfNull(board);
        return s_boards.TryGetValue(board, out int id) ? id : StringHash(board);
    }

    /// <summary>The board of a level's scene: the scene name itself.</summary>
    public static string SceneBoardString(string scene) => scene;

    /// <summary>
    /// The 32-bit hash the server knows unlisted boards by: two running hashes over alternate UTF-16 units (up
    /// to the end or a unit 0), combined as h1 + h2 × 1566083941, all wrapping.
    /// </summary>
    public static int StringHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (int i = 0; i < text.Length && text[i] != '\0'; i += 2)
            {
                h1 = (h1 * 33) ^ text[i];
                if (i + 1 >= text.Length || text[i + 1] == '\0')
                    break;
                h2 = (h2 * 33) ^ text[i + 1];
            }
            return h1 + h2 * 1566083941;
        }
    }

    /// <summary>The run's base URL as the command line gave it.</summary>
    internal sealed class ApiUrlOption
    {
        public string? CommandLine;

        public string? RefusedSetting;
    }
}
