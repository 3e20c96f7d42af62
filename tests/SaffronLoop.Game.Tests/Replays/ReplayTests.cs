/*
 * Proves that a recorded game plays back to the same result, and that damaged, foreign or changed
 * replays are turned away with a clear message. RecordedGame plays one long game through
 * ScriptedPlayer, and xUnit shares it among the tests of ReplayTests. Those tests play it back in
 * hosts from NewHost, mostly through Play, or in a child process of the game through RunMain. Each
 * host must have its replay queued with PlayNext before the level is loaded, as loading is what
 * starts or refuses it. BestReplayButtonTests covers the way from a finished game to its replay on
 * the score screen.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Replays;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.Replays;

/// <summary>
/// A game of Terrarium played for a while by the autopilot and a scripted player (keys for the deaths, the rewinds,
/// the pauses, a lost focus and the rounds' debug key), recorded, written to a file and read back.
/// </summary>
public sealed class RecordedGame : IDisposable
{
    /// <summary>Minutes of play time.</summary>
    private const double Minutes = 10;

    public RecordedGame()
    {
        var playTime = TimeSpan.FromMinutes(Minutes);
        // A folder of its own for each run, so test runs side by side don't share files.
        Folder = Path.Combine(Path.GetTempPath(), "saffron-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        using var host = ReplayTests.NewHost(seed: 7, autopilot: true, debugKeys: true);
        // Set before the game starts, as the best replay is stored under this folder and its path
        // is read from there below.
        host.Runtime.DataFolder = Folder;
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        var game = EngineObject.FindObjectOfType<Game>()!;
        Script = new ScriptedPlayer(host, game);
        Script.PlayFor(playTime);
        // Read before quitting, so the count leaves out the step that ends the game.
        Frames = host.Runtime.Time.FrameCount;
        game.QuitGame();
        // The recording is picked up only after the quit has had a frame to run. The host goes
        // away with the constructor; the replay object and its file stay for the tests.
        host.Step();
        Replay = host.Runtime.GetSystem<ReplaySystem>().LastRecorded ?? throw new InvalidOperationException("the game was not recorded");
        Path_ = ReplayStore.PathOf(host.Runtime, TerrariumScene.Name)!;
    }

    public string Folder { get; }

    public Replay Replay { get; }

    /// <summary>The best replay's file in the data folder.</summary>
    public string Path_ { get; }

    public ScriptedPlayer Script { get; }

    public int Frames { get; }

    /// <summary>
    /// xUnit calls this once the tests of the class are done. A file still in use, or a folder
    /// already gone, raises an IOException and must not fail the run.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Plays like a person who lets the autopilot steer most of the time: it spins into its own body now and then, takes the rewinds, pauses, and hurries the rounds with F5.</summary>
public sealed class ScriptedPlayer(HeadlessHost host, Game game)
{
    public int Deaths { get; private set; }

    public int Pauses { get; private set; }

    /// <summary>
    /// Each pass lets go of the keys tapped in the last one, takes one branch and steps one frame.
    /// The branches go by rank: a running pause, the end of a round, death, a spin, then the
    /// actions set by the frame number. It ends at the play time, at the frame limit, or when the
    /// snake is dead with no rewinds left.
    /// </summary>
    public void PlayFor(TimeSpan playTime)
    {
        var input = host.Runtime.Input;
        var snake = game.Snake!;
        var pilot = snake.GetComponent<SnakeAutopilot>()!;
        var control = game.RewindControl!;
        bool wasDead = false;
        int holdFrames = 0;
        int spinFrames = 0;
        int menuFrames = 0;
        int pausedAt = -1;
        int frame = 0;
        // Twice the frames of the play time at 60 a second: 10 minutes give 72000. It ends the
        // loop even if the play time stops growing.
        int maxFrames = (int)(playTime.TotalSeconds * 60 * 2);
        while (game.PlayTime < playTime && frame++ < maxFrames)
        {
            // Releasing first means that R, F5 and Escape are each down for a single frame. Return
            // is left alone during a pause, whose branch presses and releases it itself.
            input.ReleaseKey(KeyCode.R);
            input.ReleaseKey(KeyCode.F5);
            input.ReleaseKey(KeyCode.Escape);
            if (pausedAt < 0)
                input.ReleaseKey(KeyCode.Return);
            var top = MenuScreenManager.Instance.ActiveScreen;
            // Counts the change from alive to dead, so a death that lasts many frames counts once,
            // and a new one after a rewind counts again.
            if (snake.IsDead && !wasDead)
                Deaths++;
            wasDead = snake.IsDead;

            if (pausedAt >= 0)
            {
                // Return resumes from the pause menu a second later
                if (frame - pausedAt == 60)
                    input.PressKey(KeyCode.Return);
                else if (frame - pausedAt > 61)
                {
                    // Return goes down 60 passes after the pause and comes up at 62, so the game
                    // sees it held for two frames.
                    input.ReleaseKey(KeyCode.Return);
                    pausedAt = -1;
                }
            }
            else if (top is GameMenuScript.EndRoundMenu)
            {
                // The menu stays up for 90 passes before Return closes it. The release at the top
                // of the next pass ends the tap.
                if (++menuFrames == 90)
                {
                    input.PressKey(KeyCode.Return);
                    menuFrames = 0;
                }
            }
            else if (snake.IsDead)
            {
                // Death also ends the steering of a spin. The rest of spinFrames is kept, so after
                // a rewind that branch counts down with the key up and the autopilot on, and the
                // timed actions wait until it reaches 0.
                pilot.Enabled = true;
                input.ReleaseKey(KeyCode.LeftArrow);
                // A rewind passes through this chain over many frames. In the end menu the stored
                // period is set to -1, which no day gives, if the rewind button isn't there; then
                // R is tapped while it is. Once the rewind control shows, Return is held for 45
                // passes and released. The hold counter starts again at the R taps, so each rewind
                // gets a full hold.
                if (control.CurrentState == RewindControl.State.Shown || control.CurrentState == RewindControl.State.Rewinding)
                {
                    // hold Return a while, then let go
                    if (holdFrames++ < 45)
                        input.PressKey(KeyCode.Return);
                    else
                        input.ReleaseKey(KeyCode.Return);
                }
                else if (top is GameMenuScript.EndGameMenu && Utils.FindTag(UITagEnum.RewindButton).GameObject.ActiveInHierarchy)
                {
                    // R tapped every other frame until the button takes it
                    holdFrames = 0;
                    // The key is released at the top of each pass, so pressing on even frames
                    // makes separate taps rather than one long hold.
                    if (frame % 2 == 0)
                        input.PressKey(KeyCode.R);
                }
                else if (top is GameMenuScript.EndGameMenu && game.RewindsAvailable > 0)
                {
                    // every rewind of this test is the free one
                    host.Settings.SetInt(UserStats.FreeRewindKey, -1);
                }
                else if (top is GameMenuScript.EndGameMenu && game.RewindsAvailable <= 0)
                {
                    // Nothing can bring the snake back, so the game ends here, short of the play
                    // time asked for.
                    break;
                }
            }
            else if (spinFrames > 0)
            {
                // the player takes over and holds left: a tight circle into its own body
                if (--spinFrames == 0)
                {
                    // Reached only if the spin runs out; if the snake dies first, the branch above
                    // gives the steering back.
                    input.ReleaseKey(KeyCode.LeftArrow);
                    pilot.Enabled = true;
                }
            }
            else if (frame % 5400 == 2000)
            {
                // Due at passes 2000, 7400, 12800 and so on. An action whose pass falls in a
                // pause, a menu, a death or a spin is skipped, not put off.
                pilot.Enabled = false;
                input.PressKey(KeyCode.LeftArrow);
                spinFrames = 400;
            }
            else if (frame % 2400 == 600 && game.Checkpoint < 3)
            {
                // Due at passes 600, 3000, 5400 and so on. Escape is also due at 3000, and F5 goes
                // first there while the checkpoint is under 3.
                input.PressKey(KeyCode.F5);
            }
            else if (frame % 7000 == 3000)
            {
                input.PressKey(KeyCode.Escape);
                pausedAt = frame;
                Pauses++;
            }
            else if (frame % 7000 == 6000)
            {
                // the window loses the focus for a moment
                host.Runtime.ApplicationPause(true);
                // A whole frame runs without the focus. Getting it back doesn't count as resuming:
                // pausedAt sends the next passes to the branch that presses Return, as after
                // Escape.
                host.Step();
                host.Runtime.ApplicationPause(false);
                pausedAt = frame;
                Pauses++;
            }
            // Keys set above are seen by this frame, so all input must be in place before it.
            host.Step();
        }
        input.ReleaseAll();
    }
}

/// <summary>
/// One RecordedGame serves the whole class, so its replay must stay as it is. Tests that need a
/// changed one make a copy with FromBytes(ToBytes()), and write their files under new names in its
/// folder.
/// </summary>
public class ReplayTests(RecordedGame recorded, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<RecordedGame>
{
    /// <summary>
    /// Random numbers, autopilot and debug keys are set before any scene is loaded. The caller owns
    /// the host and must dispose of it.
    /// </summary>
    internal static HeadlessHost NewHost(int seed, bool autopilot = false, bool debugKeys = false)
    {
        var host = new HeadlessHost();
        host.Runtime.Services.Random = new SeededRandom(seed);
        host.Runtime.GetSystem<AutopilotSwitch>().Enabled = autopilot;
        host.Runtime.GetSystem<DebugKeysSwitch>().Enabled = debugKeys;
        GameScenes.Register(host.Runtime.SceneManager);
        return host;
    }

    /// <summary>Plays <paramref name="replay"/> in a new headless host, fed real frame times from <paramref name="realDeltas"/> in turn.</summary>
    private static (ReplaySystem System, RecordingLog Log) Play(Replay replay, double[]? realDeltas = null, int seed = 99)
    {
        // The default seed of 99 differs from the 7 of the recording, so an equal result can't
        // come from the host's own random numbers.
        var host = NewHost(seed);
        var system = host.Runtime.GetSystem<ReplaySystem>();
        bool ended = false;
        // Attached before the level is loaded, because a refusal ends the replay while
        // LoadSceneNow is still running.
        system.Ended = _ => ended = true;
        system.PlayNext(replay);
        host.Runtime.SceneManager.LoadSceneNow(replay.Level);
        var clock = new FrameClock();
        int pictures = 0;
        // Ten frames beyond the recorded length are allowed; a replay that still hasn't ended then
        // leaves the loop, and the caller's checks fail.
        while (!ended && host.Runtime.Time.FrameCount < replay.FrameCount + 10)
        {
            // Without real times, each pass runs one frame. With them the clock says how many are
            // due for a picture, perhaps none: 0.007 s is less than a frame of 1/60 s, while 0.12
            // s spans about seven. The list starts over when it runs out.
            int due = realDeltas is null ? 1 : clock.Advance(realDeltas[pictures++ % realDeltas.Length]);
            for (int i = 0; i < due && !ended; i++)
                host.Runtime.Frame(clock.FrameTime);
        }
        host.Dispose();
        return (system, host.Log!);
    }

    [Fact]
    public void ATenMinuteGameWithDeathsRewindsPausesAndRoundsReplaysToTheSameEnd()
    {
        var replay = recorded.Replay;
        var r = replay.Result;
        // These checks make sure that the recording holds deaths, rewinds, rounds and pauses. A
        // dull game would replay equally well and prove little.
        Assert.True(r.PlayTimeMs >= 600_000, $"the game lasted {r.PlayTimeMs} ms");
        Assert.True(recorded.Script.Deaths >= 3, $"{recorded.Script.Deaths} deaths");
        Assert.True(r.Round >= 2, $"round {r.Round}");
        Assert.True(recorded.Script.Pauses >= 2);
        Assert.Contains(replay.Commands, c => c.Kind == ReplayCommandKind.BeginRewind);
        Assert.Contains(replay.Commands, c => c.Kind == ReplayCommandKind.NextRound);
        Assert.Contains(replay.Commands, c => c.Kind == ReplayCommandKind.Pause && c.Phase == ReplayPhase.EndOfFrame);

        // the file the store kept is the recording, well under 64 KB
        var bytes = File.ReadAllBytes(recorded.Path_);
        Assert.True(bytes.Length < 64 * 1024, $"the replay takes {bytes.Length} bytes");
        var read = ReplayStore.Read(recorded.Path_);
        Assert.Equal(r, read.Result);
        Assert.Equal(replay.FrameCount, read.FrameCount);

        // Plays what was read from the file, not the object in memory, so a value lost in writing
        // would show up as another result.
        var (system, _) = Play(read);
        Assert.Null(system.Refusal);
        Assert.Equal(r, system.PlayedResult);
        output.WriteLine($"{recorded.Frames} frames, {recorded.Script.Deaths} deaths, {recorded.Script.Pauses} pauses, {replay.Commands.Count} commands, {replay.SteeringRuns} steering runs, {bytes.Length} bytes; {r}");

        // the seed is what throws the points: another one and the same hands end elsewhere
        var reseeded = Replay.FromBytes(read.ToBytes());
        // Only the seed changes; steering and commands stay the same. The replay still runs to its
        // end, but must report that it didn't match the recording.
        reseeded.Seed++;
        var (other, _) = Play(reseeded);
        Assert.NotEqual(r.StateHash, other.PlayedResult!.Value.StateHash);
        Assert.False(other.PlayedAsRecorded);
    }

    [Fact]
    public void UnevenFrameTimesOnScreenPlayTheSameFrames()
    {
        // a screen that draws at 23 to 144 pictures a second, with hitches: the game still runs 1/60 s frames
        double[] deltas = [0.016, 0.007, 0.043, 0.0167, 0.0169, 0.033, 0.0069, 0.12, 0.0166, 0.021];
        var (system, _) = Play(recorded.Replay, deltas);
        Assert.Equal(recorded.Replay.Result, system.PlayedResult);
    }

    [Fact]
    public async Task TheSameReplayInAChildProcessEndsOnTheSameHash()
    {
        // The child gets a data folder of its own and so leaves the best replay of the recorded
        // game alone.
        string data = Path.Combine(recorded.Folder, "child");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["exec", Path.Combine(AppContext.BaseDirectory, "SaffronLoop.Game.dll"), "--headless", "--replay", recorded.Path_, "--data-dir", data])
            psi.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(psi)!;
        // Started before standard output is awaited. If the error pipe filled up with nobody
        // reading, the child would stall and its output would not end.
        var errors = child.StandardError.ReadToEndAsync();
        string output = await child.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await child.WaitForExitAsync(timeout.Token);
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {await errors}");
        var r = recorded.Replay.Result;
        // The space after the number is part of the check: "points 12 " is not found in "points
        // 120 ". The hash is compared as 16 lowercase hex digits, with leading zeros.
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"points {r.Points} "), output);
        Assert.Contains($"hash {r.StateHash:x16}", output);
    }

    [Fact]
    public void AReplayOfAChangedLevelIsRefusedAndNotPlayed()
    {
        var host = NewHost(3);
        // the same level with one rock a little to the side
        host.Runtime.SceneManager.Register(TerrariumScene.Name, scene =>
        {
            // Built as usual, then changed: the first collider on the object layer with no
            // rigidbody above it moves by half a unit. Registering under the same name makes the
            // load below use this version.
            TerrariumScene.Build(scene);
            var rock = scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Collider>(includeInactive: true))
                .First(c => c.GameObject.Layer == Layers.Object && c.GetComponentInParent<Rigidbody>() is null).Transform;
            rock.Position += new Vector3(0.5f, 0f, 0f);
        });
        var system = host.Runtime.GetSystem<ReplaySystem>();
        bool ended = false;
        system.Ended = _ => ended = true;
        system.PlayNext(recorded.Replay);
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        // No frame has been stepped, so the refusal must come from loading the level alone.
        Assert.True(ended);
        Assert.Contains("another version of the level 'Terrarium'", system.Refusal);
        Assert.False(system.IsPlaying);
        // Playback blocks the player's input, so a refused replay has to leave it open.
        Assert.False(host.Runtime.Input.Blocked);
        host.Dispose();
    }

    [Fact]
    public void FramesOfAnotherLengthStopTheReplayInsteadOfPlayingAnotherGame()
    {
        var host = NewHost(3);
        // Frames of 1/30 s are twice as long as the recorded ones, so the same steering would lead
        // to another game.
        host.FrameTime = 1f / 30f;
        var system = host.Runtime.GetSystem<ReplaySystem>();
        system.Ended = _ => { };
        system.PlayNext(recorded.Replay);
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        host.Step(3);
        Assert.Contains("frames last 16.667 ms, this run's 33.333 ms", system.Refusal);
        Assert.Null(system.PlayedResult);
        host.Dispose();
    }

    [Fact]
    public void AReplayOfAnotherBuildIsRefusedByTheCommandLine()
    {
        // A round trip through bytes gives a separate copy, so the new fingerprint doesn't reach
        // the shared recording.
        var other = Replay.FromBytes(recorded.Replay.ToBytes());
        other.BuildFingerprint = "an older build";
        string path = Path.Combine(recorded.Folder, "old.replay");
        ReplayStore.Write(path, other);
        var (code, errors) = RunMain("--headless", "--replay", path, "--data-dir", Path.Combine(recorded.Folder, "old"));
        Assert.Equal(Program.UsageError, code);
        Assert.Contains("made by another version of the game", errors);
    }

    /// <summary>
    /// Each name needs its arm in the switch of the test below, which throws for one it doesn't
    /// know. The second value is a part of the expected message.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "empty", "cut short" },
        { "half", "cut short" },
        { "last byte gone", "cut short" },
        { "a byte flipped", "damaged" },
        { "a byte more", "bytes after its end" },
        { "not a replay", "not a replay file" },
        { "another format", "format 9" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ATruncatedOrCorruptFileGivesAClearErrorAndIsIgnored(string damage, string message)
    {
        byte[] good = recorded.Replay.ToBytes();
        // Each arm damages the same good bytes in one way. The text that is no replay gets 40 more
        // bytes, and must be refused for what it is rather than as cut short. Writing 9 at index 4
        // is what the error reports as format 9.
        byte[] bad = damage switch
        {
            "empty" => [],
            "half" => good[..(good.Length / 2)],
            "last byte gone" => good[..^1],
            "a byte flipped" => Flip(good, good.Length / 3),
            "a byte more" => [.. good, 0],
            "not a replay" => "{\"points\": 3}"u8.ToArray().Concat(new byte[40]).ToArray(),
            "another format" => Set(good, 4, 9),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        var e = Assert.Throws<ReplayException>(() => Replay.FromBytes(bad));
        Assert.Contains(message, e.Message);

        // the store reports the file and offers no replay; the command line names the problem and runs nothing
        string folder = Path.Combine(recorded.Folder, "damaged-" + Guid.NewGuid().ToString("N"));
        var host = NewHost(1);
        host.Runtime.DataFolder = folder;
        string path = ReplayStore.PathOf(host.Runtime, TerrariumScene.Name)!;
        // Nothing has been stored under this new folder yet, so the directory must exist before
        // the bad file is written by hand.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bad);
        Assert.Null(ReplayStore.LoadBest(host.Runtime, TerrariumScene.Name));
        Assert.Contains(host.Log!.Errors, l => l.Contains(path, StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
        // a new game replaces the damaged one
        Assert.True(ReplayStore.OfferBest(host.Runtime, recorded.Replay));
        // The damaged file must not stand in the way: the offer is accepted and the file can be
        // read again.
        Assert.Equal(recorded.Replay.Result, ReplayStore.LoadBest(host.Runtime, TerrariumScene.Name)!.Result);
        host.Dispose();

        // The same bytes go through the command line, from a separate file and with a separate
        // data folder, as the store's file has been replaced by now.
        var (code, errors) = RunMain("--headless", "--replay", WriteTemp(bad), "--data-dir", Path.Combine(folder, "cli"));
        Assert.Equal(Program.UsageError, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void OnlyABetterGameReplacesALevelsBestReplay()
    {
        var host = NewHost(1);
        // A new folder has no best replay, so the first offer is accepted whatever its score.
        host.Runtime.DataFolder = Path.Combine(recorded.Folder, "best-" + Guid.NewGuid().ToString("N"));
        var best = recorded.Replay;
        Assert.True(ReplayStore.OfferBest(host.Runtime, best));
        var worse = Replay.FromBytes(best.ToBytes());
        // One score less but 50 points more is refused, so the score decides before the points.
        worse.Result = best.Result with { Score = best.Result.Score - 1, Points = best.Result.Points + 50 };
        Assert.False(ReplayStore.OfferBest(host.Runtime, worse));
        var better = Replay.FromBytes(best.ToBytes());
        // With an equal score, a single extra point is enough to win.
        better.Result = best.Result with { Points = best.Result.Points + 1 };
        Assert.True(ReplayStore.OfferBest(host.Runtime, better));
        Assert.Equal(better.Result, ReplayStore.LoadBest(host.Runtime, TerrariumScene.Name)!.Result);
        host.Dispose();
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy, so the caller's array stays whole.
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero changes the byte whatever it held.
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] Set(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    private string WriteTemp(byte[] bytes)
    {
        // The file lies in the recording's folder and is deleted with it.
        string path = Path.Combine(recorded.Folder, Guid.NewGuid().ToString("N") + ".replay");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Runs the game as its own process and returns the exit code with all of its error output, so
    /// a test sees what a user at the command line would get.
    /// </summary>
    private static (int Code, string Errors) RunMain(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["exec", Path.Combine(AppContext.BaseDirectory, "SaffronLoop.Game.dll"), .. args])
            psi.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(psi)!;
        // Standard output is drained in the background and dropped. Otherwise a full pipe could
        // stop the child while the next line waits for the end of its errors.
        _ = child.StandardOutput.ReadToEndAsync();
        string errors = child.StandardError.ReadToEnd();
        // The exit code can be read only after the process has ended; one that takes over 60
        // seconds more fails the test.
        Assert.True(child.WaitForExit(60_000));
        return (child.ExitCode, errors);
    }
}

public class BestReplayButtonTests
{
    [Fact]
    public void TheScoreScreenPlaysTheLevelsBestReplayWhichPaysNothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "saffron-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the host is disposed of before the finally block deletes
            // its folder.
            using var host = ReplayTests.NewHost(seed: 5, autopilot: true);
            host.Runtime.DataFolder = folder;
            var scenes = host.Runtime.SceneManager;
            var replays = host.Runtime.GetSystem<ReplaySystem>();

            // a short game, quit to the main menu: it becomes the level's best replay
            scenes.LoadSceneNow(TerrariumScene.Name);
            host.Step(900);
            var game = EngineObject.FindObjectOfType<Game>()!;
            game.QuitGame();
            // Waits for a selected button as well as for the scene, since the menu takes input
            // only once it is set up. The ?. covers frames in which there is no menu yet.
            Assert.True(host.RunUntil(() => scenes.ActiveScene.Name == MainMenuScene.Name && EngineObject.FindObjectOfType<MainMenuScript>()?.SelectedButton is not null, 1200));
            var recorded = replays.LastRecorded!;
            Assert.NotNull(ReplayStore.LoadBest(host.Runtime, TerrariumScene.Name));
            // Taken after the real game has been paid and counted, so any later change could come
            // only from the replay.
            int coins = UserStats.Coins;
            long played = LevelStats.GetStats(TerrariumScene.Name).TimePlayed;

            // the score screen offers it with its points; R plays it
            EngineObject.FindObjectOfType<MainMenuScript>()!.Score();
            host.Step();
            var button = EngineObject.FindObjectOfType<BestReplayButton>()!;
            Assert.True(button.GameObject.ActiveInHierarchy);
            Assert.Contains($"{recorded.Result.Points} points", button.caption!.Value);
            host.Runtime.Input.PressKey(KeyCode.R);
            host.Step();
            // Released after one frame, so the key is a tap and isn't still held when the replay
            // starts.
            host.Runtime.Input.ReleaseKey(KeyCode.R);
            Assert.True(host.RunUntil(() => replays.IsPlaying, 600), $"the replay did not start: {replays.Refusal} in {scenes.ActiveScene.Name}, {string.Join(" / ", host.Log!.Errors)}");
            Assert.True(host.Runtime.Input.Blocked);
            // Allows the recorded length and 60 frames more before the test gives up.
            Assert.True(host.RunUntil(() => replays.PlayedResult is not null, recorded.FrameCount + 60));
            Assert.Equal(recorded.Result, replays.PlayedResult);

            // then back to the menu, with nothing paid and no statistics changed
            Assert.True(host.RunUntil(() => scenes.ActiveScene.Name == MainMenuScene.Name && EngineObject.FindObjectOfType<MainMenuScript>()?.SelectedButton is not null, 900));
            Assert.False(host.Runtime.Input.Blocked);
            Assert.Equal(coins, UserStats.Coins);
            Assert.Equal(played, LevelStats.GetStats(TerrariumScene.Name).TimePlayed);
            // Playing a replay must not itself be recorded, so the last recording is still the
            // same object.
            Assert.Same(recorded, replays.LastRecorded);
        }
        finally
        {
            // Deleting a missing folder would throw and hide the failure of a test that stopped
            // before anything was stored.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void WithoutABestReplayTheButtonStaysHidden()
    {
        using var host = ReplayTests.NewHost(seed: 5);
        // The folder name is new, so no best replay can be found under it.
        host.Runtime.DataFolder = Path.Combine(Path.GetTempPath(), "saffron-replay-" + Guid.NewGuid().ToString("N"));
        host.Runtime.SceneManager.LoadSceneNow(MainMenuScene.Name);
        host.Step(2);
        EngineObject.FindObjectOfType<MainMenuScript>()!.Score();
        host.Step();
        // Hidden objects must be included in the search, or the button would come back as null
        // instead of inactive.
        var button = EngineObject.FindObjectOfType<BestReplayButton>(includeInactive: true)!;
        Assert.False(button.GameObject.ActiveInHierarchy);
    }
}
