using System.Security.Cryptography;
using System.Text;
using SaffronLoop.Game.Ghost;

namespace SaffronLoop.Game.Replays;

/// <summary>Where in a frame a player's command took effect; a replay applies it at the same place.</summary>
public enum ReplayPhase : byte
{
    /// <summary>From the frame's start through the fixed steps to the systems before the update pass (pointer clicks).</summary>
    BeforeUpdate = 0,

    /// <summary>The update pass before the menus' keys.</summary>
    UpdateStart = 1,

    /// <summary>The update pass from the menus' keys on (after the snake and the game).</summary>
    UpdateLate = 2,

    /// <summary>After the update pass: async continuations (a paid rewind), late updates.</summary>
    AfterUpdate = 3,

    /// <summary>Between this frame and the next (the window losing the focus).</summary>
    EndOfFrame = 4,
}

/// <summary>What the player did besides steering and holding the rewind.</summary>
public enum ReplayCommandKind : byte
{
    Pause = 1,
    Resume = 2,
    NextRound = 3,

    /// <summary>The rewind was paid for and its hold-to-rewind screen opened.</summary>
    BeginRewind = 4,

    /// <summary>The debug key that completes the current checkpoint.</summary>
    CompleteCheckpoint = 5,

    /// <summary>The debug key that sends the snake into the risen gate.</summary>
    EnterPortal = 6,

    /// <summary>The game was closed (restart or quit): the end of the recording.</summary>
    Close = 7,
}

public readonly record struct ReplayCommand(int Frame, ReplayPhase Phase, ReplayCommandKind Kind);

/// <summary>How a game ended: what a replay must reproduce exactly.</summary>
public readonly record struct ReplayResult(int Points, double Length, int Checkpoint, int Round, long Score, long PlayTimeMs, ulong StateHash)
{
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"points {Points}, length {Length:0.###}, checkpoint {Checkpoint}, round {Round}, score {Score}, play time {PlayTimeMs / 1000.0:0.00} s, state hash {StateHash:x16}");
}

/// <summary>A replay file that cannot be used: damaged, foreign, or made by another build or for another level.</summary>
public sealed class ReplayException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// One finished game of a level, enough to play it again exactly: the build and level it was made on, the
/// generator's seed, the steering of every frame (run-length coded), the rewind holds, the player's other
/// commands with the frame and place in the frame they took effect, how it ended, and the ghost track of the run.
/// </summary>
public sealed class Replay
{
    /// <summary>"SLRP" as a little-endian number.</summary>
    private const uint Magic = 0x50524C53;

    public const byte FormatVersion = 1;

    /// <summary>Files larger than this are not read (a 10-minute game takes a few tens of KB).</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>A day of frames: more than any game.</summary>
    public const int MaxFrames = 60 * 60 * 60 * 24;

    private const int DigestBytes = 16;

    private sbyte[] _steerValues;
    private int[] _steerLengths;
    private int _steerRuns;
    private int[] _holdRuns;
    private int _holdRunCount;
    private readonly List<ReplayCommand> _commands;

    public Replay(int steerCapacity = 4096, int commandCapacity = 64)
    {
        _steerValues = new sbyte[Math.Max(1, steerCapacity)];
        _steerLengths = new int[_steerValues.Length];
        _holdRuns = new int[64];
        _commands = new List<ReplayCommand>(commandCapacity);
    }

    /// <summary>The build that made it (<see cref="ReplayFingerprints.Build"/>); another build may play it differently.</summary>
    public string BuildFingerprint { get; set; } = string.Empty;

    /// <summary>The level's scene name.</summary>
    public string Level { get; set; } = string.Empty;

    /// <summary>The level's content when it was made (<see cref="ReplayFingerprints.Level"/>).</summary>
    public ulong LevelFingerprint { get; set; }

    /// <summary>The gameplay generator's seed, set as the level woke.</summary>
    public int Seed { get; set; }

