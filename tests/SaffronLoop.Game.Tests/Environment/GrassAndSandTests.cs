/*
 * Checks the grass field and the marks that objects leave in sand, without a graphics device. Most
 * grass tests build a field through the Grass helper and then read its blades, tiles or buffer,
 * while others pin down the record layout and the names shared with the shader sources. The last
 * three tests deal with the marks camera, the matrix that maps the world onto its texture, and the
 * sand that uses both. Tests that depend on blade placement set a seeded random source before they
 * build the field.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Environment;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.Environment;

/// <summary>The grass field's blades, buffer and kernel, and the sand's marks, headless.</summary>
public class GrassAndSandTests
{
    /// <summary>
    /// Builds a grass field at (3, 1, -2) and returns it with its blades placed. The amount counts
    /// groups of 64 blades, so 16 gives 1024. The caller must have a host open and any random seed
    /// set beforehand.
    /// </summary>
    private static GrassModel Grass(HeadlessHost host, int amount, GrassShape shape, bool fadeOff = false, GlobeShape? globe = null, Vector3? scale = null)
    {
        var go = new GameObject("Grass");
        // Kept inactive while the fields are filled in, because the component reads them when it
        // comes to life.
        go.SetActive(false);
        go.Transform.Position = new Vector3(3f, 1f, -2f);
        go.Transform.LocalScale = scale ?? Vector3.One;
        // The globe link is added before activation too, so that the blades are placed on the
        // sphere and not on a flat patch.
        if (globe is not null)
            go.AddComponent<GlobeGravity>().gravityObj = globe;
        var grass = go.AddComponent<GrassModel>();
        grass.grassAmount = amount;
        grass.grassShape = shape;
        grass.fadeOff = fadeOff;
        grass.grassAnimationShader = EnvironmentContent.GrassKernel();
        grass.grassShader = EnvironmentContent.GrassBladeShader();
        go.SetActive(true);
        host.Step();
        return grass;
    }

    [Fact]
    public void TheBladeRecordIsEightyEightBytesInTheFixedOrder()
    {
        // The shaders read the buffer by position and not by field name, so a change of size or
        // order would scramble the blades. The parts are 16 bytes, five times 12, then 8 and 4,
        // which makes 88 without padding.
        Assert.Equal(88, GrassVertex.SizeInBytes);
        Assert.Equal(88, Marshal.SizeOf<GrassVertex>());
        ReadOnlySpan<(string Field, int Offset)> layout =
        [
            ("vecPos", 0), ("vecSeg0", 16), ("vecSeg1", 28), ("vecDefSeg", 40), ("vecSegSpeed0", 52),
            ("vecSegSpeed1", 64), ("vecDirection", 76), ("flSegHeight", 84),
        ];
        // The lookup goes by field name, so renaming a field fails here as well as moving it.
        foreach (var (field, offset) in layout)
            Assert.Equal(offset, (int)Marshal.OffsetOf<GrassVertex>(field));
    }

    [Fact]
    public void TheKernelAndShaderNamesAreTheSharedOnes()
    {
        using var host = new HeadlessHost();
        // Shaders find their inputs by these strings, so the constants must spell them just as the
        // kernel source checked below does.
        Assert.Equal(("VB", "_marksTex", "matWorld", "_orthoMatrix", "flFrameLength", "tex2dArray"),
            (GrassShader.VB, GrassShader._marksTex, GrassShader.matWorld, GrassShader._orthoMatrix, GrassShader.flFrameLength, GrassShader.tex2dArray));
        Assert.Equal(64, GrassShader.grassAnimation_threadGroupX);
        Assert.Equal("grassAnimation", GrassModel.grassAnimationKernel);
        Assert.Equal(0.21f, GrassModel.grassWidth);
        Assert.Equal("_orthoMatrix", SandShader._orthoMatrix);
        // A freshly added component starts with its default amount.
        Assert.Equal(1024, new GameObject("g").AddComponent<GrassModel>().grassAmount);

        ComputeShader kernel = EnvironmentContent.GrassKernel();
        int id = kernel.FindKernel("grassAnimation");
        kernel.GetKernelThreadGroupSizes(id, out uint x, out uint y, out uint z);
        // The group size of 64 matches the 64 blades that each unit of grassAmount stands for.
        Assert.Equal((64u, 1u, 1u), (x, y, z));
        // This is a plain text search, so even a change of spacing in a declaration fails it.
        foreach (string name in (ReadOnlySpan<string>)["buffer VB", "uniform mat4 matWorld", "uniform mat4 _orthoMatrix", "uniform float flFrameLength", "uniform sampler2D _marksTex"])
            Assert.Contains(name, kernel.Source, StringComparison.Ordinal);
        // the blade shader reads the same buffer, as a texture of floats, and colours each blade from the array
        Shader blades = EnvironmentContent.GrassBladeShader();
        Assert.Contains("uniform samplerBuffer VB", blades.VertexSource, StringComparison.Ordinal);
        Assert.Contains("sampler2DArray tex2dArray", blades.VertexSource, StringComparison.Ordinal);
        // With no geometry stage, the vertex shader has to build the blade's shape from the
        // buffer.
        Assert.Null(blades.GeometrySource);
    }

    [Theory]
    [InlineData(GrassShape.Box, false)]
    [InlineData(GrassShape.Circle, false)]
    [InlineData(GrassShape.Box, true)]
    [InlineData(GrassShape.Circle, true)]
    public void BladesFillThePatchAndStandUp(GrassShape shape, bool fadeOff)
    {
        using var host = new HeadlessHost();
        // A fixed seed makes the placement repeatable. It is set before the field is built, which
        // draws the random numbers.
        host.Runtime.Services.Random = new SeededRandom(4);
        GrassModel grass = Grass(host, 16, shape, fadeOff);
        Assert.Equal(16 * 64, grass.grassVertexCount);
        Assert.Equal(grass.grassVertexCount, grass.Blades.Length);
        Assert.Equal(grass.grassVertexCount, grass.Buffer!.Count);
        Assert.Equal(88, grass.Buffer.Stride);

        // The start values are the opposite extremes: no radius is below 0, and no unit vector has
        // a Y above 1.
        float maxRadius = 0f, minUp = 1f;
        foreach (GrassVertex b in grass.Blades)
        {
            Assert.Equal(0f, b.vecPos.Y);
            Assert.Equal(1f, b.vecPos.W);
            // Positions are local to a patch of side 1 centred on its origin; the object's scale
            // makes it larger.
            if (shape == GrassShape.Box)
                Assert.True(MathF.Abs(b.vecPos.X) <= 0.5f && MathF.Abs(b.vecPos.Z) <= 0.5f);
            maxRadius = MathF.Max(maxRadius, new Vector2(b.vecPos.X, b.vecPos.Z).Length());
            minUp = MathF.Min(minUp, b.vecDefSeg.Y);
            Assert.Equal(1f, b.vecDefSeg.Length(), 4);
            // Blades start at rest, with both segments in the default direction and no speed.
            Assert.Equal(b.vecDefSeg, b.vecSeg0);
            Assert.Equal(b.vecDefSeg, b.vecSeg1);
            Assert.Equal(Vector3.Zero, b.vecSegSpeed0);
            Assert.Equal(Vector3.Zero, b.vecSegSpeed1);
            Assert.Equal(0.21f, b.vecDirection.Length(), 4);
            // The limits are 0.75 and 1.25 times the blade width of 0.21, with a little slack for
            // rounding.
            Assert.InRange(b.flSegHeight, 0.1575f - 1e-6f, 0.2625f + 1e-6f);
        }
        // The limit is the Y of a normalised vector that is 3 high and up to 0.5 sideways along
        // both X and Z: 3 / sqrt(9 + 0.25 + 0.25) = 0.973, a lean of about 13 degrees.
        Assert.True(minUp >= 3f / MathF.Sqrt(9.5f) - 1e-5f, $"a blade leans too far: y = {minUp}");
        if (shape == GrassShape.Circle)
            Assert.True(maxRadius <= 0.5f + 1e-5f);
        // fading the rim pulls every blade in to at most 1 − √0.5 of the way... never beyond the patch
        Assert.True(maxRadius <= (shape == GrassShape.Box ? 0.7072f : 0.5f));
        // 0.7072 is half the diagonal of the unit square, rounded up. With the rim faded, even the
        // outermost blade must stay clearly inside it.
        if (fadeOff)
            Assert.True(maxRadius < (shape == GrassShape.Box ? 0.7072f : 0.5f) * 0.999f);

        // the bounds are the world box of the bases (no blade heights)
        Bounds bounds = grass.GrassBounds;
        // The patch lies flat at the helper's height of 1, so the box has no thickness. Its centre
        // in X may miss 3 slightly, because the blades are scattered at random.
        Assert.Equal(1f, bounds.Center.Y, 4);
        Assert.Equal(0f, bounds.Size.Y, 4);
        Assert.InRange(bounds.Center.X, 2.9f, 3.1f);
        // the buffer holds the records as placed (headless it stays on the CPU)
        var back = new GrassVertex[grass.grassVertexCount];
        grass.Buffer.GetData(back);
        Assert.Equal(grass.Blades.ToArray(), back);
    }

    [Fact]
    public void TheBladesLieInTilesThatCoverTheBufferInOrder()
    {
        using var host = new HeadlessHost();
        host.Runtime.Services.Random = new SeededRandom(9);
        GrassModel grass = Grass(host, 64, GrassShape.Box, scale: new Vector3(12f, 0.7f, 7f));
        Matrix4x4 toWorld = grass.Transform.LocalToWorldMatrix;
        // 12 × 7 units in tiles of 2.5: 5 × 3 tiles, all of them with blades
        Assert.Equal(15, grass.Tiles.Length);
        // Holds where the next tile must begin. Since each tile starts where the one before it
        // ended, the tiles have no gaps or overlaps, and the final total shows that no blade is
        // left out.
        int next = 0;
        foreach (GrassModel.Tile tile in grass.Tiles)
        {
            Assert.Equal(next, tile.First);
            Assert.True(tile.Count > 0);
            next += tile.Count;
            Assert.InRange(tile.Bounds.Size.X, 2f, 2.5f + 0.8f);
            for (int i = tile.First; i < tile.First + tile.Count; i++)
            {
                GrassVertex b = grass.Blades[i];
                // Tile boxes are in world space, so the blade's base is transformed before the
                // comparison.
                Vector3 w = Vector3.Transform(new Vector3(b.vecPos.X, b.vecPos.Y, b.vecPos.Z), toWorld);
                // a blade's tip stays inside its tile's box whichever way it leans
                Vector3 tip = w + new Vector3(0f, b.flSegHeight * 2f * 0.7f, 0f);
                // A blade is two segments high, scaled by the patch's 0.7 in Y: a segment of 0.2
                // puts the upright tip 0.28 above its base.
                Assert.True(tile.Bounds.Contains(w) && tile.Bounds.Contains(tip), $"blade {i} at {w} outside {tile.Bounds}");
            }
        }
        Assert.Equal(grass.grassVertexCount, next);
        // the buffer holds the blades in the tiles' order
        var back = new GrassVertex[grass.grassVertexCount];
        grass.Buffer!.GetData(back);
        Assert.Equal(grass.Blades.ToArray(), back);
    }

    /// <summary>
    /// Up to distance 8 all blades are drawn, and beyond it a share of 8 / distance: 16 gives half.
    /// At 80 that would be a tenth, but the share does not drop below 30 percent, and two blades
    /// still leave one.
    /// </summary>
    [Theory]
    [InlineData(100, 0f, 100)]
    [InlineData(100, 8f, 100)]
    [InlineData(100, 16f, 50)]
    [InlineData(100, 80f, 30)]
    [InlineData(2, 80f, 1)]
    public void AFarTileDrawsAShareOfItsBladesNeverNone(int count, float distance, int drawn)
        => Assert.Equal(drawn, GrassModel.DrawnBlades(count, distance, 8f));

    [Fact]
    public void NoBladeGrowsInABareArea()
    {
        using var host = new HeadlessHost();
        host.Runtime.Services.Random = new SeededRandom(3);
        var go = new GameObject("Grass");
        go.SetActive(false);
        go.Transform.LocalScale = new Vector3(10f, 1f, 10f);
        var grass = go.AddComponent<GrassModel>();
        grass.grassAmount = 16;
        var bare = new Bounds(new Vector3(1f, 0f, -2f), new Vector3(4f, 1f, 3f));
        // Set before activation, like the other fields, because placement has to know about it.
        grass.bareAreas = [bare];
        go.SetActive(true);
        host.Step();
        // The full count must still be there, so blades are kept out of the area by placing them
        // elsewhere and not by dropping them.
        Assert.Equal(16 * 64, grass.Blades.Length);
        foreach (GrassVertex b in grass.Blades)
        {
            // The object has no offset or rotation, so multiplying by its scale of 10 gives the
            // world position.
            Vector3 w = new Vector3(b.vecPos.X, 0f, b.vecPos.Z) * 10f;
            // Height plays no part, and a blade exactly on the border is allowed.
            Assert.False(w.X > bare.Min.X && w.X < bare.Max.X && w.Z > bare.Min.Z && w.Z < bare.Max.Z, $"a blade at {w}");
        }
    }

    [Fact]
    public void OneBladeGroupGivesSixtyFourBladesAndOneGroupADispatch()
    {
        using var host = new HeadlessHost();
        GrassModel grass = Grass(host, 1, GrassShape.Box);
        Assert.Equal(64, grass.Blades.Length);
        int before = grass.grassAnimationShader!.DispatchCount;
        // Frames and physics steps need not line up one to one, so the number of dispatches is
        // given a margin around 30.
        host.Step(30);
        // headless the physics steps still run the kernel's bookkeeping: one dispatch per step
        Assert.InRange(grass.grassAnimationShader.DispatchCount - before, 20, 40);
        // Long frames are cut to 0.1 seconds, so a stall of 5 seconds does not reach the
        // simulation as one huge step, while ordinary steps pass unchanged.
        Assert.Equal(0.1f, GrassModel.FrameLength(5f));
        Assert.Equal(0.02f, GrassModel.FrameLength(0.02f));
        Assert.Empty(host.Log!.Errors);
    }

    [Fact]
    public void OnAGlobeTheBladesStandOnItsSurfaceAlongItsNormal()
    {
        using var host = new HeadlessHost();
        var planet = new GameObject("Planet").AddComponent<GlobeShape>();
        // The planet's top touches the world origin, whereas the patch lies off to the side at (3,
        // 1, -2), so the blades have to be moved onto the curved surface.
        planet.center = new Vector3(0f, -4f, 0f);
        planet.radius = 4f;
        GrassModel grass = Grass(host, 4, GrassShape.Box, globe: planet, scale: new Vector3(6f, 1f, 6f));
        Matrix4x4 toWorld = grass.Transform.LocalToWorldMatrix;
        foreach (GrassVertex b in grass.Blades)
        {
            Vector3 w = Vector3.Transform(new Vector3(b.vecPos.X, b.vecPos.Y, b.vecPos.Z), toWorld);
            // The distance is measured in world space, after the patch's scale of 6, and must
            // equal the radius.
            Assert.Equal(4f, Vector3.Distance(w, planet.center), 3);
            Vector3 n = Vector3.Normalize(w - planet.center);
            // A dot product of 0.95 allows a lean of about 18 degrees from the surface normal.
            Assert.True(Vector3.Dot(n, b.vecDefSeg) > 0.95f);
        }
    }

    [Fact]
    public void TheBufferIsReleasedWithTheComponent()
    {
        using var host = new HeadlessHost();
        GrassModel grass = Grass(host, 2, GrassShape.Circle);
        // The reference is taken first, since the component is gone after the step that carries
        // out the destruction.
        ComputeBuffer buffer = grass.Buffer!;
        Assert.True(buffer.IsValid);
        EngineObject.Destroy(grass.GameObject);
        host.Step();
        Assert.False(buffer.IsValid);
    }

    [Fact]
    public void TheMarksMatrixMapsTheCameraSquareOntoTheTexture()
    {
        using var host = new HeadlessHost();
        Camera cam = EnvironmentContent.MarksCamera(Vector3.Zero, 10f, 10, keepTrail: true);
        Matrix4x4 m = TerrainCamera.MarksMatrix(cam);
        // the scale factor 0.5 / 10
        Assert.Equal(0.05f, new Vector3(m.M11, m.M21, m.M31).Length(), 5);
        // The camera sees 10 units to either side, and the matrix maps them to -0.5 to 0.5. Height
        // drops out: (5, 3, -5) gives (0.25, -0.25).
        ReadOnlySpan<(Vector3 World, float U, float V)> cases =
        [
            (new(0f, 0f, 0f), 0f, 0f), (new(10f, 0f, 0f), 0.5f, 0f), (new(-10f, 0f, 0f), -0.5f, 0f),
            (new(0f, 0f, 10f), 0f, 0.5f), (new(0f, 0f, -10f), 0f, -0.5f), (new(5f, 3f, -5f), 0.25f, -0.25f),
        ];
        foreach (var (world, u, v) in cases)
        {
            Vector3 p = Vector3.Transform(world, m);
            Assert.Equal(u, p.X, 4);
            Assert.Equal(v, p.Y, 4);
        }
        // and it agrees with what the camera draws where (viewport 0..1 is the texture)
        Vector3 vp = cam.WorldToViewportPoint(new Vector3(5f, 0f, -5f));
        // The viewport starts at a corner and the matrix at the centre, so they differ by 0.5:
        // 0.25 becomes 0.75, and -0.25 becomes 0.25.
        Assert.Equal(0.75f, vp.X, 4);
        Assert.Equal(0.25f, vp.Y, 4);
    }

    [Fact]
    public void TheMarksCameraUsesItsReplacementShaderOnlyWhenSet()
    {
        using var host = new HeadlessHost();
        Camera cam = EnvironmentContent.MarksCamera(Vector3.Zero, 10f, 10, keepTrail: false);
        Assert.Same(EnvironmentContent.MarksShader(), cam.ReplacementShader);
        Assert.Equal("RenderType", cam.ReplacementTag);

        var plain = new GameObject("Plain");
        plain.SetActive(false);
        Camera normal = plain.AddComponent<Camera>();
        // The target texture is in place before activation, so the missing replacement shader is
        // the difference that the test shows.
        normal.TargetTexture = new RenderTexture(64, 64);
        plain.AddComponent<TerrainCamera>();
        plain.SetActive(true);
        Assert.Null(normal.ReplacementShader);
    }

    [Fact]
    public void TheSandClearsTheMarksOnceAndGetsItsOwnMaterialAndMatrix()
    {
        using var host = new HeadlessHost();
        Camera cam = EnvironmentContent.MarksCamera(new Vector3(1f, 0f, 2f), 8f, 10, keepTrail: true);
        RenderTexture marks = cam.TargetTexture!;
        var other = new RenderTexture(16, 16);
        // Painting the marks red first makes the sand's own clear visible, since the last clear
        // colour then has to change.
        RenderTexture.Active = marks;
        GL.Clear(true, true, new Color(1f, 0f, 0f, 1f));
        // A different target is made active to show that the sand puts it back after clearing the
        // marks.
        RenderTexture.Active = other;

        var go = new GameObject("Sand");
        go.SetActive(false);
        go.AddComponent<MeshFilter>().SharedMesh = new Mesh();
        var renderer = go.AddComponent<MeshRenderer>();
        var shared = new Material(EnvironmentContent.SandSurfaceShader());
        renderer.SharedMaterial = shared;
        go.AddComponent<SandWithMarks>().marksCamera = cam;
        // Activation alone sets everything up; no step of the host is needed before the checks.
        go.SetActive(true);

        Assert.Equal(new Color(0f, 0f, 0f, 0f), marks.LastClearColor);
        Assert.Same(other, RenderTexture.Active);
        // The sand works on a material of its own, so other renderers with the shared one are not
        // changed.
        Assert.NotSame(shared, renderer.SharedMaterial);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.True(block.HasProperty(SandShader._orthoMatrix));
        // The active target is static state, so it is reset before the host is disposed and does
        // not carry over into other tests.
        RenderTexture.Active = null;
    }
}
