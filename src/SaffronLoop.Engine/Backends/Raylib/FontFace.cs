using Raylib_cs;

namespace SaffronLoop.Engine;

/// <summary>One TrueType face: glyph metrics in memory, the atlas texture on demand.</summary>
internal sealed unsafe class FontFace
{
    /// <summary>Pixel size the glyphs are rasterised at; texts scale from it.</summary>
    public const int BaseSize = 48;

    private const int Padding = 4;

    // the glyphs the game shows: ASCII, Latin-1 (with ¤ and ×) and a few symbols (✕, …, dashes, quotes, arrows, stars)
    private static readonly int[] s_codepoints = BuildCodepoints();

    private readonly string _path;
    private bool _loaded;
    private bool _failed;
    private GlyphInfo* _glyphs;
    private int _glyphCount;
    private float[] _advance = [];
    private readonly Dictionary<int, int> _index = new();
    private Raylib_cs.Font _gpu;
    private bool _gpuReady;

    public FontFace(string path) => _path = path;

    public string Path => _path;

    public bool IsGpuReady => _gpuReady;

    public Raylib_cs.Font GpuFont => _gpu;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
            list.Add(c);
        for (int c = 160; c <= 255; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716]);
        return [.. list];
    }

    /// <summary>Loads the glyph metrics and bitmaps into memory (no GPU). False when the file is unusable.</summary>
    public bool EnsureLoaded()
    {
        if (_loaded)
            return true;
        if (_failed)
            return false;
        try
        {
            byte[] data = File.ReadAllBytes(_path);
            fixed (byte* d = data)
            fixed (int* cps = s_codepoints)
                _glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cps, s_codepoints.Length, FontType.Default);
        }
        catch (IOException)
        {
            _glyphs = null;
        }
        catch (UnauthorizedAccessException)
        {
            _glyphs = null;
        }
        if (_glyphs == null)
        {
            _failed = true;
            return false;
        }
        _glyphCount = s_codepoints.Length;
        _advance = new float[_glyphCount];
        for (int i = 0; i < _glyphCount; i++)
        {
            var g = _glyphs[i];
            _index[g.Value] = i;
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
        }
        _loaded = true;
        return true;
    }

    public bool HasGlyph(int codepoint) => EnsureLoaded() && _index.ContainsKey(codepoint);

    /// <summary>Advance of one code point at <paramref name="size"/>, as raylib's drawing will place it (missing glyphs use '?').</summary>
    public float Advance(int codepoint, float size)
    {
        if (!EnsureLoaded())
            return size * 0.55f;
        if (!_index.TryGetValue(codepoint, out int i) && !_index.TryGetValue('?', out i))
            return size * 0.55f;
        return _advance[i] * size / BaseSize;
    }

    /// <summary>Makes the atlas texture. Only the window host's drawing calls this (a GL context exists).</summary>
    public bool EnsureGpu()
    {
        if (_gpuReady)
            return true;
        if (!EnsureLoaded())
            return false;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(_glyphs, &recs, _glyphCount, BaseSize, Padding, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _gpu = new Raylib_cs.Font
        {
            BaseSize = BaseSize,
            GlyphCount = _glyphCount,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = _glyphs,
        };
        _gpuReady = true;
        return true;
    }

    /// <summary>Frees the atlas texture and the glyph memory; metrics load again on next use.</summary>
    public void ReleaseGpu()
    {
        if (!_gpuReady)
            return;
        // UnloadFont frees the glyph bitmaps, the rectangles and the texture together
        Raylib.UnloadFont(_gpu);
        _gpu = default;
        _gpuReady = false;
        _glyphs = null;
        _loaded = false;
        _index.Clear();
    }
}