    /// <summary>Simulated seconds of each frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>The snake's speed and the round when the game began (the settings of the game that matter).</summary>
    public double StartSpeed { get; set; }

    public int StartRound { get; set; } = 1;

    /// <summary>How many points the level keeps thrown (the level's own setting).</summary>
    public int PointsInScene { get; set; } = 3;

    /// <summary>When the game began (UTC).</summary>
    public DateTime StartTime { get; set; }

    /// <summary>The player's name at the time, for the score screen.</summary>
    public string PlayerName { get; set; } = string.Empty;

    /// <summary>Frames from the level's first frame to the one in which the game closed (that one included).</summary>
    public int FrameCount { get; set; }

    public ReplayResult Result { get; set; }

    /// <summary>The head's path of the run, for the ghost; null when the game kept none.</summary>
    public GhostTrack? Ghost { get; set; }

    public IReadOnlyList<ReplayCommand> Commands => _commands;

    /// <summary>Steering runs stored.</summary>
    public int SteeringRuns => _steerRuns;

    // ---- filled while recording (no allocation until a buffer doubles) ----

    internal void ClearInputs()
    {
        _steerRuns = 0;
        _holdRunCount = 0;
        _commands.Clear();
        FrameCount = 0;
    }

    /// <summary>Appends one frame's steering (the sum of its turns: −1 left, +1 right, 0 none).</summary>
    internal void AddSteering(int value)
    {
        sbyte v = (sbyte)Math.Clamp(value, sbyte.MinValue, sbyte.MaxValue);
        if (_steerRuns > 0 && _steerValues[_steerRuns - 1] == v && _steerLengths[_steerRuns - 1] < int.MaxValue)
        {
            _steerLengths[_steerRuns - 1]++;
            return;
        }
        if (_steerRuns == _steerValues.Length)
        {
            Array.Resize(ref _steerValues, _steerValues.Length * 2);
            Array.Resize(ref _steerLengths, _steerValues.Length);
        }
        _steerValues[_steerRuns] = v;
        _steerLengths[_steerRuns] = 1;
        _steerRuns++;
    }

    /// <summary>Appends one sample of the rewind hold; the runs alternate released, held, released … from released.</summary>
    internal void AddHold(bool held)
    {
        bool lastHeld = _holdRunCount % 2 == 0;
        if (_holdRunCount > 0 && (held == lastHeld))
        {
            _holdRuns[_holdRunCount - 1]++;
            return;
        }
        if (_holdRunCount == 0 && held)
            PushHoldRun(0);
        PushHoldRun(1);
    }

    private void PushHoldRun(int length)
    {
        if (_holdRunCount == _holdRuns.Length)
            Array.Resize(ref _holdRuns, _holdRuns.Length * 2);
        _holdRuns[_holdRunCount++] = length;
    }

    internal void AddCommand(ReplayCommand command) => _commands.Add(command);

    // ---- read while playing ----

    /// <summary>Walks the steering frame by frame.</summary>
    internal struct SteeringCursor
    {
        private int _run;
        private int _used;

        public int Next(Replay replay)
        {
            while (_run < replay._steerRuns && _used >= replay._steerLengths[_run])
            {
                _run++;
                _used = 0;
            }
            if (_run >= replay._steerRuns)
                return 0;
            _used++;
            return replay._steerValues[_run];
        }
    }

    /// <summary>Walks the rewind hold sample by sample (released once the record runs out).</summary>
    internal struct HoldCursor
    {
        private int _run;
        private int _used;

        public bool Next(Replay replay)
        {
            while (_run < replay._holdRunCount && _used >= replay._holdRuns[_run])
            {
                _run++;
                _used = 0;
            }
            if (_run >= replay._holdRunCount)
                return false;
            _used++;
            return _run % 2 == 1;
        }
    }

    // ---- the file ----

