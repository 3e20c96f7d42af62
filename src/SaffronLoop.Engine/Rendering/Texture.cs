using System.Numerics;

namespace SaffronLoop.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>Base of the textures. Pixels live on the CPU until the GPU backend first samples them.</summary>
public abstract class Texture : EngineObject
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;

    private object? _gpuHandle;

    protected Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        OwnerScene = GpuCopies.CurrentOwner();
    }

    /// <summary>The scene the texture was made in: its GPU copy is freed when that scene unloads.</summary>
    internal Scene? OwnerScene { get; }

    public int Width { get; }

    public int Height { get; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            _filterMode = value;
            SamplerVersion++;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            SamplerVersion++;
        }
    }

    /// <summary>(1/width, 1/height).</summary>
    public Vector2 TexelSize => new(1f / Width, 1f / Height);

    /// <summary>Grows with every <c>Apply</c>: the GPU copy is refreshed when it differs.</summary>
    internal int ContentVersion { get; set; } = 1;

    internal int SamplerVersion { get; set; } = 1;

    /// <summary>Backend-owned GPU texture.</summary>
    internal object? GpuHandle
    {
        get => _gpuHandle;
        set
        {
            if (value is null && _gpuHandle is not null)
                GpuCopies.Freed(this);
            else if (value is not null && _gpuHandle is null)
                GpuCopies.Made(this);
            _gpuHandle = value;
        }
    }

    internal Action<Texture>? ReleaseGpu { get; set; }

    /// <summary>Frees the GPU copy; it is made again when next used.</summary>
    internal void ReleaseGpuCopy()
    {
        ReleaseGpu?.Invoke(this);
        GpuHandle = null;
    }

    internal override void DestroyAsset()
    {
        base.DestroyAsset();
        ReleaseGpuCopy();
    }
}

/// <summary>An RGBA 8-bit texture made from pixels in code. Row 0 is the bottom of the picture (v = 0).</summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] _pixels;

    public Texture2D(int width, int height, bool mipChain = true)
        : base(width, height)
    {
        _pixels = new byte[width * height * 4];
        MipChain = mipChain;
        Name = "Texture2D";
    }

    public bool MipChain { get; }

    /// <summary>The RGBA bytes, row after row from the bottom; change through the setters, then <see cref="Apply"/>.</summary>
    internal byte[] RawPixels => _pixels;

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}×{Height}.");
        int i = (y * Width + x) * 4;
        _pixels[i] = ToByte(color.R);
        _pixels[i + 1] = ToByte(color.G);
        _pixels[i + 2] = ToByte(color.B);
        _pixels[i + 3] = ToByte(color.A);
    }

    public Color GetPixel(int x, int y)
    {
        // clamp like a sampler with clamped edges would
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Bilinear sample at (u, v) in 0..1, as the GPU would with bilinear filtering and clamping.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Width * Height)
            throw new ArgumentException($"Expected {Width * Height} colours, got {colors.Length}.", nameof(colors));
        for (int p = 0; p < colors.Length; p++)
        {
            int i = p * 4;
            _pixels[i] = ToByte(colors[p].R);
            _pixels[i + 1] = ToByte(colors[p].G);
            _pixels[i + 2] = ToByte(colors[p].B);
            _pixels[i + 3] = ToByte(colors[p].A);
        }
    }

    public Color[] GetPixels()
    {
        var r = new Color[Width * Height];
        for (int p = 0; p < r.Length; p++)
            r[p] = Color.FromBytes(_pixels[p * 4], _pixels[p * 4 + 1], _pixels[p * 4 + 2], _pixels[p * 4 + 3]);
        return r;
    }

    /// <summary>Sets all pixels from RGBA bytes (4 per pixel, rows from the bottom).</summary>
    public void SetPixels32(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_pixels);
    }

    public void SetPixels32(byte[] rgba) => SetPixels32(new ReadOnlySpan<byte>(rgba ?? throw new ArgumentNullException(nameof(rgba))));

    public byte[] GetPixels32() => (byte[])_pixels.Clone();

    /// <summary>Sends the pixel changes to the GPU (on the next draw that uses the texture).</summary>
    public void Apply(bool updateMipmaps = true)
    {
        _ = updateMipmaps;
        ContentVersion++;
    }

    internal static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private static Texture2D? s_white;

    /// <summary>A 1×1 white texture (the default for unset texture properties).</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (s_white is null)
            {
                s_white = new Texture2D(1, 1, false) { Name = "White" };
                s_white.SetPixel(0, 0, Color.White);
            }
            return s_white;
        }
    }
}

