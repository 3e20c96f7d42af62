using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>
/// The level pictures rendered for the main menu, kept as PNG files in the data folder ("previews/terrarium.png"),
/// each marked with the fingerprint of the build that rendered it: a picture of another build (a changed level) is
/// stale and rendered again, like a file that cannot be read. Files are written whole through a temporary file and
/// a rename, so a killed game never leaves half a picture.
/// </summary>
public sealed partial class LevelPreviewCache
{
    public const string FolderName = "previews";

    /// <summary>The PNG text entry that holds the fingerprint of the build.</summary>
    public const string FingerprintKey = "saffron-loop-build";

    /// <summary>Pictures larger than this are not read (ours are about 150 KB).</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Grows when the pictures change for a reason the assemblies do not show (their size, their view).</summary>
    private const int FormatVersion = 1;

    public LevelPreviewCache(string folder, string fingerprint)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fingerprint);
        Folder = folder;
        Fingerprint = fingerprint;
    }

    public string Folder { get; }

    public string Fingerprint { get; }

    /// <summary>The cache of a run's data folder, with this build's fingerprint; null for a run that keeps nothing on disk.</summary>
    public static LevelPreviewCache? ForRun(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.FindSystem<LevelPreviewCache>()
            ?? (runtime.DataFolder is { } data ? new LevelPreviewCache(Path.Combine(data, FolderName), BuildFingerprint(LevelPreviewRenderer.Width, LevelPreviewRenderer.Height)) : null);
    }

    /// <summary>
    /// What the pictures depend on: the game's and the engine's assemblies (a new build may change any level or
    /// how it is drawn) and the picture's size.
    /// </summary>
    public static string BuildFingerprint(int width, int height)
    {
        string identity = string.Join('|',
            typeof(LevelPreviewCache).Assembly.ManifestModule.ModuleVersionId,
            typeof(Runtime).Assembly.ManifestModule.ModuleVersionId,
            width, height, FormatVersion);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(identity)))[..16];
    }

    /// <summary>The file of <paramref name="sceneName"/>'s picture; null for a name that cannot be a file name of ours.</summary>
    public string? PathOf(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        return SafeName().IsMatch(sceneName) ? Path.Combine(Folder, sceneName.ToLowerInvariant() + ".png") : null;
    }

    /// <summary>
    /// The stored picture of <paramref name="sceneName"/> when there is one of this build. Null otherwise:
    /// <paramref name="problem"/> is null when there is simply none (or one of another build), and says what is
    /// wrong with a file that is there but cannot be used.
    /// </summary>
    public Texture2D? TryLoad(string sceneName, out string? problem)
    {
        problem = null;
        if (PathOf(sceneName) is not { } path)
            return null;
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            // a link or anything but a plain file is not ours: it is rendered again and replaced
            if ((info.Attributes & FileAttributes.ReparsePoint) != 0 || info.Length > MaxFileBytes)
            {
                problem = info.Length > MaxFileBytes ? $"'{path}' is larger than {MaxFileBytes} bytes" : $"'{path}' is not a plain file";
                return null;
            }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"'{path}' cannot be read: {e.Message}";
            return null;
        }
        if (!ImageConversion.TryDecodePng(data, out var texture, out var text, out string? error))
        {
            problem = $"'{path}' is damaged ({error})";
            return null;
        }
        if (!text.TryGetValue(FingerprintKey, out var fingerprint) || fingerprint != Fingerprint)
            return null;
        texture!.Name = "preview-" + sceneName.ToLowerInvariant();
        return texture;
    }

    /// <summary>Stores <paramref name="picture"/> as <paramref name="sceneName"/>'s; false with the reason when it could not be written.</summary>
    public bool TryStore(string sceneName, Texture2D picture, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(picture);
        problem = null;
        if (PathOf(sceneName) is not { } path)
        {
            problem = $"'{sceneName}' is no name for a picture file";
            return false;
        }
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Folder);
            var png = ImageConversion.EncodeToPng(picture, new Dictionary<string, string> { [FingerprintKey] = Fingerprint });
            // a new file of a random name, created exclusively: nothing planted in the folder is written through
            temp = Path.Combine(Folder, $".{Path.GetFileNameWithoutExtension(path)}-{Guid.NewGuid():N}.tmp");
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(png);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"'{path}' cannot be written: {e.Message}";
            return false;
        }
        finally
        {
            if (temp is not null)
                TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a leftover temporary file does no harm: it is never read
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeName();
}
