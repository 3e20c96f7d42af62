/*
 * Checks the snake's shaders, head model, skins and crawl sound. The shader test needs a headless
 * host, while the others work on plain generated arrays. Where a result has to wrap round, as the
 * skins and the sound do, the step over the seam is compared with the largest step inside, so the
 * limit adapts to the content.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.Content;

public class SnakeContentTests
{
    [Fact]
    public void BodyShaderReadsTheSegmentValuesAndPatternUnderTheirNames()
    {
        using var host = new HeadlessHost();
        Shader body = SnakeContent.BodyShader();
        foreach (string name in (string[])[SnakeBodyShader.DstFromTail, SnakeBodyShader.TextureOffset,
                     SnakeBodyShader.Length, SnakeBodyShader.SnakeSize, SnakeBodyShader.MainTex])
            Assert.True(body.HasProperty(name), name);
        Assert.True(SnakeContent.HeadShader().HasProperty(SnakeBodyShader.MainTex));
    }

    [Fact]
    public void HeadModelPointsForwardAlongXWithUpAlongZAndFacesOutwards()
    {
        HeadModel.Data data = HeadModel.Build();
        Assert.Equal(HeadModel.SubMeshCount, data.Triangles.Length);
        float minX = data.Vertices.Min(v => v.X), maxX = data.Vertices.Max(v => v.X);
        float minZ = data.Vertices.Min(v => v.Z), maxZ = data.Vertices.Max(v => v.Z);
        float maxY = data.Vertices.Max(v => MathF.Abs(v.Y));
        // The head reaches well forward along +X and a little behind its origin.
        Assert.True(maxX > 1.8f && minX < 0f, $"x {minX}..{maxX}");
        Assert.True(minZ >= 0f && maxZ > 1f && maxZ < 1.5f, $"z {minZ}..{maxZ}");  // rests on the ground
        Assert.True(maxY < 1f, $"half-width {maxY}");

        // every skin triangle's front face (clockwise in the left-handed world) looks away from the head's axis
        int[] skin = data.Triangles[0];
        int inward = 0, total = 0;
        for (int t = 0; t < skin.Length; t += 3)
        {
            Vector3 a = data.Vertices[skin[t]], b = data.Vertices[skin[t + 1]], c = data.Vertices[skin[t + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable facing.
            if (face.LengthSquared() < 1e-10f)
                continue;
            Vector3 centre = (a + b + c) / 3f;
            // The axis runs along X at Y = 0 and Z = 0.55, so X plays no part. A centre at (1,
            // 0.3, 0.95) gives (0, 0.3, 0.4), a squared length of 0.25.
            Vector3 away = new(0f, centre.Y, centre.Z - 0.55f);
            // Within 0.1 of the axis, outwards has no clear sideways direction, so such triangles
            // are not counted.
            if (away.LengthSquared() < 0.01f)
                continue;
            total++;
            if (Vector3.Dot(face, away) < 0f)
                inward++;
        }
        // Guards against a pass by skipping: with too few triangles judged, the share below would
        // mean little.
        Assert.True(total > 500);
        // Just under 2 percent may face inwards, so of 600 triangles at most 11.
        Assert.True(inward < total / 50, $"{inward} of {total} skin triangles face inwards");
    }

    [Fact]
    public void SkinsTileAcrossTheirLengthAndCarryGloss()
    {
        foreach (SnakeSkin skin in SnakeSkins.All)
        {
            byte[] p = SnakeSkins.GeneratePixels(skin);
            Assert.Equal(SnakeSkins.Width * SnakeSkins.Height * 4, p.Length);
            // the last and first rows meet on the body: that seam is no harsher than any row boundary inside
            int rowBytes = SnakeSkins.Width * 4;
            // Sums the absolute byte differences between two rows over all four channels, giving
            // one number for how harsh their boundary is.
            int RowStep(int a, int b)
            {
                int d = 0;
                for (int i = 0; i < rowBytes; i++)
                    d += Math.Abs(p[a * rowBytes + i] - p[b * rowBytes + i]);
                return d;
            }
            int interior = 0;
            for (int y = 1; y < SnakeSkins.Height; y++)
                interior = Math.Max(interior, RowStep(y - 1, y));
            Assert.True(RowStep(SnakeSkins.Height - 1, 0) <= interior, skin.Name);
            // Picks every fourth byte, the alpha channel that carries the gloss, and wants at
            // least one value above 200.
            Assert.Contains(p.Where((_, i) => i % 4 == 3), a => a > 200);
        }
    }

    [Fact]
    public void CrawlSoundLoopsWithoutAClickAndStaysSoft()
    {
        float[] s = CrawlSound.GenerateSamples();
        Assert.Equal((int)(CrawlSound.Frequency * CrawlSound.Seconds), s.Length);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 0.5f);
        // the jump over the loop point is no bigger than the sound's ordinary sample-to-sample steps
        float maxStep = 0f;
        for (int i = 1; i < s.Length; i++)
            maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        // When the sound loops, its last sample is followed by its first.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep);
    }
}
