/*
 * Checks over HTTP which reports and high-score queries the server accepts, and which status and
 * field name it answers for a refused one. Most tests take ValidQuery and ValidForm, change what
 * the rule is about, send the result through PostAsync and hand the response to AssertAnswer.
 * Cases those dictionaries or the HTTP client cannot express, such as repeated fields, broken
 * escapes or another content type, build their request by hand. The times rest on the host's fixed
 * clock, so the limits do not shift with the day of the run.
 */
using System.Globalization;
using System.Net;
using System.Text;
using SaffronLoop.Leaderboard.Tests.Support;

namespace SaffronLoop.Leaderboard.Tests;

/// <summary>Every rule a report or a query must meet, each broken alone on an otherwise valid request.</summary>
public sealed class ValidationTests : IAsyncLifetime
{
    private static readonly DateTime s_now = LeaderboardHost.DefaultNow;
    /// <summary>
    /// Two days before the fixed now, 2026-06-13 12:00 UTC, so that even the longest accepted play
    /// time, 86400 seconds, ends a day in the past and does not break the start time rule.
    /// </summary>
    private static readonly string s_started = WireFormat.FormatTime(s_now.AddDays(-2));
    private LeaderboardHost _host = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every row gets
    /// its own server and fresh data folder, and no stored game carries over.
    /// </summary>
    public async Task InitializeAsync() => _host = await LeaderboardHost.StartAsync(["--rate-limit", "1000000"]);

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private static Dictionary<string, string?> ValidQuery() => new() { ["levelId"] = "1", ["name"] = "Tester" };

    /// <summary>
    /// The values leave room for changing one field alone: 50 apples still fit when seconds becomes
    /// 0, where the limit is 100.
    /// </summary>
    private static Dictionary<string, string?> ValidForm() => new()
    {
        ["seconds"] = "600",
        ["length"] = "12.5",
        ["started"] = s_started,
        ["kills"] = "0",
        ["suicides"] = "0",
        ["apples"] = "50",
    };

    /// <summary>
    /// A null value leaves the field out of the request, while an empty string sends it as "key=".
    /// The tests use this to tell a missing field from an empty one.
    /// </summary>
    private async Task<HttpResponseMessage> PostAsync(Dictionary<string, string?> query, Dictionary<string, string?> form)
    {
        static string Encode(Dictionary<string, string?> fields)
            => WireFormat.EncodeForm(fields.Where(f => f.Value is not null).Select(f => new KeyValuePair<string, string>(f.Key, f.Value!)));
        return await _host.Client.PostAsync(GameWire.BaseUrl + "update?" + Encode(query),
            new StringContent(Encode(form), Encoding.UTF8, "application/x-www-form-urlencoded"));
    }