/// <summary>Several same-sized RGBA layers sampled as one <c>sampler2DArray</c>.</summary>
public sealed class Texture2DArray : Texture
{
    private readonly byte[][] _layers;

    public Texture2DArray(int width, int height, int depth, bool mipChain = true)
        : base(width, height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        Depth = depth;
        MipChain = mipChain;
        _layers = new byte[depth][];
        for (int i = 0; i < depth; i++)
            _layers[i] = new byte[width * height * 4];
        Name = "Texture2DArray";
    }

    public int Depth { get; }

    public bool MipChain { get; }

    internal byte[] GetLayer(int layer) => _layers[layer];

    public void SetPixels(Color[] colors, int layer)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Depth);
        if (colors.Length != Width * Height)
            throw new ArgumentException($"Expected {Width * Height} colours, got {colors.Length}.", nameof(colors));
        var px = _layers[layer];
        for (int p = 0; p < colors.Length; p++)
        {
            px[p * 4] = Texture2D.ToByte(colors[p].R);
            px[p * 4 + 1] = Texture2D.ToByte(colors[p].G);
            px[p * 4 + 2] = Texture2D.ToByte(colors[p].B);
            px[p * 4 + 3] = Texture2D.ToByte(colors[p].A);
        }
    }

    public void SetPixels32(ReadOnlySpan<byte> rgba, int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Depth);
        if (rgba.Length != _layers[layer].Length)
            throw new ArgumentException($"Expected {_layers[layer].Length} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_layers[layer]);
    }

    public Color GetPixel(int x, int y, int layer)
    {
        var px = _layers[layer];
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void Apply(bool updateMipmaps = true)
    {
        _ = updateMipmaps;
        ContentVersion++;
    }
}

/// <summary>A colour + depth target that cameras draw into and shaders sample.</summary>
public sealed class RenderTexture : Texture
{
    // the GL context's current target: per thread, as a context is current on one thread (see Graphics.Device)
    [ThreadStatic]
    private static RenderTexture? s_active;

    public RenderTexture(int width, int height, int depth = 24)
        : base(width, height)
    {
        Depth = depth;
        Name = "RenderTexture";
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Depth buffer bits (0 = no depth buffer).</summary>
    public int Depth { get; }

    public bool IsCreated => GpuHandle is not null;

    /// <summary>The colour the target was last cleared to (also known without a GPU).</summary>
    public Color LastClearColor { get; internal set; }

    /// <summary>The render target that drawing and <see cref="GL.Clear"/> go to; null is the screen.</summary>
    public static RenderTexture? Active
    {
        get => s_active;
        set
        {
            if (ReferenceEquals(s_active, value))
                return;
            s_active = value;
            Graphics.Device?.SetRenderTarget(value);
        }
    }

    /// <summary>Creates the GPU target now (otherwise on first use).</summary>
    public bool Create()
    {
        Graphics.Device?.EnsureRenderTexture(this);
        return IsCreated;
    }

    /// <summary>
    /// Copies what was drawn into this target to <paramref name="destination"/> (the same size) and applies it.
    /// False, with the destination unchanged, when this thread has no GPU or nothing was drawn here yet.
    /// </summary>
    public bool ReadPixels(Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Width != Width || destination.Height != Height)
            throw new ArgumentException($"The destination is {destination.Width}×{destination.Height}, the target {Width}×{Height}.", nameof(destination));
        if (Graphics.Device is not { } device || !device.ReadPixels(this, destination.RawPixels))
            return false;
        destination.Apply();
        return true;
    }

    /// <summary>Frees the GPU target; it is made again when next used.</summary>
    public void Release() => ReleaseGpuCopy();
}

/// <summary>A region of a texture used by the UI, with a pivot and optional nine-slice borders (pixels: left, bottom, right, top).</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    /// <summary>Pixel rectangle in the texture, from its bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot in 0..1 of the rectangle.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public Vector4 Border { get; }

    /// <summary>The rectangle in texture coordinates (0..1, v from the bottom).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {rect} is outside the {texture.Width}×{texture.Height} texture.");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }
}
