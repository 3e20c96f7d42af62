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
}
