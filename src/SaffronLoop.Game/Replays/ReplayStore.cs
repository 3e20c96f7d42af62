using SaffronLoop.Engine;

namespace SaffronLoop.Game.Replays;

/// <summary>
/// The best replay of each level, one file per level in the data folder's "replays" folder
/// ("replays/Terrarium.replay"). A finished game replaces a level's replay when its score (points × stars) is
/// higher, or equal with more points; one that cannot be read, or was made by another build, is replaced by
/// the next finished game. Files are written whole through a temporary file and a rename.
/// </summary>
public static class ReplayStore
{
    public const string FolderName = "replays";

    public const string Extension = ".replay";

    /// <summary>The file of <paramref name="levelName"/>'s best replay, or null when no data folder keeps files.</summary>
    public static string? PathOf(Runtime runtime, string levelName)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(levelName);
        if (runtime.DataFolder is not string folder)
            return null;
        // level names come from the build, but a name is never a path
        if (levelName.Length == 0 || levelName.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
            throw new ArgumentException($"'{levelName}' is not a level name.", nameof(levelName));
        return Path.Combine(folder, FolderName, levelName + Extension);
    }

    /// <summary>
    /// The best replay of <paramref name="levelName"/> made by this build, or null when there is none; a file that
    /// cannot be read is reported in the log and ignored.
    /// </summary>
    public static Replay? LoadBest(string levelName) => LoadBest(Runtime.Current, levelName);

    public static Replay? LoadBest(Runtime runtime, string levelName)
    {
        var path = PathOf(runtime, levelName);
        if (path is null || !File.Exists(path))
            return null;
        try
        {
            var replay = Read(path);
            if (replay.BuildFingerprint != ReplayFingerprints.Build)
            {
                runtime.Log.Info($"replay: the best replay of {levelName} was made by another version of the game and is not offered");
                return null;
            }
            return replay;
        }
        catch (ReplayException e)
        {
            runtime.Log.Error($"The replay '{path}' is ignored: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a replay file; <see cref="ReplayException"/> says what is wrong with one that cannot be used.</summary>
    public static Replay Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new ReplayException($"There is no replay file '{path}'.");
            if (info.Length > Replay.MaxFileBytes)
                throw new ReplayException($"'{path}' is {info.Length} bytes long, too long for a replay.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"The replay '{path}' cannot be read ({e.Message}).", e);
        }
        return Replay.FromBytes(bytes);
    }

    /// <summary>Writes <paramref name="replay"/> to <paramref name="path"/> whole: a new temporary file beside it, then a rename.</summary>
    public static void Write(string path, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(replay);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(replay.ToBytes());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>Keeps <paramref name="replay"/> as its level's best when it beats the one kept; true when it was written.</summary>
    public static bool OfferBest(Runtime runtime, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(replay);
        string? path;
        try
        {
            path = PathOf(runtime, replay.Level);
        }
        catch (ArgumentException e)
        {
            runtime.Log.Error($"replay: not kept: {e.Message}");
            return false;
        }
        if (path is null)
            return false;
        var best = LoadBest(runtime, replay.Level);
        if (best is not null && !Beats(replay.Result, best.Result))
            return false;
        try
        {
            Write(path, replay);
            runtime.Log.Info($"replay: kept as the best of {replay.Level} ({replay.Result.Score} score, {replay.Result.Points} points) in '{path}'");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"The replay of {replay.Level} could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>A game beats another by its score, then by its points.</summary>
    public static bool Beats(ReplayResult a, ReplayResult b) => a.Score > b.Score || (a.Score == b.Score && a.Points > b.Points);
}
