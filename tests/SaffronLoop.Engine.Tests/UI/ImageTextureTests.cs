/*
 * Exercises Image.TryGetDrawSource, which returns false when there is nothing to draw and
 * otherwise gives a texture and the pixel rectangle to take from it. A live Texture wins over the
 * Sprite, and UvRect is scaled by the texture's size. The other tests check that a copied object
 * keeps these settings, and that camera and read-back calls report false without a GPU.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.UI;

/// <summary>What an image shows: a whole texture (a render texture too) over its sprite, as far as a run without a GPU can tell.</summary>
public class ImageTextureTests
{
    [Fact]
    public void ATextureIsShownInsteadOfTheSpriteAndTheSpriteAgainOnceItIsGone()
    {
        using var ui = new UIFixture();
        var sheet = new Texture2D(64, 32, mipChain: false);
        var image = UIFixture.Element("Picture", ui.Root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(208, 130)).GameObject.AddComponent<Image>();
        // The sprite covers only part of the 64×32 sheet, so its rectangle can't be mistaken for
        // the whole texture.
        image.Sprite = Sprite.Create(sheet, new Rect(8, 4, 16, 8), new Vector2(0.5f, 0.5f));
        Assert.True(image.TryGetDrawSource(out var source, out var pixels));
        Assert.Same(sheet, source);
        Assert.Equal(new Rect(8, 4, 16, 8), pixels);

        var target = new RenderTexture(416, 260);
        image.Texture = target;
        Assert.True(image.TryGetDrawSource(out source, out pixels));
        Assert.Same(target, source);
        Assert.Equal(new Rect(0, 0, 416, 260), pixels);

        // the part shown, in texture coordinates: the right half's lower half
        image.UvRect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Assert.True(image.TryGetDrawSource(out _, out pixels));
        // UvRect times the size of 416×260: x = 0.5 × 416 = 208, y = 0, width = 208, height = 0.5
        // × 260 = 130.
        Assert.Equal(new Rect(208, 0, 208, 130), pixels);

        // The test never clears image.Texture, so falling back to the sprite means that a
        // destroyed texture counts as absent.
        EngineObject.Destroy(target);
        ui.Host.Step();
        Assert.True(image.TryGetDrawSource(out source, out _));
        Assert.Same(sheet, source);

        EngineObject.Destroy(sheet);
        ui.Host.Step();
        // Both sources are destroyed now, so nothing is left to draw.
        Assert.False(image.TryGetDrawSource(out _, out _));
    }

    [Fact]
    public void ACopiedImageShowsTheSameTexture()
    {
        using var ui = new UIFixture();
        var target = new RenderTexture(32, 32);
        var image = UIFixture.Element("Picture", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).GameObject.AddComponent<Image>();
        image.Texture = target;
        // Differs from the whole-texture rectangle, so a copy that fell back to it would be
        // noticed.
        image.UvRect = new Rect(0f, 0.25f, 1f, 0.5f);
        var copy = EngineObject.Instantiate(image.GameObject, ui.Root).GetComponent<Image>()!;
        // The copy refers to the same render texture; the texture itself is not duplicated.
        Assert.Same(target, copy.Texture);
        Assert.Equal(image.UvRect, copy.UvRect);
    }

    [Fact]
    public void WithoutAGpuACameraDrawsNothingAndATargetReadsBackNothing()
    {
        using var host = new HeadlessHost();
        var target = new RenderTexture(8, 4);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = target;
        Assert.False(camera.Render());

        var into = new Texture2D(8, 4, mipChain: false);
        // One marked pixel makes it visible if a failed read cleared or overwrote the destination.
        into.SetPixel(1, 1, Color.White);
        var before = into.GetPixels32();
        Assert.False(target.ReadPixels(into));
        Assert.Equal(before, into.GetPixels32());
        // 4×8 holds as many pixels as 8×4, so only comparing width and height can reject it. The
        // exception comes even without a GPU.
        Assert.Throws<ArgumentException>(() => target.ReadPixels(new Texture2D(4, 8, mipChain: false)));
        // Passes by not throwing, as no GPU copies exist to release.
        Graphics.ReleaseGpuCopies();
    }
}
