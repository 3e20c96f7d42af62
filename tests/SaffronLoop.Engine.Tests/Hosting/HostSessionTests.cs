/*
 * Runs HostSession as the executable does, without a window: options are parsed, Create opens the
 * data folder and registers scenes, a start scene is loaded, frames run, and disposing the session
 * tears everything down. What was saved is then checked by loading the settings file from disk
 * into a fresh SettingsStore, so nothing is taken from memory. Other tests cover quitting on a
 * signal, folders that cannot be used, and the lock that keeps a second game out of a folder. Each
 * test works in its own temporary folder and removes it in a finally block.
 */
namespace SaffronLoop.Engine.Tests.Hosting;

/// <summary>The executable's session on the headless path: start-up in a data folder and the shutdown order.</summary>
public class HostSessionTests
{
    /// <summary>
    /// Writes settings during teardown. The two values reach the file only if the scene is unloaded
    /// before the settings are saved.
    /// </summary>
    private sealed class WritesOnDisableAndDestroy : Behaviour
    {
        protected internal override void OnDisable() => Settings.SetInt("disabled", 1);

        protected internal override void OnDestroy() => Settings.SetInt("closed", 1);
    }

    [Fact]
    public void HeadlessRunUnloadsTheSceneThenSavesWhatItWrote()
    {
        // The folder is only named here, not created, so the session has to create it. That is
        // also why the clean-up first asks whether it exists.
        string dir = Path.Combine(Path.GetTempPath(), "saffron-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            WritesOnDisableAndDestroy? writer = null;
            var session = HostSession.Create(HostOptions.Parse(["--headless", "--frames", "3", "--data-dir", dir]),
                scenes => scenes.Register("Main", _ => writer = new GameObject("writer").AddComponent<WritesOnDisableAndDestroy>()));
            // The end of this block disposes the session, and that is the shutdown under test. The
            // assertions below depend on it having finished.
            using (session)
            {
                session.LoadStartScene("Main");
                session.RunHeadless();
                // Written after the last frame, so it is found on disk only if disposing saves the
                // settings.
                Settings.SetString("name", "Ada");
            }

            Assert.True(writer!.IsDestroyed);
            var log = new RecordingLog();
            // A separate log goes with the reload: if it stays empty, the saved file was read back
            // without an error.
            var reloaded = SettingsStore.Load(Path.Combine(dir, SettingsStore.FileName), log);
            Assert.Equal(("Ada", 1, 1), (reloaded.GetString("name"), reloaded.GetInt("disabled"), reloaded.GetInt("closed")));
            Assert.Empty(log.Errors);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTouchOptionIsKnownBeforeTheFirstFrame(bool touch)
    {
        string dir = Path.Combine(Path.GetTempPath(), "saffron-touch-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] args = touch ? ["--headless", "--touch", "--data-dir", dir] : ["--headless", "--data-dir", dir];
            // No scene is loaded and no frame is run, so the flag can only have been set by
            // Create.
            using var session = HostSession.Create(HostOptions.Parse(args), _ => { });
            Assert.Equal(touch, session.Runtime.Input.TouchSupported);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Does what the signal handler does in the middle of a frame, twice, and records how that frame ends.</summary>
    private sealed class SignalsInFrame : Behaviour
    {
        /// <summary>
        /// The frame in which both requests are made; the test sets it after adding the component,
        /// before any frame runs.
        /// </summary>
        public int AtFrame;
        public bool FirstCancelsTheKill;
        /// <summary>
        /// Starts as the opposite of the expected answer, so false proves that the second request
        /// was really made. FirstCancelsTheKill starts false for the same reason.
        /// </summary>
        public bool SecondCancelsTheKill = true;

        protected internal override void Update()
        {
            if (Time.FrameCount != AtFrame)
                return;
            // The first request answers true and turns the signal into an orderly quit. The second
            // answers false, so a user who signals again is not held up by a shutdown in progress.
            FirstCancelsTheKill = QuitSignals.Request(Runtime.Current, "SIGTERM");
            SecondCancelsTheKill = QuitSignals.Request(Runtime.Current, "SIGINT (Ctrl-C)");
        }

        // the frame the signal came in still runs to its end
        protected internal override void LateUpdate() => Settings.SetInt("last-late-update", Time.FrameCount);

        protected internal override void OnDestroy() => Settings.SetInt("closed", 1);
    }

    [Fact]
    public void ASignalQuitsAtTheEndOfTheFrameAndTheSettingsAreSaved()
    {
        string dir = Path.Combine(Path.GetTempPath(), "saffron-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            SignalsInFrame? probe = null;
            // The frame limit is far beyond the signal's frame, so a run that stops at 5 was
            // stopped by the signal and not by the limit.
            var session = HostSession.Create(HostOptions.Parse(["--headless", "--frames", "100000", "--data-dir", dir]),
                scenes => scenes.Register("Main", _ =>
                {
                    probe = new GameObject("probe").AddComponent<SignalsInFrame>();
                    probe.AtFrame = 5;
                }));
            int frames;
            using (session)
            {
                session.LoadStartScene("Main");
                session.RunHeadless();
                // Read while the session is still alive, before its disposal tears the runtime
                // down.
                frames = session.Runtime.Time.FrameCount;
            }

            Assert.Equal((true, false), (probe!.FirstCancelsTheKill, probe.SecondCancelsTheKill));
            Assert.Equal(5, frames);
            var log = new RecordingLog();
            var reloaded = SettingsStore.Load(Path.Combine(dir, SettingsStore.FileName), log);
            // LateUpdate overwrites this value in every frame. A stored 5 therefore shows both
            // that frame 5 ran to its end after the signal and that no frame 6 followed.
            Assert.Equal((5, 1), (reloaded.GetInt("last-late-update"), reloaded.GetInt("closed")));
            Assert.Empty(log.Errors);
            Assert.Contains("SIGTERM received: quitting", File.ReadAllText(Path.Combine(dir, FileLog.FileName)));
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Creates a session but runs no frames: opening the folder is all that the tests below need.
    /// The caller owns the result and must dispose it to free the folder.
    /// </summary>
    private static HostSession Start(string dir) =>
        HostSession.Create(HostOptions.Parse(["--headless", "--data-dir", dir]), scenes => scenes.Register("Main", _ => { }));

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AnUnusableDataFolderIsRefusedWithOneLineBeforeAnythingRuns()
    {
        var dir = Directory.CreateTempSubdirectory("saffron-unusable-").FullName;
        try
        {
            var file = Path.Combine(dir, "a-file");
            File.WriteAllText(file, "");
            var readOnly = Path.Combine(dir, "read-only");
            Directory.CreateDirectory(readOnly);
            // Read and execute without write: the folder can be entered and listed, but nothing
            // can be created in it.
            File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // Three paths that fail for root as well: a file in place of a folder, a path that
            // leads through a file, and a folder of the proc file system, where no files can be
            // created.
            List<string> folders = [file, Path.Combine(file, "below"), "/proc/self"];
            // root writes into read-only folders anyway: that case only means something for other users
            if (Environment.UserName != "root")
                folders.Add(readOnly);
            foreach (var folder in folders)
            {
                var e = Assert.Throws<DataFolderException>(() => Start(folder));
                Assert.Contains($"'{folder}'", e.Message);
                Assert.DoesNotContain('\n', e.Message);
            }
            // The refusal must not leave a half-made log or settings file behind.
            Assert.Empty(Directory.GetFileSystemEntries(readOnly));
        }
        finally
        {
            // Write permission is given back first, because removing anything from inside a folder
            // requires it.
            File.SetUnixFileMode(Path.Combine(dir, "read-only"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ASecondGameOnTheSameFolderIsRefusedAndTheFirstKeepsItsLogAndSettings()
    {
        var dir = Directory.CreateTempSubdirectory("saffron-second-").FullName;
        try
        {
            var log = Path.Combine(dir, FileLog.FileName);
            // The first game runs in a process of its own, so the test meets the lock as two
            // separately started games would.
            using (var first = Processes.ChildProcess.Start(Processes.ChildProbes.HoldFolder, [dir]))
            {
                // The child prints this line once it holds the folder. Going on earlier would race
                // with its start-up; on a timeout its error output explains the failure.
                Assert.True(first.WaitForLine("holding", TimeSpan.FromSeconds(60)), first.Errors);
                // Taken while the first game is running, as the reference for showing that the
                // refused start did not change its log.
                string firstLog = File.ReadAllText(log);

                var e = Assert.Throws<DataFolderException>(() => Start(dir));
                Assert.Contains($"'{dir}' is in use by another running Saffron Loop", e.Message);
                // nothing of the first one's was touched: its live log is where it was, none was rotated
                Assert.Equal(firstLog, File.ReadAllText(log));
                Assert.False(File.Exists(Path.ChangeExtension(log, ".prev.log")));
                Assert.False(File.Exists(Path.Combine(dir, SettingsStore.FileName)));

                // Closing its input tells the child to finish. Its exit has to be awaited before
                // the folder is opened again, since the lock is held until then.
                first.CloseInput();
                Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(30)));
            }
            // the lock went with the first game
            using (var again = Start(dir))
                Assert.Equal(dir, again.DataFolder);
            // and a game in this process holds it against another session just the same
            using (Start(dir))
                Assert.Throws<DataFolderException>(() => Start(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