    /// <summary>
    /// Takes over the response and disposes it, so callers must not read it afterwards. For status
    /// 200 the field is ignored, which lets a theory pass the same field name for accepted and
    /// refused rows. For any other status the body must be JSON with a non-blank error, and its
    /// field must match; null stands for an answer that names no field.
    /// </summary>
    private async Task AssertAnswer(HttpResponseMessage response, int status, string? field)
    {
        using (response)
        {
            if (status == 200)
            {
                Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Content.ReadAsStringAsync());
                return;
            }
            var (got, gotField, error) = await GameWire.ErrorOf(response);
            Assert.Equal(status, got);
            Assert.Equal(field, gotField);
            Assert.False(string.IsNullOrWhiteSpace(error));
        }
    }

    /// <summary>
    /// The accepted rows sit on the limits: both ends of the 32-bit range for levelId, and 32
    /// characters for the name, counted after trimming and by code point rather than by UTF-16
    /// unit.
    /// </summary>
    [Theory]
    [InlineData("levelId", "x", 400)]
    [InlineData("levelId", "", 400)]
    [InlineData("levelId", "1.0", 400)]
    [InlineData("levelId", "2147483648", 400)]
    [InlineData("levelId", "1; DROP TABLE scores", 400)]
    [InlineData("levelId", null, 400)]
    [InlineData("levelId", "2147483647", 200)]
    [InlineData("levelId", "-2147483648", 200)]
    [InlineData("name", null, 400)]
    [InlineData("name", "", 400)]
    [InlineData("name", "   ", 400)]
    [InlineData("name", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 400)]              // 33
    [InlineData("name", "  aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa  ", 200)]          // 32 after trimming
    [InlineData("name", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", 200)] // 32 characters, 64 UTF-16 units
    [InlineData("name", "a\tb", 400)]
    [InlineData("name", "a\nb", 400)]
    [InlineData("name", "a\u0000b", 400)]
    [InlineData("name", "evil\u202Eevil", 400)]  // right-to-left override
    [InlineData("name", "a\u2028b", 400)]        // line separator
    [InlineData("name", "\uE000", 400)]          // private use
    [InlineData("name", "\u0378", 400)]          // unassigned
    [InlineData("name", "👩‍💻", 200)]           // joined by U+200D
    public async Task QueryRules(string key, string? value, int status)
    {
        var query = ValidQuery();
        query[key] = value;
        await AssertAnswer(await PostAsync(query, ValidForm()), status, key);
    }

    /// <summary>
    /// The limits are tested from both sides, such as 86400 and 86401 seconds. The other fields
    /// keep their valid values, so the apples rows are measured against 600 seconds of play.
    /// </summary>
    [Theory]
    [InlineData("seconds", "-1", 400)]
    [InlineData("seconds", "86401", 400)]
    [InlineData("seconds", "1.5", 400)]
    [InlineData("seconds", "1e3", 400)]
    [InlineData("seconds", "abc", 400)]
    [InlineData("seconds", "", 400)]
    [InlineData("seconds", "0", 200)]
    [InlineData("seconds", "86400", 200)]
    [InlineData("length", "-0.1", 400)]
    [InlineData("length", "100000.1", 400)]
    [InlineData("length", "1,5", 400)]
    [InlineData("length", "NaN", 400)]
    [InlineData("length", "Infinity", 400)]
    [InlineData("length", "", 400)]
    [InlineData("length", "0", 200)]
    [InlineData("length", "100000", 200)]
    [InlineData("length", "1E-05", 200)]
    [InlineData("started", "", 400)]
    [InlineData("started", "yesterday", 400)]
    [InlineData("started", "2026-06-13T12:00:00.0000000", 400)]
    [InlineData("started", "2026-06-13T12:00:00.0000000+02:00", 400)]
    [InlineData("kills", "-1", 400)]
    [InlineData("kills", "x", 400)]
    [InlineData("kills", "2147483647", 200)]
    [InlineData("suicides", "-1", 400)]
    [InlineData("suicides", "2147483648", 400)]
    [InlineData("suicides", "7", 200)]
    [InlineData("apples", "-1", 400)]
    [InlineData("apples", "1000001", 400)]
    [InlineData("apples", "6100", 200)]      // 100 + 10 × 600 s: the most 600 seconds allow
    [InlineData("apples", "6101", 400)]
    public async Task FormRules(string key, string value, int status)
    {
        var form = ValidForm();
        form[key] = value;
        await AssertAnswer(await PostAsync(ValidQuery(), form), status, key);
    }

    [Theory]
    [InlineData("seconds")]
    [InlineData("length")]
    [InlineData("started")]
    [InlineData("kills")]
    [InlineData("suicides")]
    [InlineData("apples")]
    public async Task EveryFormFieldIsRequired(string key)
    {
        var form = ValidForm();
        form[key] = null;
        await AssertAnswer(await PostAsync(ValidQuery(), form), 400, key);
    }

    /// <summary>
    /// The limit is 100 points plus 10 for each second: 60 seconds allow 100 + 600 = 700, so 701 is
    /// refused. The error names apples, not seconds.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 200)]
    [InlineData(0, 101, 400)]
    [InlineData(60, 700, 200)]
    [InlineData(60, 701, 400)]
    [InlineData(86400, 864100, 200)]
    public async Task PointsMustFitThePlayTime(int seconds, int apples, int status)
    {
        var form = ValidForm();
        form["seconds"] = seconds.ToString(CultureInfo.InvariantCulture);
        form["apples"] = apples.ToString(CultureInfo.InvariantCulture);
        await AssertAnswer(await PostAsync(ValidQuery(), form), status, "apples");
    }

    /// <summary>
    /// Both the start and the start plus the play time are held against now, with a tolerance
    /// between 4 and 6 minutes. Starting 10 minutes ago and playing 960 seconds ends 6 minutes
    /// ahead and is refused; 600 seconds ends exactly now and passes. Either way the error names
    /// started.
    /// </summary>
    [Theory]
    [InlineData(-60, 0, 200)]      // a minute ago
    [InlineData(4, 0, 200)]        // a client clock a little ahead
    [InlineData(6, 0, 400)]        // further ahead than the allowed skew
    [InlineData(-10, 960, 400)]    // started ten minutes ago, yet sixteen minutes of play
    [InlineData(-10, 600, 200)]
    public async Task AGameCannotStartOrEndInTheFuture(int startedMinutesFromNow, int seconds, int status)
    {
        var form = ValidForm();
        form["started"] = WireFormat.FormatTime(s_now.AddMinutes(startedMinutesFromNow));
        form["seconds"] = seconds.ToString(CultureInfo.InvariantCulture);
        await AssertAnswer(await PostAsync(ValidQuery(), form), status, "started");
    }

    [Theory]
    [InlineData("name=%zz")]
    [InlineData("name=%ff")]
    [InlineData("name=a&name=b")]
    public async Task BadlyEncodedOrRepeatedQueryValuesAre400(string query)
    {
        // sent raw: an HTTP client would escape the broken escapes itself
        var form = WireFormat.EncodeForm(ValidForm().Select(f => new KeyValuePair<string, string>(f.Key, f.Value!)));
        var context = await _host.SendFromAsync(System.Net.IPAddress.Loopback, HttpMethod.Post, GameWire.BaseUrl + "update?levelId=1&" + query, form);
        Assert.Equal(400, context.Response.StatusCode);
    }

    /// <summary>
    /// The body is written by hand because a dictionary cannot hold seconds twice. The values are
    /// otherwise acceptable, which leaves the repetition as the reason for the refusal.
    /// </summary>
    [Fact]
    public async Task ARepeatedFormFieldIs400()
    {
        using var response = await _host.Client.PostAsync(GameWire.UpdateUrl(1, "Tester"),
            new StringContent("seconds=1&seconds=2&length=1&started=" + s_started + "&kills=0&suicides=0&apples=0",
                Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Theory]
    [InlineData(4096, 200)]
    [InlineData(4097, 413)]
    [InlineData(20000, 413)]
    public async Task BodiesAreCappedAt4KiB(int bodyBytes, int status)
    {
        // The encoded form is pure ASCII, so its length in characters is also its length in bytes
        // and the padding hits bodyBytes exactly. The 4096 row also shows that an unknown field,
        // pad, is accepted.
        string form = WireFormat.EncodeForm(ValidForm().Select(f => new KeyValuePair<string, string>(f.Key, f.Value!))) + "&pad=";
        form += new string('x', bodyBytes - form.Length);
        using var response = await _host.Client.PostAsync(GameWire.UpdateUrl(1, "Tester"),
            new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(status, (int)response.StatusCode);
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/json")]
    [InlineData(null)]
    public async Task TheBodyMustBeAForm(string? contentType)
    {
        string form = WireFormat.EncodeForm(ValidForm().Select(f => new KeyValuePair<string, string>(f.Key, f.Value!)));
        // ByteArrayContent sets no content type of its own, so the null row really sends none;
        // StringContent would fill in text/plain.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(form));
        if (contentType is not null)
            content.Headers.ContentType = new(contentType);
        using var response = await _host.Client.PostAsync(GameWire.UpdateUrl(1, "Tester"), content);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
    }

    /// <summary>
    /// Days run from 1 to 3660 at the widest, and both parameters are required. A repeated
    /// parameter is refused without naming a field, hence the null in the last row.
    /// </summary>
    [Theory]
    [InlineData("days=7&levelId=1", 200, null)]
    [InlineData("days=3660&levelId=1", 200, null)]
    [InlineData("days=0&levelId=1", 400, "days")]
    [InlineData("days=3661&levelId=1", 400, "days")]
    [InlineData("days=-7&levelId=1", 400, "days")]
    [InlineData("days=week&levelId=1", 400, "days")]
    [InlineData("levelId=1", 400, "days")]
    [InlineData("days=7", 400, "levelId")]
    [InlineData("days=7&levelId=one", 400, "levelId")]
    [InlineData("days=7&levelId=1&levelId=2", 400, null)]
    public async Task HighScoreQueryRules(string query, int status, string? field)
    {
        using var response = await _host.Client.GetAsync(GameWire.BaseUrl + "highscore?" + query);
        await AssertAnswer(response, status, field);
    }

    [Fact]
    public async Task NothingRefusedIsStored()
    {
        var form = ValidForm();
        // Over the limit for 600 seconds, which is 6100, so this post is refused for its apples.
        form["apples"] = "999999";
        using (await PostAsync(ValidQuery(), form)) { }
        var query = ValidQuery();
        query["levelId"] = "77";
        query["name"] = "a\tb";
        using (await PostAsync(query, ValidForm())) { }
        // Reads the store directly rather than through the high-score query. The posts were
        // awaited, so their answers are already in. Level 77 is used only by the post with the tab
        // in its name, so a single stored game there would show.
        Assert.Equal(0, await _host.Store.CountAsync(77, default));
        Assert.DoesNotContain(await _host.Store.BestAsync(1, DateTime.MinValue, 100, default), e => e.Points == 999999);
    }
}
