namespace SaffronLoop.Engine;

/// <summary>Where the game keeps its settings and log: the user's configuration folder, or a folder given on the command line.</summary>
public static class DataFolder
{
    public const string AppFolderName = "saffron-loop";

    /// <summary>The folder to use; <paramref name="overrideDirectory"/> wins when given.</summary>
    public static string Resolve(string? overrideDirectory = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory))
            return Path.GetFullPath(overrideDirectory);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", AppFolderName);
        return Path.Combine(XdgConfigHome(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), home), AppFolderName);
    }

    /// <summary>$XDG_CONFIG_HOME when it is an absolute path (relative ones are to be ignored), else ~/.config.</summary>
    internal static string XdgConfigHome(string? xdg, string home)
        => !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
}
