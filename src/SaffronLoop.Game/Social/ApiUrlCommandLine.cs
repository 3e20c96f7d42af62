using SaffronLoop.Engine;

namespace SaffronLoop.Game.Social;

/// <summary>The game's option --api-url URL: the leaderboard server's base URL for this run.</summary>
public static class ApiUrlCommandLine
{
    public const string Option = "--api-url";

    public const string Help = "  --api-url URL      the leaderboard server's base URL (default: the setting \"ApiUrl\", else " + SocialConstants.DefaultApiUrl + ")";

    /// <summary>
    /// Takes --api-url URL (or --api-url=URL) out of <paramref name="args"/>; <paramref name="url"/> is null when it
    /// is not given. A missing value or a URL that cannot be the base URL is a <see cref="HostOptionsException"/>.
    /// </summary>
    public static string[] Take(string[] args, out string? url)
    {
        ArgumentNullException.ThrowIfNull(args);
        url = null;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            string? value = null;
            if (args[i] == Option)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new HostOptionsException($"option '{Option}' needs a URL such as {SocialConstants.DefaultApiUrl}");
                value = args[++i];
            }
            else if (args[i].StartsWith(Option + "=", StringComparison.Ordinal))
            {
                value = args[i][(Option.Length + 1)..];
            }
            if (value is null)
            {
                rest.Add(args[i]);
                continue;
            }
            if (SocialConstants.ApiUrlProblem(value) is { } problem)
                throw new HostOptionsException($"option '{Option}' refused: {problem} (the base URL is absolute http or https and its path ends in \"{SocialConstants.ApiPath}\")");
            url = value;
        }
        return [.. rest];
    }
}
