/*
 * Checks a recorded run of the snake's head from three sides: its byte format, its playback
 * between samples, and its capture during a live game. Crawl makes a repeatable synthetic track,
 * and Bytes and FromBytes carry a track through a binary writer and reader, so the format tests
 * need neither a scene nor a file on disk. The recorder test instead runs the real scene on
 * autopilot in a headless host and compares the track with the state of the game.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Engine.Tests.Diagnostics;
using SaffronLoop.Game.Ghost;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Ghost;

public class GhostTrackTests
{
    /// <summary>A snake weaving about at crawling speed, with sometimes a bite, for <paramref name="seconds"/> of play.</summary>
    private static GhostTrack Crawl(double seconds, float speed = 0.9f, bool globe = false)
    {
        var track = new GhostTrack();
        // The fixed seed gives the same track for the same arguments, so the sizes and cut
        // positions in the tests do not vary from run to run.
        var random = new Random(7);
        Vector3 head = globe ? new Vector3(0, 5, 0) : new Vector3(-3.3f, 0.42f, 7.1f);
        double heading = 0, length = 3;
        int points = 0;
        // Both ends are sampled: 600 s of play gives one sample at 0, one at 600 s, and so one
        // more sample than there are intervals.
        for (int i = 0; i * track.SampleInterval <= seconds; i++)
        {
            track.Add(head, length, points);
            heading += (random.NextDouble() - 0.5) * 40;
            double h = heading * Math.PI / 180;
            var step = new Vector3((float)Math.Sin(h), 0, (float)Math.Cos(h)) * speed * track.SampleInterval;
            head += step;
            // Pulls the head back to a sphere of radius 5, then shifts it along Z. The product is
            // taken before the remainder, so the shift grows by 0.001 a sample and wraps at 3:
            // sample 1500 is moved by 1.5.
            if (globe)
                head = Vector3.Normalize(head) * 5 + new Vector3(0, 0, 0.001f * i % 3);
            if (random.Next(25) == 0)
            {
                points += 1 + random.Next(3);
                length += 0.5;
            }
        }
        return track;
    }

    /// <summary>
    /// The inner using flushes and closes the writer before the bytes are taken; ToArray still
    /// works on the memory stream that closes with it.
    /// </summary>
    private static byte[] Bytes(GhostTrack track)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory))
            track.Write(writer);
        return memory.ToArray();
    }

    private static GhostTrack FromBytes(byte[] bytes)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes));
        return GhostTrack.Read(reader);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TenMinutesRoundTripWithinTheQuantumAndWellUnderThirtyKilobytes(bool globe)
    {
        // recorded values, as they went in, to measure the quantisation against
        var track = new GhostTrack();
        var exact = new List<(Vector3 Head, double Length, int Points)>();
        // Positions read back from this track are already rounded, so it serves only as a path;
        // the loop moves each value off the grid and keeps the unrounded one in exact.
        GhostTrack source = Crawl(600, globe: globe);
        var random = new Random(3);
        for (int i = 0; i < source.Count; i++)
        {
            GhostSample s = source[i];
            // off the quantum grid, as real positions are
            var head = s.Head + new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * GhostTrack.PositionStep;
            double length = s.Length + random.NextDouble() * GhostTrack.LengthStep;
            exact.Add((head, length, s.Points));
            track.Add(head, length, s.Points);
        }

        byte[] bytes = Bytes(track);
        Assert.True(bytes.Length < 20_000, $"ten minutes took {bytes.Length} bytes");
        GhostTrack back = FromBytes(bytes);

        Assert.Equal(track.Count, back.Count);
        Assert.Equal(track.IntervalMs, back.IntervalMs);
        Assert.Equal(TimeSpan.FromSeconds(600), back.Duration);
        for (int i = 0; i < back.Count; i++)
        {
            // Exact equality, because the rounding happens when a sample is added; writing and
            // reading must lose nothing further.
            Assert.Equal(track[i], back[i]);
            Vector3 error = Vector3.Abs(back[i].Head - exact[i].Head);
            // Rounding to the nearest step is off by half a step at most on each axis; the extra
            // 1e-5 leaves room for float arithmetic.
            Assert.True(MathF.Max(error.X, MathF.Max(error.Y, error.Z)) <= GhostTrack.PositionStep / 2 + 1e-5f, $"sample {i}: {error}");
            Assert.True(Math.Abs(back[i].Length - exact[i].Length) <= GhostTrack.LengthStep / 2 + 1e-5);
            Assert.Equal(exact[i].Points, back[i].Points);
        }
        Assert.Equal(exact[^1].Points, back.FinalPoints);
    }

    [Fact]
    public void ASampleBetweenTwoIsBlendedAndTheEndsHold()
    {
        var track = new GhostTrack(intervalMs: 200);
        track.Add(new Vector3(0, 0, 0), 3, 0);
        track.Add(new Vector3(1, 0, 2), 4, 5);
        track.Add(new Vector3(1, 1, 2), 4, 7);

        // 0.05 s is a quarter of the 200 ms interval: X goes from 0 to 1 and gives 0.25, Z from 0
        // to 2 gives 0.5, and length from 3 to 4 gives 3.25.
        GhostSample mid = track.SampleAt(0.05);
        Assert.Equal(0.25f, mid.Head.X, 4);
        Assert.Equal(0.5f, mid.Head.Z, 4);
        Assert.Equal(3.25f, mid.Length, 4);
        // points are whole events: those of the sample last reached
        Assert.Equal(0, mid.Points);
        Assert.Equal(5, track.SampleAt(0.3).Points);
        Assert.Equal(0.5f, track.SampleAt(0.3).Head.Y, 4);

        Assert.Equal(track[0], track.SampleAt(-1));
        // 0.4 s is exactly the time of the third sample, two intervals in; later times stay on it.
        Assert.Equal(track[2], track.SampleAt(0.4));
        Assert.Equal(track[2], track.SampleAt(1e9));
        Assert.Throws<InvalidOperationException>(() => new GhostTrack().SampleAt(0));
    }

    [Fact]
    public void ADamagedTrackIsRefusedClearly()
    {
        byte[] good = Bytes(Crawl(30));
        // The undamaged bytes must load first, or the refusals below would prove nothing about the
        // damage.
        Assert.Equal(Crawl(30).Count, FromBytes(good).Count);

        // cut anywhere, the track says so rather than ending early with fewer samples
        foreach (int cut in (int[])[0, 3, 5, good.Length / 2, good.Length - 1])
        {
            var e = Assert.Throws<InvalidDataException>(() => FromBytes(good[..cut]));
            Assert.Contains("truncated", e.Message, StringComparison.Ordinal);
        }

        byte[] foreign = (byte[])good.Clone();
        foreign[0] ^= 0xFF;
        Assert.Contains("Not a ghost track", Assert.Throws<InvalidDataException>(() => FromBytes(foreign)).Message, StringComparison.Ordinal);

        byte[] newer = (byte[])good.Clone();
        // The version sits in the byte at index 4, and the message has to name the one it found.
        newer[4] = 9;
        Assert.Contains("version 9", Assert.Throws<InvalidDataException>(() => FromBytes(newer)).Message, StringComparison.Ordinal);

        // a count that claims the earth does not make the reader reserve it
        byte[] liar = [.. good[..5], 0xC8, 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F];
        Assert.Throws<InvalidDataException>(() => FromBytes(liar));
    }

    [Fact]
    public void TheRecorderSamplesTheGamesPlayTimeWithoutAllocating()
    {
        using var host = new HeadlessHost();
        host.Runtime.Services.Random = new SeededRandom(1);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.GetSystem<AutopilotSwitch>().Enabled = true;
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        host.Step(120);
        Game game = EngineObject.FindObjectOfType<Game>()!;
        GhostRecorder recorder = game.GetComponent<GhostRecorder>()!;

        GhostTrack track = recorder.Track;
        // Samples fall at 0 and at each full interval since, hence the added one: with 200 ms,
        // 1990 ms of play gives 9 + 1 = 10.
        int expected = (int)(game.PlayTime.TotalMilliseconds / track.IntervalMs) + 1;
        Assert.Equal(expected, track.Count);
        // The last sample may be almost an interval old, so the head can have moved on a little.
        Assert.True(Vector3.Distance(game.Snake!.HeadPosition, track[^1].Head) < 0.1f);
        Assert.Equal(game.Points, track.FinalPoints);

        // a pause stops play time, and the track with it
        game.PauseGame();
        host.Step(60);
        Assert.Equal(expected, track.Count);
        game.ResumeGame();

        // a few frames past a point of the grid: the end of the game takes one more sample, once
        Assert.True(host.RunUntil(() => game.PlayTime.TotalMilliseconds % track.IntervalMs is > 30 and < 120, 30));
        // Taken off the grid on purpose: there Finish has a newer position to add, and the second
        // Finish below must not add it again.
        int count = track.Count;
        Assert.Same(track, recorder.Finish());
        Assert.Equal(count + 1, track.Count);
        // kept to the track's grid of positions: within half a step of where the head is
        Assert.InRange(MathF.Abs(game.Snake.HeadPosition.X - track[^1].Head.X), 0f, GhostTrack.PositionStep / 2f + 1e-4f);
        Assert.Equal(game.Points, track.FinalPoints);
        recorder.Finish();
        Assert.Equal(count + 1, track.Count);

        host.Step(60);
        Assert.Equal(0, AllocationMeter.SteadyBytes(() =>
        {
            for (int i = 0; i < 30; i++)
                recorder.Record();
        }));
    }
}
