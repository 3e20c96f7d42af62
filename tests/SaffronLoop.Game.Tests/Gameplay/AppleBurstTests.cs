/*
 * Bursts a single playground apple in a headless host and compares each piece's horizontal
 * velocity with the side of the apple its mass lies on. The order matters: 60 steps of 1/60 s let
 * the apple finish growing, its centre is then recorded, Destruct starts the burst, and two more
 * steps let the push reach the bodies' velocities.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Tests.Gameplay;

/// <summary>The playground's apple bursting on the meadow: its wedges must fly apart, not all straight up.</summary>
public class AppleBurstTests
{
    [Fact]
    public void WedgesLeaveOutwardEachAwayFromTheCentre()
    {
        using var host = new HeadlessHost(1f / 60f);
        var props = new Props();
        props.Ground(20f);
        var apple = props.Apple(new Vector3(0f, 0f, 1f)).GetComponent<DestructibleScript>()!;
        host.Step(60);                                            // the apple grows in and settles
        Vector3 centre = apple.Transform.Position;

        apple.Destruct(Vector3.Zero);
        host.Step(2);

        var pieces = apple.Pieces;
        Assert.Equal(PropMeshes.ApplePieces, pieces.Count);
        var headings = new List<Vector2>();
        foreach (GameObject piece in pieces)
        {
            var body = piece.GetComponent<Rigidbody>()!;
            var outward = Flat(body.WorldCenterOfMass - centre);
            var heading = Flat(body.Velocity);
            Assert.True(heading.Length() > 0.3f, $"{piece.Name} hardly moves sideways: {body.Velocity}");
            heading = Vector2.Normalize(heading);
            // The dot product of two unit vectors is the cosine of their angle, so 0.7 lets a
            // wedge stray about 45 degrees from its own side.
            Assert.True(Vector2.Dot(heading, Vector2.Normalize(outward)) > 0.7f,
                $"{piece.Name} leaves along {heading}, its side of the apple is {outward}");
            headings.Add(heading);
        }
        // wedges on opposite sides leave in opposite directions (more than 90 degrees apart)
        for (int i = 0; i < headings.Count / 2; i++)
            Assert.True(Vector2.Dot(headings[i], headings[i + headings.Count / 2]) < 0f, $"wedges {i} and {i + 2}: {headings[i]}, {headings[i + 2]}");
    }

    /// <summary>
    /// Drops the height, so neither gravity nor an upward push can count as flying apart.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
