using System.Security.Cryptography;

namespace SaffronLoop.Engine;

/// <summary>A data folder the game cannot run in; the message is one line for the user.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>Where the game keeps its settings and log: the user's configuration folder, or a folder given on the command line.</summary>
public static class DataFolder
{
    public const string AppFolderName = "saffron-loop";

    /// <summary>The advisory lock that keeps a second running game out of the folder.</summary>
    public const string LockFileName = "saffron-loop.lock";

    /// <summary>The folder to use; <paramref name="overrideDirectory"/> wins when given (a blank one is refused, never taken for "not given").</summary>
    public static string Resolve(string? overrideDirectory = null)
    {
        if (overrideDirectory is not null)
        {
            if (string.IsNullOrWhiteSpace(overrideDirectory))
                throw new DataFolderException("the data folder given is blank");
            return Path.GetFullPath(overrideDirectory);
        }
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

    /// <summary>
    /// Makes <paramref name="folder"/> ready for one run: creates it, proves it can hold files (a probe file is
    /// written and removed) and takes its lock. <see cref="DataFolderException"/> when the folder cannot hold the
    /// settings or another running game holds it. Dispose the result when the run ends.
    /// </summary>
    public static IDisposable Acquire(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException($"the data folder '{folder}' cannot be created: {e.Message}");
        }
        if (WriteProbe(folder) is string why)
            throw new DataFolderException($"the data folder '{folder}' cannot hold the settings: {why}");
        var lockPath = Path.Combine(folder, LockFileName);
        try
        {
            // we never make a link there: one planted under the name is removed, not opened (and written) through
            if (FileKinds.Of(lockPath, out _) is FileKind.SymbolicLink or FileKind.Other)
                File.Delete(lockPath);
            // on Unix, FileShare.None is an exclusive flock: released by the kernel when the process ends, however it ends
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new DataFolderException($"the data folder '{folder}' is in use by another running Saffron Loop; close that one or choose another folder with --data-dir");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderException($"the data folder '{folder}' cannot be locked: {e.Message}");
        }
    }

    /// <summary>Why <paramref name="folder"/> cannot take a new file, or null when a probe file could be written there and removed.</summary>
    internal static string? WriteProbe(string folder)
    {
        var probe = Path.Combine(folder, $".{AppFolderName}-probe-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}");
        try
        {
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.WriteByte((byte)'{');
                fs.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                File.Delete(probe);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // nothing was made
            }
            return e.Message;
        }
    }
}
