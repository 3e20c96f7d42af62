using System.Runtime.CompilerServices;
namespace SaffronLoop.Game.Content;

/// <summary>
/// Small building blocks for sounds made in code: oscillators, envelopes, filters, noise, a plucked string,
/// a room reverb and level control. Everything works on plain float buffers at a given sample rate.
/// </summary>
internal static class Synth
{
    public const float Tau = MathF.PI * 2f;

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Attack, then exponential decay with the given time constant.</summary>
    public static float Pluck(float t, float attack, float decay)
    {
        if (t < 0f)
            return 0f;
        if (t < attack)
            return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Linear attack, hold at 1 until <paramref name="length"/>, then a linear release.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float length, float release)
    {
        if (t < 0f)
            return 0f;
        float level = t < attack ? t / attack
            : t < attack + decay ? 1f - (1f - sustain) * (t - attack) / decay
            : sustain;
        if (t > length)
        {
            float r = (t - length) / release;
            if (r >= 1f)
                return 0f;
            float atEnd = length < attack ? length / attack : length < attack + decay ? 1f - (1f - sustain) * (length - attack) / decay : sustain;
            level = atEnd * (1f - r);
        }
        return level;
    }

    /// <summary>A saw without the harsh aliasing of a naive one (polyBLEP at the wrap).</summary>
    public static float Saw(double phase, double increment)
    {
        double t = phase - Math.Floor(phase);
        double v = 2.0 * t - 1.0;
        v -= PolyBlep(t, increment);
        return (float)v;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    public static float Sine(double phase) => Sin01((float)(phase - Math.Floor(phase)));

    private const int TableSize = 4096;
    private static readonly float[] s_sine = MakeSineTable();

    private static float[] MakeSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
            t[i] = MathF.Sin(i * Tau / TableSize);
        return t;
    }

    /// <summary>sin(2π·<paramref name="phase"/>) for a phase in 0..1, from a table with linear interpolation (error below 1e-6).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin01(float phase)
    {
        float x = phase * TableSize;
        int i = (int)x;
        float f = x - i;
        i &= TableSize - 1;
        var t = s_sine;
        return t[i] + (t[i + 1] - t[i]) * f;
    }

    /// <summary>Advances a phase in 0..1 by <paramref name="increment"/> (below 1), wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Advance(float phase, float increment)
    {
        phase += increment;
        return phase >= 1f ? phase - 1f : phase;
    }

