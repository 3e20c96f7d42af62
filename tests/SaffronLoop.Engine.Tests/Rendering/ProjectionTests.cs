/*
 * Checks that the camera's conventions hold together: screen X grows to the right, Y grows
 * upwards, and Z is the distance along the view direction. MakeCamera builds a posed camera, and
 * the theories run over the same Poses, including a top-down orthographic one. Points go through
 * the camera's own conversions, while the winding test multiplies the view and projection matrices
 * itself and compares the result with RenderState.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.Rendering;

public class ProjectionTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, bool ortho = false)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4;
        cam.Transform.Position = position;
        // LookAt needs an up vector that is not parallel to the view. The camera at (0, 10, 0)
        // looks straight down, Y = -1, so it takes UnitZ instead of UnitY.
        cam.Transform.LookAt(lookAt, MathF.Abs(Vector3.Normalize(lookAt - position).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        return cam;
    }

    public static TheoryData<Vector3, Vector3, bool> Poses => new()
    {
        { new Vector3(0, 0, -10), Vector3.Zero, false },
        { new Vector3(-10, 0, 0), Vector3.Zero, false },
        { new Vector3(3, 8, -6), new Vector3(1, 0, 2), false },
        { new Vector3(0, 10, 0), Vector3.Zero, true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void PointToTheCameraRightLandsInRightHalfAndUpInUpperHalf(Vector3 position, Vector3 target, bool ortho)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(position, target, ortho);
        // Points straight ahead must project to the screen centre in both projections; offsets
        // from this one then show which way right and up go.
        var ahead = cam.Transform.Position + cam.Transform.Forward * 5;
        var centre = cam.WorldToScreenPoint(ahead);
        var right = cam.WorldToScreenPoint(ahead + cam.Transform.Right);
        var up = cam.WorldToScreenPoint(ahead + cam.Transform.Up);

        Assert.Equal(Graphics.ScreenWidth / 2f, centre.X, 2);
        Assert.Equal(Graphics.ScreenHeight / 2f, centre.Y, 2);
        Assert.Equal(5f, centre.Z, 3);
        Assert.True(right.X > Graphics.ScreenWidth / 2f + 1, $"right went to x={right.X}");
        Assert.True(up.Y > Graphics.ScreenHeight / 2f + 1, $"up went to y={up.Y}");
        // behind the camera the distance is negative
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward).Z < 0);
    }

    [Fact]
    public void WorldPlusXIsScreenRightForACameraLookingAlongPlusZ()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        // 640 and 360 are the middle of a 1280 by 720 screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 360);
    }

    [Fact]
    public void OrthographicSizeIsHalfTheViewHeight()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0, 10, 0), Vector3.Zero, ortho: true);
        // The camera stands directly above the origin, so this point is 4 units up from the view's
        // centre. That equals OrthographicSize and lands on the top edge, Y = 1, with X still
        // centred.
        var top = cam.WorldToViewportPoint(cam.Transform.Up * 4);
        Assert.Equal(1f, top.Y, 4);
        Assert.Equal(0.5f, top.X, 4);
    }

    [Fact]
    public void ScreenToWorldInvertsWorldToScreen()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(3, 8, -6), new Vector3(1, 0, 2));
        var p = new Vector3(1.5f, 0.25f, 2.5f);
        // The round trip works because the screen point keeps its view distance in Z; X and Y
        // alone would describe a whole ray.
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
    }

    /// <summary>
    /// Front faces in the world are those whose Cross(b − a, c − a) points towards the viewer. After projection such a
    /// triangle must wind the way the GPU backend treats as front (clockwise on screen), whatever the camera pose.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void OutwardTriangleKeepsItsFrontFace(Vector3 position, Vector3 target, bool ortho)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(position, target, ortho);
        var toCam = Vector3.Normalize(cam.Transform.Position - target);
        // a triangle at the target, facing the camera: Cross(b − a, c − a) ∥ toCam
        var u = Vector3.Normalize(Vector3.Cross(toCam, MathF.Abs(toCam.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var w = Vector3.Cross(u, toCam);
        Vector3 a = target, b = target + u, c = target + w;
        // With u a unit vector at right angles to toCam, Cross(u, w) is -toCam, so the triangle
        // starts out facing away and the swap turns it round.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), toCam) < 0)
            (b, c) = (c, b);
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), toCam) > 0);

        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        Vector2 Ndc(Vector3 p)
        {
            var clip = Vector4.Transform(new Vector4(p, 1), vp);
            return new Vector2(clip.X / clip.W, clip.Y / clip.W);
        }
        Vector2 pa = Ndc(a), pb = Ndc(b), pc = Ndc(c);
        // Twice the signed area with Y up, negative for clockwise: (0,0), (0,1), (1,0) gives 0 * 0
        // - 1 * 1 = -1.
        float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
        bool clockwise = signedArea < 0;
        Assert.Equal(RenderState.FrontFacesClockwiseOnScreen, clockwise);
    }
}
