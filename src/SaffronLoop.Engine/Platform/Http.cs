using System.Net.Http.Headers;
using System.Text;

namespace SaffronLoop.Engine;

/// <summary>
/// One HTTP request in flight, as a stepped routine sees it: yield it (or poll <see cref="IsDone"/>) until it has
/// finished. Its outcome changes only on the main thread, between frames.
/// </summary>
public sealed class HttpOperation : CustomYieldInstruction, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();

    public HttpOperation(string url) => Url = url ?? throw new ArgumentNullException(nameof(url));

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>A response with a success status came (2xx) and its body was read.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The response's status code; 0 when no response came (no connection, a time-out).</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The response body (empty when there was none).</summary>
    public string Text { get; private set; } = "";

    /// <summary>Why the request failed, or null when it succeeded.</summary>
    public string? Error { get; private set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>Cancelled when the request is released before it has finished.</summary>
    public CancellationToken Cancellation => _cancel.Token;

    /// <summary>Records the outcome; the client calls it on the main thread.</summary>
    public void Complete(int responseCode, string text, string? error)
    {
        if (IsDone)
            return;
        ResponseCode = responseCode;
        Text = text ?? "";
        Error = error;
        Succeeded = error is null && responseCode is >= 200 and < 300;
        if (!Succeeded && Error is null)
            Error = $"HTTP {responseCode}";
        IsDone = true;
    }

    /// <summary>Releases the request: one still running is abandoned.</summary>
    public void Dispose()
    {
        if (!IsDone)
            _cancel.Cancel();
        _cancel.Dispose();
    }
}

/// <summary>
/// The HTTP the game speaks: a form post and a text GET. Registered with the runtime's systems under this
/// interface (<see cref="Http.Client"/>); the desktop build registers <see cref="DesktopHttpClient"/>, a test its
/// own. A run without one has no network: its requests fail at once.
/// </summary>
public interface IHttpClient
{
    /// <summary>POSTs <paramref name="form"/> (in its order) as application/x-www-form-urlencoded to <paramref name="url"/>.</summary>
    HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form);

    /// <summary>GETs <paramref name="url"/> as text; a non-success status, no connection or a time-out throws <see cref="HttpRequestException"/> or <see cref="TaskCanceledException"/>.</summary>
    Task<string> GetTextAsync(string url, CancellationToken cancellation = default);
}

/// <summary>The run's HTTP client as game code reaches it, and the form encoding of query values.</summary>
public static class Http
{
    /// <summary>The client registered with the current runtime, or null when the run has no network.</summary>
    public static IHttpClient? Client => Runtime.Current.FindSystem<IHttpClient>();

    /// <summary>
    /// Form encoding of <paramref name="value"/>: its UTF-8 bytes, ASCII letters and digits and ! ( ) * - . _ kept,
    /// a space as +, every other byte as % and two lower-case hexadecimal digits.
    /// </summary>
    public static string EscapeFormValue(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = Encoding.UTF8.GetBytes(value);
        var sb = new StringBuilder(bytes.Length * 3);
        const string hex = "0123456789abcdef";
        foreach (byte b in bytes)
        {
            char c = (char)b;
            if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || c is '!' or '(' or ')' or '*' or '-' or '.' or '_'))
                sb.Append(c);
            else if (c == ' ')
                sb.Append('+');
            else
                sb.Append('%').Append(hex[b >> 4]).Append(hex[b & 15]);
        }
        return sb.ToString();
    }

    /// <summary>The body of a form post: name=value pairs in their order, each side form-encoded, joined by '&amp;'.</summary>
    public static string EncodeForm(IReadOnlyList<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var sb = new StringBuilder();
        for (int i = 0; i < form.Count; i++)
        {
            if (i > 0)
                sb.Append('&');
            sb.Append(EscapeFormValue(form[i].Key)).Append('=').Append(EscapeFormValue(form[i].Value ?? ""));
        }
        return sb.ToString();
    }
}

/// <summary>
/// The desktop's HTTP: one shared <see cref="HttpClient"/> for the run, a time-out of <see cref="Timeout"/> on every
/// request so a dead server never holds a routine, and the outcome of a form post handed to the main thread.
/// </summary>
public sealed class DesktopHttpClient : RuntimeSystem, IHttpClient, IDisposable
{
    /// <summary>The longest a request may take, answer included.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    // a high-score answer is a few kilobytes: far more is not a leaderboard talking
    private const int MaxResponseBytes = 4 * 1024 * 1024;

    private readonly HttpClient _client;

    public DesktopHttpClient()
    {
        _client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = Timeout, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = Timeout,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("SaffronLoop", "1.0"));
    }

    public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(form);
        var op = new HttpOperation(url);
        var body = Http.EncodeForm(form);
        var main = (Runtime ?? SaffronLoop.Engine.Runtime.Current).MainThread;
        _ = Task.Run(async () =>
        {
            int code = 0;
            string text = "";
            string? error = null;
            try
            {
                using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
                // the charset parameter is left off: a form body is ASCII after encoding
                content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                using var response = await _client.PostAsync(url, content, op.Cancellation).ConfigureAwait(false);
                code = (int)response.StatusCode;
                text = await response.Content.ReadAsStringAsync(op.Cancellation).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException or UriFormatException or ObjectDisposedException)
            {
                error = e is TaskCanceledException && !op.Cancellation.IsCancellationRequested
                    ? $"no answer within {Timeout.TotalSeconds:0} s"
                    : e.Message;
            }
            main.Post(static state =>
            {
                var (o, c, t, e) = ((HttpOperation, int, string, string?))state!;
                o.Complete(c, t, e);
            }, (op, code, text, error));
        });
        return op;
    }

    public async Task<string> GetTextAsync(string url, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        using var response = await _client.GetAsync(url, cancellation).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"GET {url} answered {(int)response.StatusCode} {response.ReasonPhrase}: {text}", null, response.StatusCode);
        return text;
    }

    protected internal override void OnShutdown() => Dispose();

    public void Dispose() => _client.Dispose();
}
