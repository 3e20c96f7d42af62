/*
 * Checks the JSON form of plain classes with public fields: Json.ToJson writes them compactly in a
 * fixed order, and Json.FromJson fills a new object, leaving absent members at their initial
 * values.
 */
namespace SaffronLoop.Engine.Tests.Storage;

public class JsonTests
{
    /// <summary>
    /// Written as numbers, so the order matters: Points is 1 and Time is 2.
    /// </summary>
    public enum Kind
    {
        None,
        Points,
        Time,
    }

    public sealed class Entry
    {
        public string name = "";
        public double length;
        public int points;
    }

    public sealed class Record
    {
        /// <summary>
        /// Declared before alpha so that sorting by name would change the expected text.
        /// </summary>
        public int zeta = 1;
        public string alpha = "a";
        public Kind kind = Kind.Time;
        public Entry[] entries = [];
        public List<int> values = [];
    }

    [Fact]
    public void WritesPublicFieldsCompactInDeclarationOrderWithEnumsAsIntegers()
    {
        var r = new Record { entries = [new Entry { name = "SNAKE 42", length = 2.5, points = 7 }], values = [3] };
        Assert.Equal(
            """{"zeta":1,"alpha":"a","kind":2,"entries":[{"name":"SNAKE 42","length":2.5,"points":7}],"values":[3]}""",
            Json.ToJson(r));
    }

    [Fact]
    public void ReadsBackAndKeepsInitialValuesForMissingMembers()
    {
        // The unknown member "extra" is skipped, and zeta, absent here, keeps its initial 1.
        var r = Json.FromJson<Record>("""{"alpha":"b","kind":1,"extra":true}""")!;
        Assert.Equal((1, "b", Kind.Points), (r.zeta, r.alpha, r.kind));
        Assert.Empty(r.entries);
        Assert.Throws<System.Text.Json.JsonException>(() => Json.FromJson<Record>("not json"));
    }

    public class BaseRecord
    {
        public int first = 1;
        public int second = 2;
    }

    public sealed class DerivedRecord : BaseRecord
    {
        public int third = 3;
    }

    [Fact]
    public void ABaseRecordsFieldsComeBeforeTheDerivedOnes()
    {
        Assert.Equal("""{"first":1,"second":2,"third":3}""", Json.ToJson(new DerivedRecord()));
        // Input order does not matter, and the missing second keeps the 2 set by the base class.
        var d = Json.FromJson<DerivedRecord>("""{"third":4,"first":5}""")!;
        Assert.Equal((5, 2, 4), (d.first, d.second, d.third));
    }
}