    /// <summary>The file's bytes: magic, format version, the payload's length, the payload and its digest.</summary>
    public byte[] ToBytes()
    {
        using var payload = new MemoryStream(4096);
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
            WritePayload(w);
        byte[] body = payload.ToArray();
        using var file = new MemoryStream(body.Length + 32);
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(body.Length);
            w.Write(body);
            w.Write(SHA256.HashData(body), 0, DigestBytes);
        }
        return file.ToArray();
    }

    private void WritePayload(BinaryWriter w)
    {
        w.Write(BuildFingerprint);
        w.Write(Level);
        w.Write(LevelFingerprint);
        w.Write(Seed);
        w.Write(FrameTime);
        w.Write(StartSpeed);
        w.Write(StartRound);
        w.Write(PointsInScene);
        w.Write(StartTime.ToUniversalTime().Ticks);
        w.Write(PlayerName);
        w.Write7BitEncodedInt(FrameCount);

        w.Write7BitEncodedInt(_steerRuns);
        for (int i = 0; i < _steerRuns; i++)
        {
            // a run is mostly one byte: its length above two bits that say none, right, left or "a byte follows"
            sbyte v = _steerValues[i];
            int code = v switch { 0 => 0, 1 => 1, -1 => 2, _ => 3 };
            w.Write7BitEncodedInt64(((long)_steerLengths[i] << 2) | (uint)code);
            if (code == 3)
                w.Write(v);
        }
        w.Write7BitEncodedInt(_holdRunCount);
        for (int i = 0; i < _holdRunCount; i++)
            w.Write7BitEncodedInt(_holdRuns[i]);
        w.Write7BitEncodedInt(_commands.Count);
        int lastFrame = 0;
        foreach (var c in _commands)
        {
            w.Write7BitEncodedInt(c.Frame - lastFrame);
            w.Write((byte)c.Phase);
            w.Write((byte)c.Kind);
            lastFrame = c.Frame;
        }

        var r = Result;
        w.Write(r.Points);
        w.Write(r.Length);
        w.Write(r.Checkpoint);
        w.Write(r.Round);
        w.Write(r.Score);
        w.Write(r.PlayTimeMs);
        w.Write(r.StateHash);

        w.Write(Ghost is not null);
        Ghost?.Write(w);
    }

    /// <summary>Reads a replay file's bytes; a damaged, truncated or foreign one raises <see cref="ReplayException"/> saying what is wrong.</summary>
    public static Replay FromBytes(ReadOnlySpan<byte> bytes)
    {
        const int Header = 4 + 1 + 4;
        if (bytes.Length < Header + DigestBytes)
            throw new ReplayException($"The replay is cut short ({bytes.Length} bytes).");
        if (BitConverter.ToUInt32(bytes[..4]) != Magic)
            throw new ReplayException("This is not a replay file.");
        byte version = bytes[4];
        if (version != FormatVersion)
            throw new ReplayException($"The replay's format {version} is not the one this game reads ({FormatVersion}); it was made by another version of the game.");
        int length = BitConverter.ToInt32(bytes.Slice(5, 4));
        if (length < 0 || length > bytes.Length - Header - DigestBytes)
            throw new ReplayException($"The replay is cut short: it announces {length} bytes, the file holds {Math.Max(0, bytes.Length - Header - DigestBytes)}.");
        if (length != bytes.Length - Header - DigestBytes)
            throw new ReplayException("The replay has bytes after its end; it is damaged.");
        var body = bytes.Slice(Header, length);
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(body, digest);
        if (!digest[..DigestBytes].SequenceEqual(bytes.Slice(Header + length, DigestBytes)))
            throw new ReplayException("The replay is damaged (its check sum does not match).");
        try
        {
            using var stream = new MemoryStream(body.ToArray(), writable: false);
            using var r = new BinaryReader(stream, Encoding.UTF8);
            var replay = ReadPayload(r);
            if (stream.Position != stream.Length)
                throw new ReplayException("The replay has data after its end; it is damaged.");
            return replay;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or InvalidDataException or ArgumentException or OverflowException)
        {
            throw new ReplayException($"The replay is damaged ({e.Message}).", e);
        }
    }

    private static Replay ReadPayload(BinaryReader r)
    {
        var replay = new Replay(16, 16)
        {
            BuildFingerprint = ReadName(r, "build"),
            Level = ReadName(r, "level"),
            LevelFingerprint = r.ReadUInt64(),
            Seed = r.ReadInt32(),
            FrameTime = r.ReadSingle(),
            StartSpeed = r.ReadDouble(),
            StartRound = r.ReadInt32(),
            PointsInScene = r.ReadInt32(),
        };
        long ticks = r.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new InvalidDataException("its start time is out of range");
        replay.StartTime = new DateTime(ticks, DateTimeKind.Utc);
        replay.PlayerName = ReadName(r, "player name");
        if (!(replay.FrameTime is > 0.001f and < 1f))
            throw new InvalidDataException($"its frame time {replay.FrameTime} is out of range");
        int frames = r.Read7BitEncodedInt();
        if (frames is <= 0 or > MaxFrames)
            throw new InvalidDataException($"it claims {frames} frames");
        replay.FrameCount = frames;

        int runs = Count(r, frames, "steering runs");
        long total = 0;
        replay._steerValues = new sbyte[Math.Max(1, runs)];
        replay._steerLengths = new int[replay._steerValues.Length];
        for (int i = 0; i < runs; i++)
        {
            long packed = r.Read7BitEncodedInt64();
            long length = packed >> 2;
            int code = (int)(packed & 3);
            sbyte v = code switch { 0 => 0, 1 => 1, 2 => -1, _ => r.ReadSByte() };
            if (length <= 0 || length > frames)
                throw new InvalidDataException($"steering run {i} is {length} frames long");
            total += length;
            replay._steerValues[i] = v;
            replay._steerLengths[i] = (int)length;
        }
        replay._steerRuns = runs;
        if (total != frames)
            throw new InvalidDataException($"its steering covers {total} frames, not {frames}");

        int holds = Count(r, frames + 1, "rewind holds");
        replay._holdRuns = new int[Math.Max(1, holds)];
        for (int i = 0; i < holds; i++)
        {
            int length = r.Read7BitEncodedInt();
            // only the first run (released) may be empty: a hold that starts at once
            if (length < 0 || (length == 0 && i > 0))
                throw new InvalidDataException($"rewind hold run {i} is {length} long");
            replay._holdRuns[i] = length;
        }
        replay._holdRunCount = holds;

        int commands = Count(r, frames * 8, "commands");
        int frame = 0;
        for (int i = 0; i < commands; i++)
        {
            frame += r.Read7BitEncodedInt();
            var phase = (ReplayPhase)r.ReadByte();
            var kind = (ReplayCommandKind)r.ReadByte();
            if (frame < 0 || frame >= frames)
                throw new InvalidDataException($"command {i} falls on frame {frame} of {frames}");
            if (!Enum.IsDefined(phase) || !Enum.IsDefined(kind))
                throw new InvalidDataException($"command {i} is unknown");
            replay._commands.Add(new ReplayCommand(frame, phase, kind));
        }
        if (commands == 0 || replay._commands[^1] is not { Kind: ReplayCommandKind.Close } last || last.Frame != frames - 1)
            throw new InvalidDataException("it does not end with the game's close");

        replay.Result = new ReplayResult(r.ReadInt32(), r.ReadDouble(), r.ReadInt32(), r.ReadInt32(), r.ReadInt64(), r.ReadInt64(), r.ReadUInt64());
        if (r.ReadBoolean())
            replay.Ghost = GhostTrack.Read(r);
        return replay;
    }

    private static int Count(BinaryReader r, long max, string what)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > max)
            throw new InvalidDataException($"it claims {n} {what}");
        return n;
    }

    private static string ReadName(BinaryReader r, string what)
    {
        string s = r.ReadString();
        if (s.Length > 256)
            throw new InvalidDataException($"its {what} is {s.Length} characters long");
        return s;
    }
}
