using SaffronLoop.Engine;
using static SaffronLoop.Game.Content.Synth;

namespace SaffronLoop.Game.Content;

/// <summary>The game's short sounds.</summary>
public enum GameSound
{
    /// <summary>A soft bite: a crisp crunch over a small round thump.</summary>
    Eat,

    /// <summary>A bright rising bell arpeggio that rings out.</summary>
    LevelUp,

    /// <summary>A short plucked four-note jingle over a low note.</summary>
    Start,

    /// <summary>A warm tone gliding up an octave and more with a swelling shimmer.</summary>
    PortalAppear,

    /// <summary>A swirl falling into a soft low boom.</summary>
    PortalEnter,

    /// <summary>A small wooden tick for buttons.</summary>
    Click,

    /// <summary>A bright two-note metal chime: a coin bitten.</summary>
    Coin,
}

/// <summary>
/// Sounds synthesized in code. Samples are made once per process on first use (each in a few milliseconds)
/// and kept; each engine run wraps them in its own clips, also once.
/// </summary>
public static class GameSounds
{
    public const int Frequency = 32000;

    private static readonly Lazy<float[]>[] s_samples = Enum.GetValues<GameSound>()
        .Select(s => new Lazy<float[]>(() => Make(s), LazyThreadSafetyMode.ExecutionAndPublication))
        .ToArray();

    /// <summary>The clip of <paramref name="sound"/> for the running engine.</summary>
    public static AudioClip Get(GameSound sound) => Runtime.Current.GetSystem<ClipCache>().Get(sound);

    /// <summary>Mono samples in −1..1 (tests, the benchmark and exports).</summary>
    internal static float[] Samples(GameSound sound) => s_samples[(int)sound].Value;

    private sealed class ClipCache : RuntimeSystem
    {
        private readonly AudioClip?[] _clips = new AudioClip?[s_samples.Length];

        public AudioClip Get(GameSound sound)
        {
            ref var clip = ref _clips[(int)sound];
            if (clip is null || clip.IsDestroyed)
                clip = AudioClip.Create(sound.ToString(), Samples(sound), 1, Frequency);
            return clip;
        }
    }

