namespace SaffronLoop.Engine.Tests.Physics;

public class ShapeOwnerTableTests
{
    [Fact]
    public void RandomAddsReplacesAndRemovesAgreeWithADictionary()
    {
        using var host = PhysicsHost.Create();
        var colliders = new Collider[8];
        for (int i = 0; i < colliders.Length; i++)
            colliders[i] = new GameObject("c" + i).AddComponent<SphereCollider>();
        // a small table and few keys: long probe runs, removals inside runs and wrapping past the end, growth
        var table = new ShapeOwnerTable(2);
        var expected = new Dictionary<ulong, Collider>();
        var random = new Random(7);
        for (int op = 0; op < 20_000; op++)
        {
            // ids as Jitter hands them out (a run) and scattered ones
            ulong key = random.Next(2) == 0 ? (ulong)random.Next(1, 40) : (ulong)random.NextInt64() | 1UL << 62;
            if (random.Next(3) == 0)
            {
                Assert.Equal(expected.Remove(key), table.Remove(key));
            }
            else
            {
                var c = colliders[random.Next(colliders.Length)];
                table.Set(key, c);
                expected[key] = c;
            }
            Assert.Equal(expected.Count, table.Count);
            if (op % 97 == 0)
            {
                foreach (var (k, v) in expected)
                {
                    Assert.True(table.TryGetValue(k, out var found), $"key {k} lost after {op} operations");
                    Assert.Same(v, found);
                }
            }
        }
        for (ulong k = 1; k < 40; k++)
            Assert.Equal(expected.ContainsKey(k), table.TryGetValue(k, out _));

        table.Clear();
        Assert.Equal(0, table.Count);
        Assert.False(table.TryGetValue(1, out _));
    }
}
