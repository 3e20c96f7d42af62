using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace SaffronLoop.Engine;

/// <summary>
/// Draws the UI with raylib's 2D calls: first the pictures of playing video players over their cameras, then
/// every active root canvas in sorting order. Only the window host calls <see cref="Draw"/>, after the 3D
/// cameras and image effects, inside BeginDrawing/EndDrawing and outside any 3D or texture mode. Nothing here
/// runs headless: fonts and sprite textures go to the GPU on first draw.
/// </summary>
public static unsafe class UIRenderer
{
    // GPU copies of textures and the draw scratch: process-wide, as the GL context they live in is
    private static readonly Dictionary<Texture2D, CachedTexture> s_textures = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Texture2D> s_purge = new(8);
    private static readonly float[] s_matrix = new float[16];
    private static int s_frames;
    private static bool s_defaultFontWarned;

    /// <summary>Elements drawn in the last call (diagnostics and the frame-time overlay).</summary>
    public static int LastDrawnElements { get; private set; }

    public static void Draw()
    {
        if (!Runtime.HasCurrent)
            return;
        LastDrawnElements = 0;
        int screenH = Graphics.ScreenHeight;
        DrawVideos(screenH);
        var canvases = CanvasRegistry.Current.Ordered();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas || c.GameObject.RectTransform is not { } root)
                continue;
            DrawTree(root, Canvas.RootMatrix(root), screenH);
        }
        if (++s_frames % 600 == 0)
            PurgeDestroyed();
    }

    /// <summary>Frees every GPU resource of the UI (window closing).</summary>
    public static void Shutdown()
    {
        foreach (var e in s_textures.Values)
            Raylib.UnloadTexture(e.Texture);
        s_textures.Clear();
        Font.ReleaseGpuOfDefault();
    }

    // ---- tree walk ----

    private static void DrawTree(RectTransform rt, Matrix3x2 localToScreen, int screenH)
    {
        // PERF: one recursive pass, matrices by value, no allocation; colours are read as they are now,
        // so alpha fades cost nothing beyond the draw itself.
        var rect = rt.Rect;
        var comps = rt.GameObject.Components;
        bool pushed = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled)
                continue;
            var color = g.DrawColor;
            if (color.A <= 0.001f)
                continue;
            if (!pushed)
            {
                PushElementMatrix(rect, localToScreen, screenH);
                pushed = true;
            }
            switch (g)
            {
                case Image image:
                    DrawImage(image, rect, color);
                    break;
                case Text text:
                    DrawText(text, rect, color);
                    break;
            }
            LastDrawnElements++;
        }
        if (pushed)
            Rlgl.PopMatrix();

        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && child.GameObject.ActiveInHierarchy)
                DrawTree(child, child.ComputeLocalMatrix(rect) * localToScreen, screenH);
        }
    }

    /// <summary>
    /// Draw space for an element: x right and y down from its rectangle's top-left corner, in canvas units,
    /// carried to raylib's screen (y down) by the element's full transform (scale, rotation, canvas scale).
    /// </summary>
    private static void PushElementMatrix(Rect rect, Matrix3x2 localToScreen, int screenH)
    {
        var toLocal = new Matrix3x2(1, 0, 0, -1, rect.XMin, rect.YMax);
        var flip = new Matrix3x2(1, 0, 0, -1, 0, screenH);
        var m = toLocal * localToScreen * flip;
        var f = s_matrix;
        f[0] = m.M11;
        f[1] = m.M12;
        f[4] = m.M21;
        f[5] = m.M22;
        f[10] = 1;
        f[12] = m.M31;
        f[13] = m.M32;
        f[15] = 1;
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        fixed (float* p = f)
            Rlgl.MultMatrixf(p);
    }

    // ---- images ----

    private static void DrawImage(Image image, Rect rect, Color color)
    {
        var tint = ToRl(color);
        float w = rect.Width, h = rect.Height;
        if (!image.TryGetDrawSource(out var source, out var sr) || !TryGetTexture(source, out var tex))
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, w, h), tint);
            return;
        }
        var sprite = image.Sprite;
        if (ReferenceEquals(source, sprite?.Texture) && image.Type == ImageType.Sliced && sprite!.Border != Vector4.Zero)
        {
            DrawSliced(image, sprite, tex, w, h, tint);
            return;
        }
        float dx = 0, dy = 0, dw = w, dh = h;
        if (image.PreserveAspect && sr.Height > 0 && h > 0)
        {
            float spriteAspect = sr.Width / sr.Height;
            if (w / h > spriteAspect)
            {
                dw = h * spriteAspect;
                dx = (w - dw) * 0.5f;
            }
            else
            {
                dh = w / spriteAspect;
                dy = (h - dh) * 0.5f;
            }
        }
        DrawCell(tex, sr.X, sr.Y, sr.Width, sr.Height, dx, dy, dw, dh, tint);
    }

    private static void DrawSliced(Image image, Sprite sprite, RlTexture tex, float w, float h, RlColor tint)
    {
        var sr = sprite.Rect;
        var b = sprite.Border; // left, bottom, right, top in sprite pixels
        float unit = 100f / sprite.PixelsPerUnit / Math.Max(1e-3f, image.PixelsPerUnitMultiplier);
        float l = b.X * unit, bo = b.Y * unit, r = b.Z * unit, t = b.W * unit;
        // borders wider than the element shrink together rather than overlap
        float sx = l + r > w && l + r > 0 ? w / (l + r) : 1f;
        float sy = bo + t > h && bo + t > 0 ? h / (bo + t) : 1f;
        l *= sx;
        r *= sx;
        bo *= sy;
        t *= sy;
        float midW = w - l - r, midH = h - t - bo;
        float srcMidW = sr.Width - b.X - b.Z, srcMidH = sr.Height - b.Y - b.W;
        // rows from the top of the element: top border, middle, bottom border
        for (int row = 0; row < 3; row++)
        {
            float srcY = row == 0 ? sr.Y + sr.Height - b.W : row == 1 ? sr.Y + b.Y : sr.Y;
            float srcH = row == 0 ? b.W : row == 1 ? srcMidH : b.Y;
            float dstY = row == 0 ? 0 : row == 1 ? t : t + midH;
            float dstH = row == 0 ? t : row == 1 ? midH : bo;
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !image.FillCenter)
                    continue;
                float srcX = col == 0 ? sr.X : col == 1 ? sr.X + b.X : sr.X + sr.Width - b.Z;
                float srcW = col == 0 ? b.X : col == 1 ? srcMidW : b.Z;
                float dstX = col == 0 ? 0 : col == 1 ? l : l + midW;
                float dstW = col == 0 ? l : col == 1 ? midW : r;
                if (srcW > 0 && srcH > 0 && dstW > 0 && dstH > 0)
                    DrawCell(tex, srcX, srcY, srcW, srcH, dstX, dstY, dstW, dstH, tint);
            }
        }
    }

    /// <summary>Draws a part of a texture whose memory rows start at the bottom (our textures) upright in y-down space.</summary>
    private static void DrawCell(RlTexture tex, float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh, RlColor tint)
    {
        // a negative source height flips: the destination's top takes the part's top row
        Raylib.DrawTexturePro(tex, new Rectangle(sx, sy, sw, -sh), new Rectangle(dx, dy, dw, dh), Vector2.Zero, 0, tint);
    }

    // ---- texts ----

    private static void DrawText(Text text, Rect rect, Color color)
    {
        text.Layout(rect.Width);
        var shadow = text.ShadowColor;
        if (shadow.A > 0f)
            DrawGlyphs(text, rect, ToRl(new Color(shadow.R, shadow.G, shadow.B, shadow.A * color.A)), text.ShadowOffset);
        DrawGlyphs(text, rect, ToRl(color), Vector2.Zero);
    }

    private static void DrawGlyphs(Text text, Rect rect, RlColor tint, Vector2 offset)
    {
        var lines = text.Lines;
        var segs = text.Segments;
        var font = text.Font;
        float size = text.FontSize;
        float lineH = text.LineHeight;
        float total = lines.Count * lineH;
        int align = (int)text.Alignment;
        int hAlign = align % 3, vAlign = align / 3;
        float y = vAlign == 0 ? 0 : vAlign == 1 ? (rect.Height - total) * 0.5f : rect.Height - total;
        y += (lineH - size) * 0.5f + offset.Y;
        var cps = text.CodepointBuffer;
        fixed (int* cp = cps)
        {
            for (int li = 0; li < lines.Count; li++)
            {
                var line = lines[li];
                float x = (hAlign == 0 ? 0 : hAlign == 1 ? (rect.Width - line.Width) * 0.5f : rect.Width - line.Width) + offset.X;
                for (int s = 0; s < line.SegmentCount; s++)
                {
                    var seg = segs[line.FirstSegment + s];
                    var pos = new Vector2(x + seg.X, y);
                    var face = font.Face(seg.Bold ? FontStyle.Bold : FontStyle.Normal);
                    Raylib_cs.Font rf;
                    if (face is not null && face.EnsureGpu())
                    {
                        rf = face.GpuFont;
                    }
                    else
                    {
                        WarnDefaultFont();
                        rf = Raylib.GetFontDefault();
                    }
                    Raylib.DrawTextCodepoints(rf, cp + seg.Start, seg.Length, pos, size, 0, tint);
                    // a family with no bold face: bold drawn twice, a hair apart
                    if (seg.Bold && !font.HasBoldFace)
                        Raylib.DrawTextCodepoints(rf, cp + seg.Start, seg.Length, pos + new Vector2(size / 24f, 0), size, 0, tint);
                }
                y += lineH;
            }
        }
    }

    private static void WarnDefaultFont()
    {
        if (s_defaultFontWarned)
            return;
        s_defaultFontWarned = true;
        Runtime.Current.Log.Error("ui: drawing texts with raylib's built-in font (no TrueType font could be loaded)");
    }

    // ---- videos ----

    private static void DrawVideos(int screenH)
    {
        var players = VideoRegistry.Current.Players;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            var cam = p.TargetCamera;
            var tex = p.Texture;
            if (!p.IsShowing || tex is null || cam is null || !cam.IsActiveAndEnabled || cam.TargetTexture is not null)
                continue;
            float alpha = Math.Clamp(p.TargetCameraAlpha, 0f, 1f);
            var vr = cam.Rect;
            float vw = vr.Width * Graphics.ScreenWidth, vh = vr.Height * Graphics.ScreenHeight;
            float vx = vr.X * Graphics.ScreenWidth, vyTop = screenH - (vr.Y * Graphics.ScreenHeight + vh);
            float dx = vx, dy = vyTop, dw = vw, dh = vh;
            if (p.AspectRatio == VideoAspectRatio.FitInside)
            {
                Raylib.DrawRectangleRec(new Rectangle(vx, vyTop, vw, vh), new RlColor(0, 0, 0, (int)(alpha * 255)));
                float aspect = (float)tex.Width / tex.Height;
                if (vw / vh > aspect)
                {
                    dw = vh * aspect;
                    dx = vx + (vw - dw) * 0.5f;
                }
                else
                {
                    dh = vw / aspect;
                    dy = vyTop + (vh - dh) * 0.5f;
                }
            }
            DrawCell(GetTexture(tex), 0, 0, tex.Width, tex.Height, dx, dy, dw, dh, new RlColor(255, 255, 255, (int)(alpha * 255)));
        }
    }

    // ---- textures ----

    /// <summary>
    /// The raylib texture that shows <paramref name="texture"/>: our own copy of a texture made in code, or the GPU
    /// backend's own target of a render texture (its rows run from the bottom like ours, so it draws the same way).
    /// </summary>
    private static bool TryGetTexture(Texture texture, out RlTexture tex)
    {
        switch (texture)
        {
            case Texture2D t2:
                tex = GetTexture(t2);
                return true;
            case RenderTexture rt when Graphics.Device is GlDevice device:
                tex = new RlTexture { Id = device.TextureId(rt), Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return tex.Id != 0;
            default:
                tex = default;
                return false;
        }
    }

    private static RlTexture GetTexture(Texture2D texture)
    {
        if (s_textures.TryGetValue(texture, out var e))
        {
            if (e.ContentVersion != texture.ContentVersion)
            {
                fixed (byte* p = texture.RawPixels)
                    Raylib.UpdateTexture(e.Texture, p);
                e.ContentVersion = texture.ContentVersion;
                s_textures[texture] = e;
            }
            if (e.SamplerVersion != texture.SamplerVersion)
            {
                ApplySampler(e.Texture, texture);
                e.SamplerVersion = texture.SamplerVersion;
                s_textures[texture] = e;
            }
            return e.Texture;
        }
        RlTexture tex;
        fixed (byte* p = texture.RawPixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        ApplySampler(tex, texture);
        s_textures[texture] = new CachedTexture(tex, texture.ContentVersion, texture.SamplerVersion);
        return tex;
    }

    private static void ApplySampler(RlTexture tex, Texture2D texture)
    {
        Raylib.SetTextureFilter(tex, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>UI copies of textures on the GPU now (diagnostics).</summary>
    internal static int CachedTextures => s_textures.Count;

    /// <summary>Frees the UI copies of the textures made in <paramref name="scene"/> (made again when next drawn).</summary>
    internal static int ReleaseOwnedBy(Scene scene)
    {
        foreach (var kv in s_textures)
        {
            if (ReferenceEquals(kv.Key.OwnerScene, scene))
                s_purge.Add(kv.Key);
        }
        int n = s_purge.Count;
        foreach (var t in s_purge)
        {
            Raylib.UnloadTexture(s_textures[t].Texture);
            s_textures.Remove(t);
        }
        s_purge.Clear();
        return n;
    }

    private static void PurgeDestroyed()
    {
        foreach (var kv in s_textures)
        {
            if (kv.Key.IsDestroyed)
                s_purge.Add(kv.Key);
        }
        foreach (var t in s_purge)
        {
            Raylib.UnloadTexture(s_textures[t].Texture);
            s_textures.Remove(t);
        }
        s_purge.Clear();
    }

    private static RlColor ToRl(Color c) =>
        new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private record struct CachedTexture(RlTexture Texture, int ContentVersion, int SamplerVersion);
}