    private static float[] Make(GameSound sound)
    {
        float[] s = sound switch
        {
            GameSound.Eat => Eat(),
            GameSound.LevelUp => LevelUp(),
            GameSound.Start => StartJingle(),
            GameSound.PortalAppear => PortalAppear(),
            GameSound.PortalEnter => PortalEnter(),
            GameSound.Coin => Coin(),
            _ => Click(),
        };
        Edges(s, 1, Frequency);
        return s;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Frequency)];

    private static float[] Eat()
    {
        const int rate = Frequency;
        var s = Buffer(0.26f);
        var noise = new Noise(7);
        var crunch = Biquad.BandPass(rate, 2600f, 1.1f);
        var crunch2 = Biquad.BandPass(rate, 1500f, 1.4f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            // two quick bites of the teeth, the second a little duller
            float n = noise.Next();
            float c1 = crunch.Process(n) * Pluck(t, 0.002f, 0.028f);
            float c2 = crunch2.Process(n) * Pluck(t - 0.045f, 0.002f, 0.035f) * 0.8f;
            // the round body of the bite: a small drop in pitch, like a pop of fruit
            float f = 330f * MathF.Exp(-t * 9f) + 140f;
            phase += f / rate;
            float body = (Sine(phase) + 0.3f * Sine(phase * 2)) * Pluck(t, 0.004f, 0.06f);
            s[i] = c1 * 1.6f + c2 * 1.2f + body * 0.55f;
        }
        // soft, not sharp: nothing much above 5 kHz
        var soften = Biquad.LowPass(rate, 4800f, 0.6f);
        for (int i = 0; i < s.Length; i++)
            s[i] = soften.Process(s[i]);
        Master(s, 0.7f);
        return s;
    }

    /// <summary>A bell: a few partials, the high ones fading first.</summary>
    private static void AddBell(float[] s, float start, float frequency, float gain, float decay)
    {
        const int rate = Frequency;
        float[] ratios = [1f, 2f, 3.01f, 4.2f, 5.43f];
        float[] amps = [1f, 0.5f, 0.28f, 0.16f, 0.08f];
        int from = (int)(start * rate);
        int n = Math.Min(s.Length - from, (int)(decay * 6f * rate));
        for (int k = 0; k < ratios.Length; k++)
        {
            double inc = frequency * ratios[k] / rate;
            float d = decay / (1f + k * 0.8f);
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                s[from + i] += gain * amps[k] * Sine(ph) * Pluck(t, 0.003f, d);
                ph += inc;
            }
        }
    }

    private static float[] LevelUp()
    {
        var s = Buffer(1.5f);
        float[] notes = [72, 76, 79, 84, 88];
        for (int i = 0; i < notes.Length; i++)
            AddBell(s, i * 0.075f, Midi(notes[i]), i == notes.Length - 1 ? 0.9f : 0.6f, i == notes.Length - 1 ? 0.45f : 0.22f);
        // a soft chord glowing under the top note
        const int rate = Frequency;
        int from = (int)(0.3f * rate);
        foreach (float note in new[] { 72f, 76f, 79f })
        {
            double ph = 0;
            float f = Midi(note);
            for (int i = from; i < s.Length; i++)
            {
                float t = (i - from) / (float)rate;
                float vib = 1f + 0.004f * MathF.Sin(Tau * 5.5f * t);
                ph += f * vib / rate;
                s[i] += 0.12f * (Sine(ph) + 0.2f * Sine(ph * 2)) * Adsr(t, 0.08f, 0.2f, 0.7f, 0.6f, 0.5f);
            }
        }
        Reverb(s, 1, rate, 0.25f);
        Master(s, 0.75f);
        return s;
    }

    private static float[] StartJingle()
    {
        const int rate = Frequency;
        var s = Buffer(1.7f);
        float beat = 0.15f;
        // sol do mi sol, the last one held: a small "here we go"
        float[] notes = [67, 72, 76, 79];
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * beat;
            bool last = i == notes.Length - 1;
            AddPluck(s, 1, rate, at, Midi(notes[i]), last ? 1.2f : 0.5f, last ? 0.8f : 0.6f, 0f, 0.45f, 0.996f, (uint)(11 + i));
        }
        AddPluck(s, 1, rate, 0, Midi(48), 1.5f, 0.55f, 0f, 0.4f, 0.998f, 5);
        AddPluck(s, 1, rate, 3 * beat, Midi(55), 1.2f, 0.45f, 0f, 0.4f, 0.998f, 6);
        AddBell(s, 3 * beat, Midi(91), 0.15f, 0.3f);
        var warm = new OnePole(rate, 4500f);
        for (int i = 0; i < s.Length; i++)
            s[i] = warm.Process(s[i]);
        Reverb(s, 1, rate, 0.2f);
        Master(s, 0.72f);
        return s;
    }

    private static float[] PortalAppear()
    {
        const int rate = Frequency;
        var s = Buffer(2.3f);
        var noise = new Noise(21);
        var whoosh = Biquad.BandPass(rate, 400f, 2f);
        var tone = new Biquad();
        double p1 = 0, p2 = 0, p3 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float u = Math.Clamp(t / 1.7f, 0f, 1f);
            // up an octave and a fifth, easing into the top
            float f = 150f * MathF.Pow(2f, 1.58f * (1f - (1f - u) * (1f - u)));
            p1 += f / rate;
            p2 += f * 1.006f / rate;
            p3 += f * 0.497f / rate;
            float raw = Saw(p1, f / rate) + Saw(p2, f * 1.006f / rate) + 0.6f * Sine(p3);
            if (i % 32 == 0)
                tone.SetLowPass(rate, 500f + 2600f * u, 1.2f);
            float env = Adsr(t, 0.6f, 0.5f, 0.8f, 1.7f, 0.55f);
            float shimmer = 1f + 0.25f * MathF.Sin(Tau * (4f + 6f * u) * t);
            if (i % 32 == 0)
                whoosh.SetBandPass(rate, 300f + 3500f * u, 2.5f);
            s[i] = tone.Process(raw) * 0.35f * env * shimmer + whoosh.Process(noise.Next()) * 0.22f * env;
        }
        for (int k = 0; k < 4; k++)
            AddBell(s, 1.35f + k * 0.09f, Midi(84 + k * 3), 0.22f, 0.3f);
        var air = new OnePole(rate, 6000f);
        for (int i = 0; i < s.Length; i++)
            s[i] = air.Process(s[i]);
        Reverb(s, 1, rate, 0.3f);
        Master(s, 0.7f);
        return s;
    }

    private static float[] PortalEnter()
    {
        const int rate = Frequency;
        var s = Buffer(1.6f);
        var noise = new Noise(33);
        var swirl = new Biquad();
        double ph = 0, boom = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float u = Math.Clamp(t / 0.9f, 0f, 1f);
            if (i % 32 == 0)
                swirl.SetBandPass(rate, 3200f * MathF.Pow(0.1f, u) + 200f + 300f * MathF.Sin(Tau * 7f * t), 3f);
            float air = swirl.Process(noise.Next()) * Adsr(t, 0.15f, 0.3f, 0.6f, 0.8f, 0.4f);
            float f = 620f * MathF.Pow(0.25f, u);
            ph += f / rate;
            float fall = (Sine(ph) + 0.3f * Sine(ph * 2.0)) * Adsr(t, 0.05f, 0.4f, 0.5f, 0.7f, 0.3f);
            boom += (55f + 20f * MathF.Exp(-(t - 0.75f) * 8f)) / rate;
            float low = Sine(boom) * Pluck(t - 0.75f, 0.02f, 0.3f);
            s[i] = air * 0.9f + fall * 0.3f + low * 0.8f;
        }
        Reverb(s, 1, rate, 0.3f);
        Master(s, 0.72f);
        return s;
    }

    private static float[] Coin()
    {
        var s = Buffer(0.7f);
        // two quick strikes a fourth apart, high and short, as a coin rings
        AddBell(s, 0f, Midi(93), 0.55f, 0.09f);
        AddBell(s, 0.065f, Midi(98), 0.7f, 0.2f);
        Master(s, 0.6f);
        return s;
    }

    private static float[] Click()
    {
        const int rate = Frequency;
        var s = Buffer(0.06f);
        var noise = new Noise(3);
        var body = Biquad.BandPass(rate, 1900f, 4f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float tick = body.Process(noise.Next() * Pluck(t, 0.0005f, 0.002f)) * 3f;
            float knock = Sine(t * 1250.0) * Pluck(t, 0.001f, 0.012f) * 0.5f;
            s[i] = tick + knock;
        }
        Master(s, 0.55f);
        return s;
    }
}
