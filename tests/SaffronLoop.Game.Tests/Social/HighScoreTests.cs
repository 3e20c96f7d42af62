using System.Net;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game.Tests.Social;

public class HighScoreTests
{
    private static SocialExtension.HighScoreModel Load(SocialFixture f, string scene = "Maze", int days = 7)
        => f.Await(SocialExtension.LoadHighScoreAsync(scene, days));

    [Fact]
    public void EntriesComeBackWithTheMostPointsFirst()
    {
        var http = new ScriptedHttp
        {
            GetText = _ => """[{"name":"b","length":4,"points":20,"rank":2},{"name":"a","length":7.25,"points":90},{"name":"c","length":3,"points":55}]""",
        };
        using var f = new SocialFixture(http);
        var model = Load(f, "Maze", 365);

        Assert.Equal("http://127.0.0.1:5080/api/saffronloop/highscore?days=365&levelId=2", Assert.Single(http.Gets));
        Assert.Equal([("a", 7.25, 90), ("c", 3.0, 55), ("b", 4.0, 20)], model.entries.Select(e => (e.name, e.length, e.points)));
    }

    public static TheoryData<string, bool> Failures => new()
    {
        { "[]", false },
        { "null", false },
        { "not json", true },
        { "{\"name\":\"a\"}", true },
        { "[{\"name\":\"a\",\"points\":\"many\"}]", true },
        { "", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AnyAnswerThatIsNotABoardGivesAnEmptyList(string answer, bool logged)
    {
        using var f = new SocialFixture(new ScriptedHttp { GetText = _ => answer });
        var model = Load(f);
        Assert.NotNull(model.entries);
        Assert.Empty(model.entries);
        Assert.Equal(logged, f.Log.Exceptions.Count == 1);
    }

    [Fact]
    public void AnErrorStatusOrNoNetworkGivesAnEmptyListAndALoggedException()
    {
        using (var f = new SocialFixture(new ScriptedHttp { GetText = _ => throw new HttpRequestException("answered 500", null, HttpStatusCode.InternalServerError) }))
        {
            Assert.Empty(Load(f).entries);
            Assert.IsType<HttpRequestException>(Assert.Single(f.Log.Exceptions));
        }
        using (var f = new SocialFixture(http: null))
        {
            Assert.Empty(Load(f).entries);
            Assert.Single(f.Log.Exceptions);
        }
    }
}
