/*
 * Plays the leaderboard server inside the test process, so that a test can dictate each answer and
 * read the raw requests. The constructor binds a port and starts Serve, which takes one request at
 * a time: it reads the body, records the request, asks Answer, then replies or parks the context
 * and sets Held. The test thread uses Received, Answer and Held while Serve runs, so they are a
 * concurrent queue, a volatile field and an event. Dispose stops the listener, which ends Serve.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SaffronLoop.Game.Tests.Social;

/// <summary>
/// A small leaderboard server on a free loopback port, in the test process: it records every request and answers
/// as <see cref="Answer"/> says (null: it holds the request unanswered until it is disposed).
/// </summary>
internal sealed class LoopbackLeaderboard : IDisposable
{
    public sealed record Request(string Method, string RawUrl, string? ContentType, string Body);

    private readonly HttpListener _listener;
    private readonly Task _loop;
    private readonly ConcurrentBag<HttpListenerContext> _held = [];

    public LoopbackLeaderboard()
    {
        // FreePort releases its port before the listener claims it, so Start can lose the race.
        // Failures at attempts 0 to 19 lead to another port; the one at attempt 20 leaves the
        // constructor as an exception.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                Port = port;
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                // another process took the port in between: try another
                listener.Close();
            }
        }
        // Serve reads _listener, so it starts after the field has been assigned.
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/api/saffronloop/";

    public readonly ConcurrentQueue<Request> Received = new();

    /// <summary>Status and body of the answer to a request; null holds it.</summary>
    public volatile Func<Request, (int Status, string Body)?> Answer = _ => (200, "{\"stored\":true}");

    /// <summary>Set when a request was held.</summary>
    public readonly ManualResetEventSlim Held = new();

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw, which is the normal end of
                // the loop.
                return;
            }
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                body = await reader.ReadToEndAsync();
            var request = new Request(context.Request.HttpMethod, context.Request.RawUrl ?? "", context.Request.ContentType, body);
            // Recorded before the answer goes out, so a client that has its reply can rely on the
            // request being in Received.
            Received.Enqueue(request);
            var answer = Answer(request);
            if (answer is not { } a)
            {
                // Going on without closing the response leaves the client waiting, while the loop
                // stays free to serve further requests. Held is not reset, so it reports the first
                // held request and stays set.
                _held.Add(context);
                Held.Set();
                continue;
            }
            var bytes = Encoding.UTF8.GetBytes(a.Body);
            context.Response.StatusCode = a.Status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            try
            {
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // the client went away
            }
        }
    }

    public void Dispose()
    {
        // The order matters: stopping the listener ends Serve, and Held is disposed after the wait
        // because Serve may still set it.
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }
        Held.Dispose();
    }
}