    /// <summary>A saw for a phase in 0..1 with the polyBLEP correction at the wrap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw01(float t, float dt)
    {
        float v = 2f * t - 1f;
        if (t < dt)
        {
            t /= dt;
            v -= t + t - t * t - 1f;
        }
        else if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            v -= t * t + t + t + 1f;
        }
        return v;
    }

    /// <summary>A cheap smooth saturation close to tanh for |x| up to 3, clamped beyond.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x)
    {
        if (x > 3f)
            return 1f;
        if (x < -3f)
            return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Fast repeatable white noise in −1..1.</summary>
    public struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            uint x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _state = x;
            return (x >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>A second-order filter (the usual cookbook forms).</summary>
    public struct Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public static Biquad LowPass(float rate, float cutoff, float q = 0.707f)
        {
            var f = new Biquad();
            f.SetLowPass(rate, cutoff, q);
            return f;
        }

        public static Biquad HighPass(float rate, float cutoff, float q = 0.707f)
        {
            var f = new Biquad();
            f.SetHighPass(rate, cutoff, q);
            return f;
        }

        public static Biquad BandPass(float rate, float centre, float q)
        {
            var f = new Biquad();
            f.SetBandPass(rate, centre, q);
            return f;
        }

        public void SetLowPass(float rate, float cutoff, float q)
        {
            Prepare(rate, cutoff, q, out float cos, out float alpha);
            Set((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
        }

        public void SetHighPass(float rate, float cutoff, float q)
        {
            Prepare(rate, cutoff, q, out float cos, out float alpha);
            Set((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
        }

        public void SetBandPass(float rate, float centre, float q)
        {
            Prepare(rate, centre, q, out float cos, out float alpha);
            Set(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
        }

        private static void Prepare(float rate, float f, float q, out float cos, out float alpha)
        {
            float w = Tau * Math.Clamp(f, 10f, rate * 0.45f) / rate;
            cos = MathF.Cos(w);
            alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
        }

        private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
        {
            _b0 = b0 / a0;
            _b1 = b1 / a0;
            _b2 = b2 / a0;
            _a1 = a1 / a0;
            _a2 = a2 / a0;
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    /// <summary>A gentle one-pole low-pass (smoothing, darkening).</summary>
    public struct OnePole(float rate, float cutoff)
    {
        private readonly float _k = 1f - MathF.Exp(-Tau * cutoff / rate);
        private float _y;

        public float Process(float x) => _y += (x - _y) * _k;
    }

    /// <summary>
    /// A plucked string (Karplus–Strong): a burst of filtered noise circulating in a delay line one period
    /// long, softened a little on each pass. The period is read between samples, so the string is in tune at
    /// any pitch (an integer delay would be a quarter-tone off for high notes). <paramref name="brightness"/>
    /// 0..1 shapes the attack.
    /// </summary>
    public static void AddPluck(float[] dst, int channels, int rate, double startSeconds, float frequency, float seconds,
        float gain, float pan, float brightness, float decay, uint seed)
    {
        // The loop's two-tap filter y0·(1 − s) + y1·s damps the string and delays it by s samples. With the
        // plain average (s = ½) a high note dies within milliseconds; a smaller s for high notes keeps every
        // string ringing for about a second and a half, and the delay line makes up the rest of the period.
        float omega = Tau * frequency / rate;
        float perPass = MathF.Pow(10f, -3f / (1.5f * frequency));
        float q = (1f - perPass * perPass) / (2f * (1f - MathF.Cos(omega)));
        float weight = q >= 0.25f ? 0.5f : (1f - MathF.Sqrt(1f - 4f * q)) / 2f;
        // the rest of the period: whole samples in the line, the fraction in a first-order all-pass, which
        // (unlike reading between samples) delays without damping
        float delay = MathF.Max(2.1f, rate / frequency - weight);
        int whole = (int)MathF.Floor(delay - 0.1f);
        float fraction = delay - whole;
        float c = (1f - fraction) / (1f + fraction);
        // reading a slot before writing it gives the value of `whole` samples ago
        int burst = whole;
        int size = whole;
        var history = new float[size];
        var noise = new Noise(seed);
        float lp = 0f, apIn = 0f, apOut = 0f;
        int start = (int)(startSeconds * rate);
        int n = (int)(seconds * rate);
        Pan(pan, out float gl, out float gr);
        // a string let go of is damped, not cut: its last stretch fades out
        int release = Math.Max(1, Math.Min(n / 4, rate / 12));
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            int at = start + i;
            if ((uint)(at * channels) >= (uint)dst.Length)
                break;
            float excite = 0f;
            if (i < burst)
            {
                lp += (noise.Next() - lp) * (0.2f + 0.8f * brightness);
                excite = lp;
            }
            // y[n] = x[n] + decay · ((1 − s) a[n] + s a[n − 1]), a = y delayed by the period less s
            float v = history[w];
            float ap = c * v + apIn - c * apOut;
            float y = excite + decay * ((1f - weight) * ap + weight * apOut);
            apIn = v;
            apOut = ap;
            history[w] = y;
            w = w + 1 == size ? 0 : w + 1;
            float fade = i > n - release ? (n - i) / (float)release : 1f;
            Write(dst, channels, at, y * gain * fade * fade, gl, gr);
        }
    }

    /// <summary>Equal-power gains for a pan from −1 (left) to 1 (right).</summary>
    public static void Pan(float pan, out float left, out float right)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        left = MathF.Cos(a);
        right = MathF.Sin(a);
    }

    public static void Write(float[] dst, int channels, int frame, float v, float gl, float gr)
    {
        if (channels == 1)
        {
            dst[frame] += v;
            return;
        }
        dst[frame * 2] += v * gl;
        dst[frame * 2 + 1] += v * gr;
    }

    /// <summary>A small room mixed into the buffer itself at <paramref name="wet"/>.</summary>
    public static void Reverb(float[] buffer, int channels, int rate, float wet, float roomSize = 0.8f, float damping = 0.35f)
        => Reverb(buffer, buffer, channels, rate, wet, roomSize, damping);

    /// <summary>
    /// A small room: four parallel damped combs and two all-passes per channel (slightly different lengths
    /// left and right for width). Reads <paramref name="input"/> and adds the room alone, at
    /// <paramref name="wet"/>, to <paramref name="output"/> (which may be the same buffer).
    /// </summary>
    public static void Reverb(float[] input, float[] output, int channels, int rate, float wet, float roomSize = 0.8f, float damping = 0.35f)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] allpasses = [556, 441];
        float scale = rate / 44100f;
        int frames = input.Length / channels;
        // the channels are independent rooms: one thread each
        Parallel.For(0, channels, ch => Room(input, output, channels, ch, frames, scale, combs, allpasses, wet, roomSize, damping));
    }

    private static void Room(float[] input, float[] output, int channels, int ch, int frames, float scale, int[] combs, int[] allpasses,
        float wet, float roomSize, float damping)
    {
        var room = new float[frames];
        int spread = ch * 23;
        foreach (int length in combs)
        {
            var line = new float[Math.Max(1, (int)((length + spread) * scale))];
            int idx = 0;
            float store = 0f;
            for (int i = 0; i < frames; i++)
            {
                float y = line[idx];
                store = y * (1f - damping) + store * damping;
                line[idx] = input[i * channels + ch] * 0.015f + store * roomSize;
                idx = idx + 1 == line.Length ? 0 : idx + 1;
                room[i] += y;
            }
        }
        foreach (int length in allpasses)
        {
            var line = new float[Math.Max(1, (int)((length + spread) * scale))];
            int idx = 0;
            for (int i = 0; i < frames; i++)
            {
                float b = line[idx];
                float x = room[i];
                line[idx] = x + b * 0.5f;
                room[i] = b - x;
                idx = idx + 1 == line.Length ? 0 : idx + 1;
            }
        }
        for (int i = 0; i < frames; i++)
            output[i * channels + ch] += room[i] * wet * 3f;
    }

    /// <summary>Scales to <paramref name="peak"/> and rounds the very top off softly, so nothing clips.</summary>
    public static void Master(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (float v in buffer)
            max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f)
            return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = buffer[i] * k;
            // transparent below 0.7 of full scale, a soft knee above
            float a = MathF.Abs(v);
            if (a > 0.7f)
                v = MathF.Sign(v) * (0.7f + 0.3f * MathF.Tanh((a - 0.7f) / 0.3f));
            buffer[i] = v;
        }
    }

    /// <summary>Fades the first and last few milliseconds so a buffer never starts or ends with a click.</summary>
    public static void Edges(float[] buffer, int channels, int rate, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        int frames = buffer.Length / channels;
        int fin = Math.Min(frames, (int)(inSeconds * rate)), fout = Math.Min(frames, (int)(outSeconds * rate));
        for (int i = 0; i < fin; i++)
        {
            for (int c = 0; c < channels; c++)
                buffer[i * channels + c] *= i / (float)fin;
        }
        for (int i = 0; i < fout; i++)
        {
            int f = frames - 1 - i;
            for (int c = 0; c < channels; c++)
                buffer[f * channels + c] *= i / (float)fout;
        }
    }
}
