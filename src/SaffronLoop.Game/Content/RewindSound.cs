using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>
/// The rewind's loop: a tape wound back at speed, a warbling chirp of garbled voices sweeping up and down over
/// a hiss, made periodic over its length so it loops without a seam. Made once per process.
/// </summary>
public static class RewindSound
{
    public const int Frequency = 22050;
    public const float Seconds = 2f;

    private static readonly Lazy<float[]> s_samples = new(() => GenerateSamples(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The clip for the running engine (one per run).</summary>
    public static AudioClip Get() => Runtime.Current.GetSystem<ClipCache>().Get();

    /// <summary>Mono samples in −1..1.</summary>
    public static float[] GenerateSamples(int seed = 5)
    {
        int n = (int)(Frequency * Seconds);
        var samples = new float[n];
        var random = new Random(seed);
        float hiss = 0f, hissSlow = 0f;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // the pitch wobbles fast (syllables run backwards) around a slow sweep; whole cycles over the loop
            float sweep = MathF.Sin(t * MathF.Tau * 2f);
            float wobble = MathF.Sin(t * MathF.Tau * 23f) * 0.5f + MathF.Sin(t * MathF.Tau * 37f + 0.7f) * 0.3f;
            float frequency = 900f + 500f * sweep + 380f * wobble;
            phase += frequency / Frequency;
            phase -= Math.Floor(phase);
            float voice = MathF.Sin((float)(phase * Math.Tau));
            // syllables: the voice comes and goes
            float gate = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau * 17f);
            float white = (float)(random.NextDouble() * 2.0 - 1.0);
            hiss += (white - hiss) * 0.6f;
            hissSlow += (hiss - hissSlow) * 0.2f;
            samples[i] = 0.22f * voice * gate * gate + 0.12f * (hiss - hissSlow);
        }
        // the oscillator's phase does not meet itself at the loop: cross-fade the last tenth into the first
        int fade = n / 10;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            samples[i] = samples[i] * k + samples[n - fade + i] * (1f - k);
        }
        Array.Resize(ref samples, n - fade);
        return samples;
    }

    private sealed class ClipCache
    {
        private AudioClip? _clip;

        public AudioClip Get()
        {
            if (_clip is null || _clip.IsDestroyed)
                _clip = AudioClip.Create("Rewind", s_samples.Value, 1, Frequency);
            return _clip;
        }
    }
}
