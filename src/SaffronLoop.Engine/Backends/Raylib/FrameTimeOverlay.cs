using Raylib_cs;

namespace SaffronLoop.Engine;

/// <summary>The F3 overlay: frames per second, frame milliseconds, draw calls and UI elements drawn, drawn with no per-frame allocation.</summary>
internal sealed unsafe class FrameTimeOverlay
{
    private const int Samples = 60;
    private readonly float[] _times = new float[Samples];
    private int _next;
    private int _count;
    // PERF: the text is written digit by digit into a fixed native buffer that raylib draws directly
    private readonly sbyte* _text = (sbyte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(96);

    public bool Visible { get; set; }

    public void Record(float dt)
    {
        _times[_next] = dt;
        _next = (_next + 1) % Samples;
        if (_count < Samples)
            _count++;
    }

    /// <summary>Average frame time over the last second of frames, in milliseconds.</summary>
    public float AverageMs
    {
        get
        {
            if (_count == 0)
                return 0;
            float sum = 0;
            for (int i = 0; i < _count; i++)
                sum += _times[i];
            return sum / _count * 1000f;
        }
    }

    public void Draw()
    {
        float ms = AverageMs;
        int fps = ms > 0 ? (int)MathF.Round(1000f / ms) : 0;
        int at = 0;
        at = Put(at, "FPS ");
        at = PutInt(at, fps);
        at = Put(at, "   ");
        at = PutInt(at, (int)ms);
        at = Put(at, ".");
        at = PutInt(at, (int)(ms * 10) % 10);
        at = Put(at, " ms   draws ");
        at = PutInt(at, Graphics.DrawCalls);
        at = Put(at, "   ui ");
        at = PutInt(at, UIRenderer.LastDrawnElements);
        _text[at] = 0;
        Raylib.DrawRectangle(8, 8, 16 + Raylib.MeasureText(_text, 20), 30, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawText(_text, 16, 14, 20, new Raylib_cs.Color(255, 236, 170, 255));
    }

    private int Put(int at, string s)
    {
        for (int i = 0; i < s.Length && at < 94; i++)
            _text[at++] = (sbyte)s[i];
        return at;
    }

    private int PutInt(int at, int v)
    {
        if (v < 0)
        {
            _text[at++] = (sbyte)'-';
            v = -v;
        }
        int start = at;
        do
        {
            _text[at++] = (sbyte)('0' + v % 10);
            v /= 10;
        }
        while (v > 0 && at < 94);
        // digits came out backwards
        for (int i = start, j = at - 1; i < j; i++, j--)
            (_text[i], _text[j]) = (_text[j], _text[i]);
        return at;
    }
}
