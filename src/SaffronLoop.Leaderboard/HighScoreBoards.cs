using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using SaffronLoop.Leaderboard.Storage;

namespace SaffronLoop.Leaderboard;

/// <summary>
/// The high-score answers, kept ready as JSON bytes. A board changes only when a game good enough for it is
/// posted, while it is read by every score screen, so a read costs a dictionary lookup: a post made to this
/// instance is merged into the cached boards of its level at once, and each board is rebuilt from the store
/// every <see cref="RefreshInterval"/> to pick up posts made to other instances and to move its window along.
/// A rebuild runs its query without holding anything: games merged meanwhile are noted and applied to the new
/// board before it replaces the old one, so no post waits for a query and none is lost between the two.
/// </summary>
internal sealed partial class HighScoreBoards(IScoreStore store, TimeProvider clock, TimeSpan refreshInterval, ILogger<HighScoreBoards> log)
{
    public const int Size = 100;

    /// <summary>Boards kept at once; further (level, days) pairs are answered from the store uncached.</summary>
    public const int MaxCachedBoards = 4096;

    private readonly ConcurrentDictionary<(int Level, int Days), Slot> _slots = new();

    public TimeSpan RefreshInterval { get; } = refreshInterval;

    /// <summary>The board's JSON: [{"name":…,"length":…,"points":…}, …], best first.</summary>
    public async ValueTask<byte[]> ReadAsync(int levelId, int days, CancellationToken ct)
    {
        var key = (levelId, days);
        if (!_slots.TryGetValue(key, out var slot))
        {
            if (_slots.Count >= MaxCachedBoards)
                DropStale();
            if (_slots.Count >= MaxCachedBoards)
                return (await BuildAsync(levelId, days, ct)).Json;
            slot = _slots.GetOrAdd(key, _ => new Slot());
        }

        var board = slot.Board;
        if (board is not null && clock.GetUtcNow().UtcDateTime < board.RefreshAt)
            return board.Json;
        Task<Board> build;
        bool started = false;
        lock (slot.Gate)
        {
            if (slot.Building is null)
            {
                slot.SeenWhileBuilding = [];
                // started outside the gate: a store may run its query synchronously
                slot.Building = Task.Run(() => BuildAndInstallAsync(slot, levelId, days));
                started = true;
            }
            build = slot.Building;
        }
        // the reader that asked for the rebuild waits for it; the others answer the board they have
        if (board is not null && !started)
            return board.Json;
        return (await build.WaitAsync(ct)).Json;
    }

    /// <summary>Merges a game just stored into every cached board of its level whose window holds it.</summary>
    public void Add(ScoreRecord score)
    {
        var game = new BoardEntry(score.Name, score.Length, score.Points, score.Started);
        foreach (var (key, slot) in _slots)
        {
            if (key.Level != score.LevelId)
                continue;
            lock (slot.Gate)
            {
                // a rebuild's query may have run before this game was stored
                slot.SeenWhileBuilding?.Add(game);
                if (slot.Board is { } board && game.Started >= board.Since && Merge(board.Entries, game) is { } merged)
                    slot.Board = board with { Entries = merged, Json = ToJson(merged) };
            }
        }
    }

    private async Task<Board> BuildAndInstallAsync(Slot slot, int levelId, int days)
    {
        try
        {
            var built = await BuildAsync(levelId, days, CancellationToken.None);
            lock (slot.Gate)
            {
                var entries = built.Entries;
                foreach (var game in slot.SeenWhileBuilding!)
                {
                    if (game.Started >= built.Since && Merge(entries, game) is { } merged)
                        entries = merged;
                }
                if (entries != built.Entries)
                    built = built with { Entries = entries, Json = ToJson(entries) };
                slot.Board = built;
                slot.SeenWhileBuilding = null;
                slot.Building = null;
            }
            return built;
        }
        catch (Exception e)
        {
            lock (slot.Gate)
            {
                slot.SeenWhileBuilding = null;
                slot.Building = null;
            }
            LogBuildFailed(log, levelId, days, e);
            throw;
        }
    }

    [LoggerMessage(EventId = 10, Level = LogLevel.Error, Message = "high scores of level {LevelId} over {Days} days could not be read from the store")]
    private static partial void LogBuildFailed(ILogger log, int levelId, int days, Exception e);

    /// <summary>
    /// The board with one more game, or null when it does not change. Only that player's best can change, so:
    /// a better game replaces their row; a player not on a full board enters only by beating its last row.
    /// </summary>
    internal static BoardEntry[]? Merge(BoardEntry[] entries, BoardEntry game)
    {
        int own = Array.FindIndex(entries, e => e.Name == game.Name);
        if (own >= 0 && !Ranks(game, entries[own]))
            return null;
        if (own < 0 && entries.Length >= Size && !Ranks(game, entries[^1]))
            return null;
        var list = new List<BoardEntry>(entries);
        if (own >= 0)
            list.RemoveAt(own);
        int at = list.FindIndex(e => Ranks(game, e));
        list.Insert(at < 0 ? list.Count : at, game);
        if (list.Count > Size)
            list.RemoveAt(list.Count - 1);
        return [.. list];
    }

    /// <summary>The board's order: more points, then the earlier game, then the name.</summary>
    private static bool Ranks(BoardEntry a, BoardEntry b)
    {
        if (a.Points != b.Points)
            return a.Points > b.Points;
        if (a.Started != b.Started)
            return a.Started < b.Started;
        return string.CompareOrdinal(a.Name, b.Name) < 0;
    }

    private async Task<Board> BuildAsync(int levelId, int days, CancellationToken ct)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        var since = now - TimeSpan.FromDays(days);
        var entries = (await store.BestAsync(levelId, since, Size, ct)).ToArray();
        // a database collation may order names otherwise; merging needs exactly this order
        Array.Sort(entries, (a, b) => Ranks(a, b) ? -1 : Ranks(b, a) ? 1 : 0);
        return new Board(entries, ToJson(entries), since, now + RefreshInterval);
    }

    private void DropStale()
    {
        var now = clock.GetUtcNow().UtcDateTime;
        foreach (var (key, slot) in _slots)
        {
            if (slot.Board is { } board && now >= board.RefreshAt + RefreshInterval)
                _slots.TryRemove(key, out _);
        }
    }

    internal static byte[] ToJson(BoardEntry[] entries)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + entries.Length * 64);
        using (var json = new Utf8JsonWriter(buffer, JsonOptions))
        {
            json.WriteStartArray();
            foreach (var e in entries)
            {
                json.WriteStartObject();
                json.WriteString("name", e.Name);
                json.WriteNumber("length", e.Length);
                json.WriteNumber("points", e.Points);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Letters of every script as they are; characters that mean something in HTML still escaped.</summary>
    public static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    private sealed record Board(BoardEntry[] Entries, byte[] Json, DateTime Since, DateTime RefreshAt);

    private sealed class Slot
    {
        /// <summary>Held only for moments, never across an await.</summary>
        public readonly Lock Gate = new();
        public volatile Board? Board;
        public List<BoardEntry>? SeenWhileBuilding;
        public Task<Board>? Building;
    }
}
