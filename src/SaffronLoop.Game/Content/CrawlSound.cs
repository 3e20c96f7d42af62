namespace SaffronLoop.Game.Content;

/// <summary>
/// The snake's crawl sound: a soft rustle of scales on ground, synthesized as band-limited noise
/// with a slow, uneven swell. The buffer loops without a click: the swell is periodic over the
/// loop and the noise's end is cross-faded into its start.
/// </summary>
public static class CrawlSound
{
    public const int Frequency = 22050;
    public const float Seconds = 2f;

    /// <summary>Mono samples in −1..1 (well below full scale: the head plays it quietly anyway).</summary>
    public static float[] GenerateSamples(int seed = 17)
    {
        int n = (int)(Frequency * Seconds);
        int fade = Frequency / 10;
        var noise = new float[n + fade];
        var random = new Random(seed);

        // Two one-pole filters make a band of roughly 1.5–6 kHz: a dry, hissing rustle, no rumble.
        float low = 0f, lowSlow = 0f;
        for (int i = 0; i < noise.Length; i++)
        {
            float white = (float)(random.NextDouble() * 2.0 - 1.0);
            low += (white - low) * 0.75f;
            lowSlow += (low - lowSlow) * 0.35f;
            noise[i] = low - lowSlow;
        }
        // Crackle: sparse short grains, like single scales catching on grit.
        for (int g = 0; g < 90; g++)
        {
            int at = random.Next(noise.Length - 200);
            float amp = 0.4f + (float)random.NextDouble() * 0.6f;
            for (int k = 0; k < 160; k++)
                noise[at + k] += amp * MathF.Exp(-k / 30f) * (float)(random.NextDouble() * 2.0 - 1.0);
        }

        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float s = noise[i];
            if (i < fade)
            {
                float t = i / (float)fade;
                s = s * t + noise[n + i] * (1f - t);
            }
            float phase = i / (float)n * MathF.Tau;
            // periodic over the loop: the rustle swells with each push of the body
            float swell = 0.55f + 0.3f * MathF.Sin(phase * 3f) + 0.15f * MathF.Sin(phase * 7f + 1.3f);
            samples[i] = s * swell * 0.35f;
        }
        float peak = 0f;
        foreach (float s in samples)
            peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0.5f)
        {
            float k = 0.5f / peak;
            for (int i = 0; i < n; i++)
                samples[i] *= k;
        }
        return samples;
    }
}
