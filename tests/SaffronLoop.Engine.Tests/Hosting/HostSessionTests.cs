using SaffronLoop.Engine;

namespace SaffronLoop.Engine.Tests.Hosting;

/// <summary>The executable's session on the headless path: start-up in a data folder and the shutdown order.</summary>
public class HostSessionTests
{
    private sealed class WritesOnDisableAndDestroy : Behaviour
    {
        protected internal override void OnDisable() => Settings.SetInt("disabled", 1);

        protected internal override void OnDestroy() => Settings.SetInt("closed", 1);
    }

    [Fact]
    public void HeadlessRunUnloadsTheSceneThenSavesWhatItWrote()
    {
        string dir = Path.Combine(Path.GetTempPath(), "saffron-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            WritesOnDisableAndDestroy? writer = null;
            var session = HostSession.Create(HostOptions.Parse(["--headless", "--frames", "3", "--data-dir", dir]),
                scenes => scenes.Register("Main", _ => writer = new GameObject("writer").AddComponent<WritesOnDisableAndDestroy>()));
            using (session)
            {
                session.LoadStartScene("Main");
                session.RunHeadless();
                Settings.SetString("name", "Ada");
            }

            Assert.True(writer!.IsDestroyed);
            var log = new RecordingLog();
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

    /// <summary>Does what the signal handler does in the middle of a frame, twice, and records how that frame ends.</summary>
    private sealed class SignalsInFrame : Behaviour
    {
        public int AtFrame;
        public bool FirstCancelsTheKill;
        public bool SecondCancelsTheKill = true;

        protected internal override void Update()
        {
            if (Time.FrameCount != AtFrame)
                return;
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
                frames = session.Runtime.Time.FrameCount;
            }

            Assert.Equal((true, false), (probe!.FirstCancelsTheKill, probe.SecondCancelsTheKill));
            Assert.Equal(5, frames);
            var log = new RecordingLog();
            var reloaded = SettingsStore.Load(Path.Combine(dir, SettingsStore.FileName), log);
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
}
