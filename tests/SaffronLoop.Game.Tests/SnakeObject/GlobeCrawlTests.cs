using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.SnakeObject;

/// <summary>A snake on a small planet, headless: it crawls round the whole globe, and the follow camera keeps it in sight.</summary>
public class GlobeCrawlTests
{
    private const float Radius = 5f;

    private static (HeadlessHost Host, SnakeScript Snake, Camera Camera, Vector3 Centre) Planet(double heading, LookAtSnakeScript.CameraMode mode)
    {
        var host = new HeadlessHost();
        var centre = new Vector3(0f, -Radius, 0f);
        var planet = new GameObject("Globe") { IsStatic = true };
        planet.Transform.Position = centre;
        planet.AddComponent<SphereCollider>().Radius = Radius;
        GlobeShape globe = planet.AddComponent<GlobeShape>();
        SnakeScript snake = PlaygroundSnake.Create(Vector3.Zero, heading, 0, globe);
        snake.SnakeSpeed = 2;
        LookAtSnakeScript follow = PlaygroundSnake.FollowCamera(snake, mode, 7f);
        return (host, snake, follow.GetComponent<Camera>()!, centre);
    }

    /// <summary>
    /// Left alone (only its weaving turns it), the snake goes all the way round the planet and comes
    /// back to where it set off, over the poles whichever way it started; it never stalls on the way.
    /// </summary>
    [Theory]
    [InlineData(0.0, LookAtSnakeScript.CameraMode.SideView)]
    [InlineData(90.0, LookAtSnakeScript.CameraMode.Behind)]
    [InlineData(225.0, LookAtSnakeScript.CameraMode.SideView)]
    public void ASnakeLeftAloneCrawlsAFullCircleWithTheHeadInViewAllTheWay(double heading, LookAtSnakeScript.CameraMode mode)
    {
        var (host, snake, camera, centre) = Planet(heading, mode);
        using (host)
        {
            host.Step();
            Vector3 start = Vector3.Normalize(snake.HeadPosition - centre);
            Vector3 previous = start;
            float swept = 0f, farthest = 1f;
            int frames = 0, outOfView = 0;
            bool back = host.RunUntil(() =>
            {
                frames++;
                Vector3 head = snake.HeadPosition;
                Vector3 n = Vector3.Normalize(head - centre);
                swept += MathF.Acos(Math.Clamp(Vector3.Dot(previous, n), -1f, 1f));
                previous = n;
                farthest = MathF.Min(farthest, Vector3.Dot(n, start));
                // the head stays on the sphere, and its frame stands on the normal there
                Assert.Equal(Radius, Vector3.Distance(head, centre), 2);
                Assert.True(Vector3.Dot(snake.SurfaceUp, n) > 0.999f);
                if (!InView(camera, head, centre))
                    outOfView++;
                return farthest < -0.95f && Vector3.Dot(n, start) > 0.99f;
            }, 60 * 60);
            Assert.True(back, $"not round the planet in a minute: swept {swept * 180f / MathF.PI:0} degrees, farthest dot {farthest:0.00}");
            // a straight way round, give or take the weaving: about one circumference, no stalling on the way
            Assert.InRange(swept, MathF.Tau * 0.97f, MathF.Tau * 1.25f);
            float crawled = (float)(snake.SnakeSpeed * frames / 60.0);
            Assert.True(swept * Radius > 0.8f * crawled, $"crawled {crawled:0.0}, went round {swept * Radius:0.0}");
            // a joint only now and then, not one per frame
            Assert.True(snake.Segments.Count < 30, $"{snake.Segments.Count} segments");
            Assert.Equal(0, outOfView);
            Assert.Empty(host.Log!.Errors);
        }
    }

