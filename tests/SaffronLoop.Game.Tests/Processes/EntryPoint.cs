using SaffronLoop.Engine;
using SaffronLoop.Game.Social;
using SaffronLoop.Game.Tests.Social;

namespace SaffronLoop.Game.Tests.Processes;

/// <summary>The test assembly's entry point: runs probes for tests that need a second process.</summary>
public static class EntryPoint
{
    /// <summary>Reports one game of a headless session through the real HTTP client, then prints "done": "report FOLDER BASEURL".</summary>
    public const string Report = "report";

    public static int Main(string[] args)
    {
        switch (args)
        {
            case [Report, var folder, var baseUrl]:
                return RunReport(folder, baseUrl);
            default:
                Console.Error.WriteLine($"usage: {Report} FOLDER BASEURL");
                return 2;
        }
    }

    private static int RunReport(string folder, string baseUrl)
    {
        // verbose: the log lines come on standard output as they are written, so the test sees how far it got
        var options = new HostOptions { DataDir = folder, Headless = true, Verbose = true };
        using var session = HostSession.Create(options, scenes => scenes.Register("Probe", _ =>
        {
            SocialBackgroundBehavior.Place();
            new GameObject("Game").AddComponent<RoutineRunner>();
        }));
        var runtime = session.Runtime;
        runtime.SetSystem<IHttpClient>(new DesktopHttpClient());
        SocialConstants.SetCommandLineApiUrl(runtime, baseUrl);
        session.LoadStartScene("Probe");
        runtime.Frame(1f / 60f);
        var runner = EngineObject.FindObjectOfType<RoutineRunner>()!;
        var co = runner.StartCoroutine(SocialExtension.ReportGameCoroutine(SocialPlatform.Active!, "Terrarium", 95.5, 7.25, DateTime.UtcNow.AddMinutes(-2), 0, 0, 42));
        while (!co.IsDone)
        {
            runtime.Frame(1f / 60f);
            Thread.Sleep(2);
        }
        Console.Out.WriteLine("done");
        return 0;
    }
}
