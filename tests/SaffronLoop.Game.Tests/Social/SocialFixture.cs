using System.Diagnostics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game.Tests.Social;

/// <summary>A server that answers posts with scripted status codes and GETs with a scripted text, at once.</summary>
internal sealed class ScriptedHttp : IHttpClient
{
    public readonly List<(string Url, KeyValuePair<string, string>[] Form)> Posts = [];

    public Func<string, int> PostStatus = _ => 200;

    public Func<string, string> GetText = _ => "[]";

    public readonly List<string> Gets = [];

    public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        Posts.Add((url, [.. form]));
        var op = new HttpOperation(url);
        int status = PostStatus(url);
        op.Complete(status, status == 200 ? "{\"stored\":true}" : "down for maintenance", null);
        return op;
    }

    public Task<string> GetTextAsync(string url, CancellationToken cancellation = default)
    {
        Gets.Add(url);
        try
        {
            return Task.FromResult(GetText(url));
        }
        catch (Exception e)
        {
            return Task.FromException<string>(e);
        }
    }
}

/// <summary>Runs routines for the tests (the game's object in a level).</summary>
public sealed class RoutineRunner : Behaviour;

/// <summary>A headless run with the persistent social object, the game's platform and an HTTP client.</summary>
internal sealed class SocialFixture : IDisposable
{
    public static readonly DateTime Started = new(2024, 5, 1, 12, 34, 56, DateTimeKind.Utc);

    public SocialFixture(IHttpClient? http = null, SettingsStore? settings = null, string apiUrl = "http://127.0.0.1:5080/api/saffronloop/")
    {
        Host = new HeadlessHost(settings: settings);
        if (http is not null)
            Host.Runtime.SetSystem(http);
        SocialConstants.SetCommandLineApiUrl(Host.Runtime, apiUrl);
        ((RecordingApplicationServices)Host.Services.Application).UserName = "tester";
        Background = SocialBackgroundBehavior.Place();
        Runner = new GameObject("Game").AddComponent<RoutineRunner>();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public RecordingLog Log => Host.Log!;

    public SettingsStore Settings => Host.Settings;

    public SocialBackgroundBehavior Background { get; }

    public RoutineRunner Runner { get; }

    public ISocialPlatform Platform => SocialPlatform.Active!;

    public SocialExtension.GameReport[] Queue => SocialExtension.FailedGameReports;

    /// <summary>Reports one game as closing the books does and runs frames until the report and its retries are done.</summary>
    public void Report(int apples = 42, double seconds = 61.9, double length = 12.5, string board = "Terrarium", DateTime? started = null)
    {
        var co = Runner.StartCoroutine(SocialExtension.ReportGameCoroutine(Platform, board, seconds, length, started ?? Started, 0, 0, apples));
        Run(() => co.IsDone);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, sleeping a little between them (real servers answer in real time).</summary>
    public void Run(Func<bool> done, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until <paramref name="task"/> has finished (its continuations run in them); its result.</summary>
    public T Await<T>(Task<T> task)
    {
        Run(() => task.IsCompleted);
        return task.Result;
    }

    public void Dispose() => Host.Dispose();
}