    /// <summary>The head faces its way and stands on the planet's normal wherever it is.</summary>
    [Fact]
    public void TheFrameTurnsTheWorldsAxesOntoTheHeadsAxes()
    {
        var (host, snake, _, _) = Planet(30.0, LookAtSnakeScript.CameraMode.SideView);
        using (host)
        {
            host.Step(60 * 4);
            Quaternion q = snake.SurfaceRotation;
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, q), snake.SurfaceEast) < 1e-3f);
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, q), snake.SurfaceUp) < 1e-3f);
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, q), snake.SurfaceNorth) < 1e-3f);
            // the crawl direction is the heading taken in that frame, along the surface
            Vector3 dir = snake.FirstSegment.RealHeadDirection;
            Assert.True(MathF.Abs(Vector3.Dot(dir, snake.SurfaceUp)) < 0.05f);
        }
    }

    /// <summary>A snake of length 4 set down on the planet's side (its -z face, where the world's up runs along the ground).</summary>
    private static (HeadlessHost Host, SnakeScript Snake) OnTheSide(double heading)
    {
        var host = new HeadlessHost();
        var planet = new GameObject("Globe") { IsStatic = true };
        planet.Transform.Position = new Vector3(0f, -Radius, 0f);
        planet.AddComponent<SphereCollider>().Radius = Radius;
        GlobeShape globe = planet.AddComponent<GlobeShape>();
        SnakeScript snake = PlaygroundSnake.Create(new Vector3(0f, -Radius, -Radius), heading, 0, globe);
        snake.SnakeLength = 4;
        return (host, snake);
    }

    /// <summary>
    /// On the planet's side a snake steered in wide S-bends (each key held 0.75 s, about 130° of turn) never
    /// meets its body, so it must live: the self-bite check once took the world's (x, z) of the head's nearly
    /// vertical direction there, which put the nose beside the head onto the neck ("Killed by segment 0!").
    /// Steered round in a circle smaller than its length, the same snake comes onto its body and dies, so the check still bites.
    /// </summary>
    [Theory]
    [InlineData(45.0)]
    [InlineData(60.0)]
    [InlineData(150.0)]
    [InlineData(165.0)]
    [InlineData(240.0)]
    [InlineData(330.0)]
    public void OnThePlanetsSideTheSelfBiteTestSparesTheNeckAndStillBitesTheBody(double heading)
    {
        var (host, snake) = OnTheSide(heading);
        using (host)
        {
            int frame = 0;
            const int hold = 45;
            host.RunUntil(() =>
            {
                if (frame++ % hold == 0)
                {
                    bool right = frame / hold % 2 == 0;
                    host.Runtime.Input.ReleaseKey(right ? KeyCode.LeftArrow : KeyCode.RightArrow);
                    host.Runtime.Input.PressKey(right ? KeyCode.RightArrow : KeyCode.LeftArrow);
                }
                return snake.IsDead;
            }, 60 * 20);
            Assert.True(snake.IsAlive, $"S-bends from heading {heading}: {string.Join("; ", host.Log!.Infos.Where(l => l.Contains("Killed")))} after {frame} frames at {snake.HeadPosition}");
        }

        (host, snake) = OnTheSide(heading);
        using (host)
        {
            // the key every other frame: a circle of about 0.45 in radius, smaller than the body is long
            int frame = 0;
            Assert.True(host.RunUntil(() =>
            {
                if (frame++ % 2 == 0)
                    host.Runtime.Input.PressKey(KeyCode.RightArrow);
                else
                    host.Runtime.Input.ReleaseKey(KeyCode.RightArrow);
                return snake.IsDead;
            }, 60 * 20), "a snake circling on the spot never bit itself");
            Assert.Contains(host.Log!.Infos, l => l.StartsWith("Killed by segment", StringComparison.Ordinal));
        }
    }

    /// <summary>In front of the camera, inside its picture, and not hidden behind the planet.</summary>
    private static bool InView(Camera camera, Vector3 head, Vector3 centre)
    {
        Vector3 vp = camera.WorldToViewportPoint(head);
        if (vp.Z <= 0f || vp.X < 0f || vp.X > 1f || vp.Y < 0f || vp.Y > 1f)
            return false;
        // the sight line must pass outside the sphere (it touches it only at the head)
        Vector3 eye = camera.Transform.Position;
        Vector3 toHead = head - eye;
        float t = Math.Clamp(Vector3.Dot(centre - eye, toHead) / toHead.LengthSquared(), 0f, 0.97f);
        return Vector3.Distance(eye + toHead * t, centre) >= Radius - 0.02f;
    }
}
