/*
 * Checks how a draw's shader values and shader are chosen: property block first, then material,
 * then built-in default, with the camera able to swap the shader by tag. Tests start a
 * HeadlessHost before creating engine objects and hold it until they return. MakeRenderer supplies
 * a renderer on a shared material, and PropertyResolver is then asked for the value that a
 * renderer's Overrides and the material give together. Other tests cover private material copies,
 * render queues and world bounds.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Assigns through SharedMaterial, so two calls with one material give two renderers on the
    /// same instance; the sharing tests depend on that. The triangle lies flat in the XZ plane and
    /// spans 0 to 1 on both axes, which WorldBoundsFollowTheTransform uses in its numbers.
    /// </summary>
    private static MeshRenderer MakeRenderer(Material material)
    {
        var go = new GameObject("r");
        go.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], Triangles = [0, 1, 2] };
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void PropertyBlockOverridesOnlyItsRenderer()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Find("Standard")!) { Color = Color.Green };
        shared.SetFloat("_flSnakeSize", 1f);
        var a = MakeRenderer(shared);
        var b = MakeRenderer(shared);

        var block = new MaterialPropertyBlock();
        a.GetPropertyBlock(block);
        // A renderer that was never given a block fills the caller's block with nothing, so the
        // red set next is its sole override.
        Assert.True(block.IsEmpty);
        block.SetColor("_Color", Color.Red);
        a.SetPropertyBlock(block);

        int color = Shader.PropertyToID("_Color"), size = Shader.PropertyToID("_flSnakeSize");
        Assert.Equal(Color.Red.ToVector4(), PropertyResolver.Vector(a.Overrides, shared, color));
        Assert.Equal(Color.Green.ToVector4(), PropertyResolver.Vector(b.Overrides, shared, color));
        // not overridden: the material's value shows through
        Assert.Equal(1f, PropertyResolver.Float(a.Overrides, shared, size));
        // the material itself is untouched and still shared
        Assert.Same(a.SharedMaterial, b.SharedMaterial);
        Assert.Equal(Color.Green, shared.Color);
    }

    [Fact]
    public void PropertyBlocksAreCopiedInAndOut()
    {
        using var host = new HeadlessHost();
        var r = MakeRenderer(new Material(Shader.Find("Standard")!));
        var block = new MaterialPropertyBlock();
        block.SetFloat("_flLength", 3f);
        r.SetPropertyBlock(block);
        block.SetFloat("_flLength", 9f); // not written back: the renderer keeps 3

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(3f, read.GetFloat("_flLength"));
        read.SetFloat("_flDstFromTail", 2f);
        r.SetPropertyBlock(read);
        // Reading into a block that already holds values replaces them: the 9 set above gives way
        // to the renderer's 3.
        r.GetPropertyBlock(block);
        Assert.Equal((3f, 2f), (block.GetFloat("_flLength"), block.GetFloat("_flDstFromTail")));

        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
    }

    [Fact]
    public void AFloatFollowingASharedValueIsReadWhenDrawnUntilAPlainOneReplacesIt()
    {
        using var host = new HeadlessHost();
        var material = new Material(Shader.Find("Standard")!);
        material.SetFloat("_flLength", 5f);
        var a = MakeRenderer(material);
        var b = MakeRenderer(material);
        var shift = new SharedFloat(10);
        int id = Shader.PropertyToID("_flDstFromTail"), length = Shader.PropertyToID("_flLength");
        a.SetPropertyBlockFloat(id, 2f);
        // The third argument is added to the shared value on reading, so a gives 10 - 0.25 = 9.75
        // in place of its earlier plain 2, and b gives 10 + 1.5 = 11.5.
        a.SetPropertyBlockFloat(id, shift, -0.25);
        b.SetPropertyBlockFloat(id, shift, 1.5);
        b.SetPropertyBlockFloat(length, shift);
        Assert.Equal((9.75f, 11.5f), (PropertyResolver.Float(a.Overrides, material, id), PropertyResolver.Float(b.Overrides, material, id)));

        // one write moves every follower; a copied block follows too, and the sum is taken in double
        var copy = new MaterialPropertyBlock();
        b.GetPropertyBlock(copy);
        // Floats near 1e7 are 1 apart, so the expected values round too: a's 9999999.85 becomes
        // 10000000 and b's 10000001.6 becomes 10000002.
        shift.Value = 1e7 + 0.1;
        Assert.Equal((float)(1e7 + 0.1 - 0.25), PropertyResolver.Float(a.Overrides, material, id));
        Assert.Equal((float)(1e7 + 0.1 + 1.5), copy.GetFloat(id));
        Assert.Equal((float)(1e7 + 0.1), PropertyResolver.Float(b.Overrides, material, length));

        // a plain value ends the link; without either the material shows through again
        b.SetPropertyBlockFloat(id, 3f);
        // Moving the shared value after the plain write shows that the link is gone; if b still
        // followed, it would read 1.5 instead of 3.
        shift.Value = 0;
        Assert.Equal(3f, PropertyResolver.Float(b.Overrides, material, id));
        // Until this call b's _flLength still follows the shared value, now 0. Dropping the block
        // removes that link as well, so the material's 5 is read again.
        b.SetPropertyBlock(null);
        Assert.False(b.HasPropertyBlock);
        Assert.Equal(5f, PropertyResolver.Float(b.Overrides, material, length));
    }

    [Fact]
    public void DefaultsApplyWhenNothingIsSet()
    {
        using var host = new HeadlessHost();
        var m = new Material(Shader.Find("Unlit/Texture")!);
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(Vector2.One, m.MainTextureScale);
        // These vectors hold the scale in X and Y and the offset in Z and W. An unset _Other_ST
        // therefore resolves to scale 1 and offset 0, while an unset _Unset resolves to zero.
        Assert.Equal(new Vector4(1, 1, 0, 0), PropertyResolver.Vector(null, m, Shader.PropertyToID("_Other_ST")));
        Assert.Equal(Vector4.Zero, PropertyResolver.Vector(null, m, Shader.PropertyToID("_Unset")));
        // Setting the offset must leave the default scale of 1 in the first two components.
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        Assert.Equal(new Vector4(1, 1, 0.25f, 0.5f), m.GetVector("_MainTex_ST"));
        Assert.True(m.HasProperty("_MainTex"));
        Assert.False(m.HasProperty("_NotDeclared"));
    }

    [Fact]
    public void RendererMaterialIsAPrivateCopyMadeOnce()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Find("Standard")!);
        var a = MakeRenderer(shared);
        var b = MakeRenderer(shared);
        // The first read of Material creates the copy and later reads return the same one.
        // Colouring it blue therefore leaves the shared material white and b still on the shared
        // instance.
        var own = a.Material!;
        own.Color = Color.Blue;
        Assert.Same(own, a.Material);
        Assert.NotSame(shared, own);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void QueuesComeFromShaderTagsAndCanBeOverridden()
    {
        using var host = new HeadlessHost();
        Assert.Equal(Material.GeometryQueue, new Material(Shader.Find("Standard")!).RenderQueue);
        var t = new Material(Shader.Find("Unlit/Transparent")!);
        Assert.Equal(Material.TransparentQueue, t.RenderQueue);
        // An explicit queue wins over the one from the shader's tag, and the copy constructor
        // carries it along.
        t.RenderQueue = 3100;
        Assert.Equal(3100, new Material(t).RenderQueue);
    }

    /// <summary>
    /// The replacement's tag value is a list separated by '|', with spaces around names ignored and
    /// names compared whole: "Opaque | Grass" matches "Grass", but "Gras" does not match "Grass". A
    /// replacement without tags matches nothing here.
    /// </summary>
    [Theory]
    [InlineData("Opaque", "Opaque", true)]
    [InlineData("Opaque|SnakeBody", "SnakeBody", true)]
    [InlineData("SnakeBody", "Opaque", false)]
    [InlineData("Opaque | Grass", "Grass", true)]
    [InlineData("Opaque|Grass", "Gras", false)]
    [InlineData(null, "Opaque", false)]
    public void ReplacementShaderIsChosenByTag(string? replacementValue, string ownValue, bool replaced)
    {
        using var host = new HeadlessHost();
        var own = Shader.Create("Test/Own" + ownValue, "void main(){}", "void main(){}", null, new Dictionary<string, string> { ["RenderType"] = ownValue });
        var tags = replacementValue is null ? null : new Dictionary<string, string> { ["RenderType"] = replacementValue };
        var repl = Shader.Create("Test/Replacement", "void main(){}", "void main(){}", null, tags);
        var cam = new GameObject("c").AddComponent<Camera>();
        Assert.Same(own, cam.ShaderFor(own));
        cam.SetReplacementShader(repl, "RenderType");
        // With a tag name given, a mismatch yields null and not the object's own shader.
        Assert.Equal(replaced ? repl : null, cam.ShaderFor(own));
        // An empty tag name turns the comparison off, so the replacement applies even in the rows
        // that did not match.
        cam.SetReplacementShader(repl, "");
        Assert.Same(repl, cam.ShaderFor(own));
        cam.ResetReplacementShader();
        Assert.Same(own, cam.ShaderFor(own));
    }

    [Fact]
    public void WorldBoundsFollowTheTransform()
    {
        using var host = new HeadlessHost();
        var r = MakeRenderer(new Material(Shader.Find("Standard")!));
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 2, 2);
        // Scaling by 2 and moving by 10 takes X from 0..1 to 10..12 and Z to 0..2, so the centre
        // is (11, 0, 1). Extents are half sizes, hence 1 and not 2; Y stays flat.
        var b = r.Bounds;
        Assert.Equal(new Vector3(11, 0, 1), b.Center);
        Assert.Equal(new Vector3(1, 0, 1), b.Extents);
    }
}
