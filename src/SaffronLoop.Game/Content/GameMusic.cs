using SaffronLoop.Engine;
using static SaffronLoop.Game.Content.Synth;

namespace SaffronLoop.Game.Content;

/// <summary>
/// The background music: three loops of sixteen bars composed in code — chords on a soft pad, a bass line, a
/// melody made from the chords and the scale with its phrases repeated and varied, and a light drum
/// kit — followed by one bar where the last chord rings out, so one loop hands over to the next gently.
/// The loops are made once per process, song by song and layer by layer in parallel (a few hundred
/// milliseconds on the busy build machine), or read back from the data folder where an earlier run kept
/// them; each engine run wraps them in clips once.
/// </summary>
public static class GameMusic
{
    /// <summary>Sample rate: the music has little above 10 kHz, and a lower rate halves memory and making time.</summary>
    public const int Frequency = 24000;
    public const int Channels = 2;

    private static readonly Song[] s_songs =
    [
        new Song("Saffron Meadow", Bpm: 100f, Root: 62, Major: true, Seed: 1234, HalfTime: false, Lead: LeadVoice.Piano,
            // D  Bm  G  A | D  Bm  G  A | G  A  F#m  Bm | G  A  D  D
            Chords: [[0, 4, 7], [9, 12, 16], [5, 9, 12], [7, 11, 14], [0, 4, 7], [9, 12, 16], [5, 9, 12], [7, 11, 14],
                     [5, 9, 12], [7, 11, 14], [4, 7, 11], [9, 12, 16], [5, 9, 12], [7, 11, 14], [0, 4, 7], [0, 4, 7]]),
        new Song("Terrarium Dusk", Bpm: 86f, Root: 57, Major: false, Seed: 987, HalfTime: true, Lead: LeadVoice.Bell,
            // Am  F  C  G | Am  F  G  E | Dm  Am  F  G | Am  F  E  Am
            Chords: [[0, 3, 7], [-4, 0, 3], [3, 7, 10], [-2, 2, 5], [0, 3, 7], [-4, 0, 3], [-2, 2, 5], [-5, -1, 2],
                     [5, 8, 12], [0, 3, 7], [-4, 0, 3], [-2, 2, 5], [0, 3, 7], [-4, 0, 3], [-5, -1, 2], [0, 3, 7]]),
        new Song("Golden Coil", Bpm: 108f, Root: 65, Major: true, Seed: 4242, HalfTime: false, Lead: LeadVoice.Harp,
            // F  C  Dm  Bb | F  C  Bb  C | Dm  Bb  F  C | Bb  C  F  F
            Chords: [[0, 4, 7], [-5, -1, 2], [-3, 0, 4], [-7, -3, 0], [0, 4, 7], [-5, -1, 2], [-7, -3, 0], [-5, -1, 2],
                     [-3, 0, 4], [-7, -3, 0], [0, 4, 7], [-5, -1, 2], [-7, -3, 0], [-5, -1, 2], [0, 4, 7], [0, 4, 7]]),
    ];

    private static readonly Lazy<float[][]> s_rendered = new(LoadOrRender, LazyThreadSafetyMode.ExecutionAndPublication);
    private static string? s_cacheFolder;

    /// <summary>Names of the loops, in the order of <see cref="Clips"/>.</summary>
    public static IReadOnlyList<string> Names => [.. s_songs.Select(s => s.Name)];

    /// <summary>
    /// Starts making the music on a worker thread, so it is ready when a scene asks for it. With a
    /// <paramref name="cacheFolder"/> the loops are read from there when an earlier run left them, and
    /// written there otherwise.
    /// </summary>
    public static void WarmUp(string? cacheFolder)
    {
        if (s_rendered.IsValueCreated)
            return;
        s_cacheFolder ??= cacheFolder;
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            try
            {
                _ = s_rendered.Value;
            }
            catch (Exception)
            {
                // the lazy value keeps the failure: the scene that asks for the music gets it on the main
                // thread, where it is logged; here it would end the process
            }
        });
    }

    /// <summary>The music clips for the running engine (made on first use if no warm-up did it).</summary>
    public static AudioClip[] Clips() => Runtime.Current.GetSystem<ClipCache>().Get();

    /// <summary>Interleaved stereo samples of every loop (tests, the benchmark and exports).</summary>
    internal static float[][] Samples() => s_rendered.Value;

    private sealed class ClipCache : RuntimeSystem
    {
        private AudioClip[]? _clips;

        public AudioClip[] Get()
        {
            if (_clips is null || Array.Exists(_clips, c => c.IsDestroyed))
            {
                var samples = Samples();
                _clips = new AudioClip[samples.Length];
                for (int i = 0; i < samples.Length; i++)
                {
                    // read from the shared samples as it plays: no copy of the whole loop per run
                    var data = samples[i];
                    _clips[i] = AudioClip.Create(s_songs[i].Name, data.Length / Channels, Channels, Frequency,
                        (span, start) => data.AsSpan(start * Channels, span.Length).CopyTo(span));
                }
            }
            return [.. _clips];
        }
    }

    private static float[][] LoadOrRender()
    {
        string? folder = s_cacheFolder;
        if (folder is not null && MusicCache.TryLoad(folder, CacheKey(), out var cached) && cached.Length == s_songs.Length)
            return cached;
        var rendered = RenderAll();
        if (folder is not null)
            MusicCache.TrySave(folder, CacheKey(), rendered);
        return rendered;
    }

    /// <summary>
    /// Names the loops' making: the composition (every song's settings and chords) and a version to bump when
    /// the instruments or the mix change. A cached file with another key is made again.
    /// </summary>
    private static string CacheKey()
    {
        const int Version = 3;
        return $"v{Version}-{Frequency}-{CompositionHash()}";
    }

    private static string CompositionHash()
    {
        var text = new System.Text.StringBuilder();
        foreach (var song in s_songs)
        {
            text.Append(song.Name).Append('|').Append(song.Bpm.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('|')
                .Append(song.Root).Append('|').Append(song.Major).Append('|').Append(song.Seed).Append('|').Append(song.HalfTime).Append('|').Append(song.Lead).Append('|');
            foreach (var chord in song.Chords)
                text.Append(string.Join(",", chord)).Append(';');
        }
        var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexString(digest, 0, 8).ToLowerInvariant();
    }

    private static float[][] RenderAll()
    {
        var result = new float[s_songs.Length][];
        Parallel.For(0, s_songs.Length, i => result[i] = Render(s_songs[i]));
        return result;
    }

    /// <summary>The melody's instrument: an electric piano, a glassy bell (both two-operator FM) or a plucked harp string.</summary>
    private enum LeadVoice
    {
        Piano,
        Bell,
        Harp,
    }

    private sealed record Song(string Name, float Bpm, int Root, bool Major, int Seed, bool HalfTime, LeadVoice Lead, int[][] Chords);

    private readonly record struct Note(double Start, double Length, int Pitch, float Velocity);

    private const int Bars = 16;

    private static float[] Render(Song song)
    {
        double beat = 60.0 / song.Bpm, bar = beat * 4;
        int frames = (int)((Bars + 1) * bar * Frequency);
        var pad = new float[frames * Channels];
        var bass = new float[frames * Channels];
        var lead = new float[frames * Channels];
        var drums = new float[frames * Channels];

        // the four layers are independent: render them side by side
        Parallel.Invoke(
            () =>
            {
                var voices = new Voices();
                for (int b = 0; b < Bars; b++)
                {
                    var chord = song.Chords[b];
                    double length = b == Bars - 1 ? bar * 1.9 : bar;
                    for (int k = 0; k < chord.Length; k++)
                        AddPad(voices, pad, b * bar, length, Midi(song.Root + chord[k]), (k - 1) * 0.5f);
                }
            },
            () =>
            {
                var voices = new Voices();
                for (int b = 0; b < Bars; b++)
                    AddBassBar(voices, bass, song, b, bar, beat);
                // the tail: the last chord's root low in the bass, ringing out
                AddBass(voices, bass, Bars * bar, bar * 0.9, Midi(song.Root - 12), 0.9f);
            },
            () =>
            {
                var voices = new Voices();
                foreach (var n in Melody(song, beat))
                    AddLead(voices, lead, song, n);
                if (song.Major)
                    AddArpeggios(lead, song, bar, beat);
            },
            () =>
            {
                var voices = new Voices();
                for (int b = song.HalfTime ? 1 : 0; b < Bars; b++)
                    AddDrumBar(voices, drums, song, b, beat);
            });

        // soften the pad's saws into a warm bed
        Parallel.Invoke(() => FilterStereo(pad, 1300f, 0.6f), () => FilterStereo(bass, 900f, 0.7f));

        var mix = new float[frames * Channels];
        var send = new float[frames * Channels];
        for (int i = 0; i < mix.Length; i++)
        {
            mix[i] = pad[i] * 0.8f + bass[i] * 0.9f + lead[i] + drums[i] * 0.8f;
            send[i] = pad[i] * 0.5f + lead[i] * 0.7f + drums[i] * 0.15f;
        }
        Reverb(send, mix, Channels, Frequency, 0.35f, 0.84f, 0.4f);
        // the last half bar fades, so a loop never ends on a cut
        int fade = (int)(bar * 0.5 * Frequency);
        for (int f = frames - fade; f < frames; f++)
        {
            float g = (frames - f) / (float)fade;
            mix[f * 2] *= g * g;
            mix[f * 2 + 1] *= g * g;
        }
        Edges(mix, Channels, Frequency, 0.01f, 0.05f);
        Master(mix, 0.8f);
        return mix;
    }

    private static void FilterStereo(float[] buffer, float cutoff, float q)
    {
        var l = Biquad.LowPass(Frequency, cutoff, q);
        var r = Biquad.LowPass(Frequency, cutoff, q);
        for (int i = 0; i < buffer.Length; i += 2)
        {
            buffer[i] = l.Process(buffer[i]);
            buffer[i + 1] = r.Process(buffer[i + 1]);
        }
    }

    // ---- notes, rendered once and mixed in wherever they recur ----

    /// <summary>
    /// Rendered notes of one layer by what makes them sound different (instrument, pitch, length, pan or
    /// variant). Loops repeat most of their notes, so each distinct one is rendered once and its copies are
    /// mixed in, scaled by their velocity. One layer, one thread: no sharing.
    /// </summary>
    private sealed class Voices
    {
        private readonly Dictionary<(int Kind, int A, int B, int C), float[]> _rendered = new();

        public void Mix(float[] dst, double start, (int, int, int, int) key, double seconds, Action<float[]> render, float gain)
        {
            if (!_rendered.TryGetValue(key, out var voice))
            {
                voice = new float[(int)(seconds * Frequency) * 2];
                render(voice);
                _rendered[key] = voice;
            }
            int from = (int)(start * Frequency) * 2;
            int n = Math.Min(voice.Length, dst.Length - from);
            for (int i = 0; i < n; i++)
                dst[from + i] += voice[i] * gain;
        }
    }

    private static int Samples(double seconds) => (int)(seconds * Frequency);

    private static int PitchKey(float frequency) => (int)MathF.Round(frequency * 16f);

    private static void AddPad(Voices voices, float[] dst, double start, double length, float frequency, float pan)
        => voices.Mix(dst, start, (0, PitchKey(frequency), Samples(length), (int)MathF.Round(pan * 8f)), length + 0.9,
            v => RenderPad(v, 0, length, frequency, pan), 1f);

    private static void AddBass(Voices voices, float[] dst, double start, double length, float frequency, float velocity)
        => voices.Mix(dst, start, (1, PitchKey(frequency), Samples(length), 0), length + 0.08,
            v => RenderBass(v, 0, length, frequency, 1f), velocity);

    private static void AddLead(Voices voices, float[] dst, Song song, Note note)
    {
        if (song.Lead == LeadVoice.Harp)
        {
            // a string rings on past the note; a little louder than the soft piano to sit on top
            double ring = note.Length + 0.6;
            voices.Mix(dst, note.Start, (2, note.Pitch, Samples(note.Length), 1), ring,
                v => AddPluck(v, 2, Frequency, 0, Midi(note.Pitch), (float)ring, 0.75f, 0.15f, 0.55f, 0.9985f, (uint)note.Pitch), note.Velocity);
            return;
        }
        voices.Mix(dst, note.Start, (2, note.Pitch, Samples(note.Length), 0), note.Length + 0.25,
            v => RenderLead(v, song, note with { Start = 0, Velocity = 1f }), note.Velocity);
    }

    private static void Kick(Voices voices, float[] dst, double start, float velocity)
        => voices.Mix(dst, start, (3, 0, 0, 0), 0.35, v => RenderKick(v, 0, 1f), velocity);

    /// <summary>Noisy hits come in a few variants, so repeats do not sound stamped.</summary>
    private static void Snare(Voices voices, float[] dst, double start, float velocity)
    {
        int variant = Samples(start) % 3;
        voices.Mix(dst, start, (4, variant, 0, 0), 0.22, v => RenderSnare(v, variant / (double)Frequency, 1f), velocity);
    }

    private static void Hat(Voices voices, float[] dst, double start, float velocity)
    {
        int variant = Samples(start) % 4;
        voices.Mix(dst, start, (5, variant, 0, 0), 0.06, v => RenderHat(v, variant / (double)Frequency, 1f), velocity);
    }

    // ---- instruments ----

    /// <summary>Two slightly detuned saws and a sub sine with a slow swell: one chord note.</summary>
    private static void RenderPad(float[] dst, double start, double length, float frequency, float pan)
    {
        int from = (int)(start * Frequency);
        const float release = 0.9f;
        int n = Math.Min((int)((length + release) * Frequency), dst.Length / 2 - from);
        Pan(pan * 0.6f, out float gl, out float gr);
        float inc1 = frequency * 1.004f / Frequency, inc2 = frequency * 0.996f / Frequency, inc3 = frequency * 0.5f / Frequency;
        float p1 = 0.05f * (pan + 1f), p2 = 0.37f, p3 = 0f;
        const int block = 32;
        for (int i0 = 0; i0 < n; i0 += block)
        {
            // the envelope moves slowly: one value per block, ramped across it
            float e0 = Adsr(i0 / (float)Frequency, 0.35f, 0.4f, 0.75f, (float)length, release) * 0.11f;
            float e1 = Adsr((i0 + block) / (float)Frequency, 0.35f, 0.4f, 0.75f, (float)length, release) * 0.11f;
            float de = (e1 - e0) / block;
            int end = Math.Min(n, i0 + block);
            float env = e0;
            int o = (from + i0) * 2;
            for (int i = i0; i < end; i++, o += 2)
            {
                float v = (Saw01(p1, inc1) + Saw01(p2, inc2)) * 0.5f + 0.35f * Sin01(p3);
                p1 = Advance(p1, inc1);
                p2 = Advance(p2, inc2);
                p3 = Advance(p3, inc3);
                v *= env;
                dst[o] += v * gl;
                dst[o + 1] += v * gr;
                env += de;
            }
        }
    }

    private static void RenderBass(float[] dst, double start, double length, float frequency, float velocity)
    {
        int from = (int)(start * Frequency);
        const float release = 0.08f;
        int n = Math.Min((int)((length + release) * Frequency), dst.Length / 2 - from);
        int held = (int)(length * Frequency);
        float inc = frequency / Frequency, p = 0f;
        float attack = 0.006f * Frequency;
        float decay = MathF.Exp(-1f / (0.5f * Frequency));
        float releaseStep = 1f / (release * Frequency);
        float env = 1f, gate = 1f, gain = 0.32f * velocity * 0.71f;
        int o = from * 2;
        for (int i = 0; i < n; i++, o += 2)
        {
            float a = i < attack ? i / attack : env;
            if (i >= attack)
                env *= decay;
            if (i >= held)
                gate = MathF.Max(0f, gate - releaseStep);
            float e = a * gate;
            // a round sine with a little bite from a soft-clipped saw
            float v = SoftClip((Sin01(p) + 0.35f * Saw01(p, inc) * e) * 1.3f);
            p = Advance(p, inc);
            v *= e * gain;
            dst[o] += v;
            dst[o + 1] += v;
        }
    }

    private static void AddBassBar(Voices voices, float[] dst, Song song, int b, double bar, double beat)
    {
        var chord = song.Chords[b];
        int root = song.Root - 24 + Wrap(chord[0]);
        int fifth = root + 7;
        double at = b * bar;
        if (song.HalfTime)
        {
            // long notes with a pickup: a calm, walking feel
            AddBass(voices, dst, at, beat * 2.5, Midi(root), 1f);
            AddBass(voices, dst, at + beat * 2.5, beat * 1, Midi(fifth), 0.8f);
            AddBass(voices, dst, at + beat * 3.5, beat * 0.5, Midi(root + 12), 0.7f);
            return;
        }
        // eighths: root, root, octave, -, fifth, root, -, octave
        (double Beat, double Len, int Pitch, float Vel)[] pattern =
        [
            (0, 0.9, root, 1f), (1, 0.45, root, 0.7f), (1.5, 0.45, root + 12, 0.75f),
            (2, 0.9, fifth, 0.9f), (3, 0.45, root, 0.7f), (3.5, 0.45, root + 12, 0.7f),
        ];
        foreach (var (bt, len, pitch, vel) in pattern)
            AddBass(voices, dst, at + bt * beat, len * beat, Midi(pitch), vel);
    }

    /// <summary>Bass roots stay in one octave whatever the chord's voicing.</summary>
    private static int Wrap(int interval) => ((interval % 12) + 12) % 12;

    /// <summary>An electric-piano-like voice: two-operator FM whose brightness fades as the note rings.</summary>
    private static void RenderLead(float[] dst, Song song, Note note)
    {
        float frequency = Midi(note.Pitch);
        int from = (int)(note.Start * Frequency);
        const float release = 0.25f;
        int n = Math.Min((int)((note.Length + release) * Frequency), dst.Length / 2 - from);
        int held = (int)(note.Length * Frequency);
        float inc = frequency / Frequency, p = 0f, pm = 0f, pv = 0f;
        float ratio = song.Lead == LeadVoice.Bell ? 2f : 1f;
        Pan(song.Lead == LeadVoice.Bell ? -0.15f : 0.2f, out float gl, out float gr);
        float attack = 0.005f * Frequency;
        float decay = MathF.Exp(-1f / ((song.Lead == LeadVoice.Bell ? 1.1f : 0.7f) * Frequency));
        float brightDecay = MathF.Exp(-6f / Frequency);
        float releaseStep = 1f / (release * Frequency);
        float vibInc = 5f / Frequency;
        float env = 1f, bright = 2.2f, gate = 1f, gain = 0.2f * note.Velocity;
        int o = from * 2;
        for (int i = 0; i < n; i++, o += 2)
        {
            float a = i < attack ? i / attack : env;
            if (i >= attack)
                env *= decay;
            if (i >= held)
                gate = MathF.Max(0f, gate - releaseStep);
            float depth = MathF.Min(1f, i * 2f / Frequency);
            float vib = 1f + 0.003f * Sin01(pv) * depth;
            pv = Advance(pv, vibInc);
            float mod = Sin01(pm) * (0.4f + bright) / Tau;
            bright *= brightDecay;
            float ph = p + mod;
            ph = ph >= 1f ? ph - 1f : ph < 0f ? ph + 1f : ph;
            float v = Sin01(ph) * a * gate * gain;
            p = Advance(p, inc * vib);
            pm = Advance(pm, inc * ratio);
            dst[o] += v * gl;
            dst[o + 1] += v * gr;
        }
    }

    /// <summary>Plucked arpeggios of the chords in the middle section, high and quiet.</summary>
    private static void AddArpeggios(float[] dst, Song song, double bar, double beat)
    {
        uint seed = 1;
        for (int b = 8; b < 12; b++)
        {
            var chord = song.Chords[b];
            for (int k = 0; k < 8; k++)
            {
                int pitch = song.Root + 12 + chord[k % chord.Length] + (k >= 4 ? 12 : 0);
                AddPluck(dst, 2, Frequency, b * bar + k * beat * 0.5, Midi(pitch), (float)(beat * 1.5), 0.09f, k % 2 == 0 ? -0.5f : 0.5f, 0.4f, 0.995f, seed++);
            }
        }
    }

    private static void AddDrumBar(Voices voices, float[] dst, Song song, int b, double beat)
    {
        double at = b * beat * 4;
        bool fill = b % 4 == 3;
        if (song.HalfTime)
        {
            Kick(voices, dst, at, 1f);
            Kick(voices, dst, at + beat * 1.5, 0.6f);
            Snare(voices, dst, at + beat * 2, 0.8f);
            if (fill)
                Snare(voices, dst, at + beat * 3.5, 0.35f);
            for (int k = 0; k < 8; k++)
            {
                // swung eighths: the off-beats come late
                double swing = k % 2 == 1 ? beat * 0.16 : 0;
                Hat(voices, dst, at + k * beat * 0.5 + swing, k % 2 == 0 ? 0.5f : 0.32f);
            }
            return;
        }
        Kick(voices, dst, at, 1f);
        Kick(voices, dst, at + beat * 2, 0.9f);
        if (b % 2 == 1)
            Kick(voices, dst, at + beat * 2.5, 0.5f);
        Snare(voices, dst, at + beat, 0.55f);
        Snare(voices, dst, at + beat * 3, 0.6f);
        if (fill)
        {
            Snare(voices, dst, at + beat * 3.5, 0.3f);
            Snare(voices, dst, at + beat * 3.75, 0.4f);
        }
        for (int k = 0; k < 8; k++)
            Hat(voices, dst, at + k * beat * 0.5, k % 2 == 0 ? 0.45f : 0.28f);
    }

    private static void RenderKick(float[] dst, double start, float velocity)
    {
        int from = (int)(start * Frequency);
        int n = Math.Min((int)(0.35 * Frequency), dst.Length / 2 - from);
        float p = 0f, sweep = 95f, body = 0.55f * velocity * 0.71f, click = 0.15f;
        float sweepDecay = MathF.Exp(-28f / Frequency), bodyDecay = MathF.Exp(-1f / (0.16f * Frequency)), clickDecay = MathF.Exp(-1f / (0.004f * Frequency));
        int o = from * 2;
        for (int i = 0; i < n; i++, o += 2)
        {
            p = Advance(p, (48f + sweep) / Frequency);
            float v = Sin01(p) * body + click * body;
            sweep *= sweepDecay;
            body *= bodyDecay;
            click *= clickDecay;
            dst[o] += v;
            dst[o + 1] += v;
        }
    }

    private static void RenderSnare(float[] dst, double start, float velocity)
    {
        int from = (int)(start * Frequency);
        int n = Math.Min((int)(0.22 * Frequency), dst.Length / 2 - from);
        var noise = new Noise((uint)(from + 1));
        var band = Biquad.BandPass(Frequency, 2000f, 0.7f);
        float p = 0f, inc = 185f / Frequency, rattle = 1.2f * 0.35f * velocity, tone = 0.4f * 0.35f * velocity;
        float rattleDecay = MathF.Exp(-1f / (0.07f * Frequency)), toneDecay = MathF.Exp(-1f / (0.04f * Frequency));
        int o = from * 2;
        for (int i = 0; i < n; i++, o += 2)
        {
            p = Advance(p, inc);
            float v = band.Process(noise.Next()) * rattle + Sin01(p) * tone;
            rattle *= rattleDecay;
            tone *= toneDecay;
            dst[o] += v * 0.75f;
            dst[o + 1] += v * 0.66f;
        }
    }

    private static void RenderHat(float[] dst, double start, float velocity)
    {
        int from = (int)(start * Frequency);
        int n = Math.Min((int)(0.06 * Frequency), dst.Length / 2 - from);
        var noise = new Noise((uint)(from * 7 + 3));
        var high = Biquad.HighPass(Frequency, 7500f, 0.8f);
        float env = 0.2f * velocity, decay = MathF.Exp(-1f / (0.018f * Frequency));
        int o = from * 2;
        for (int i = 0; i < n; i++, o += 2)
        {
            float v = high.Process(noise.Next()) * env;
            env *= decay;
            dst[o] += v * 0.6f;
            dst[o + 1] += v * 0.8f;
        }
    }

    // ---- composing the melody ----

    /// <summary>
    /// Four phrases of four bars: A, A again with a new ending, B higher and busier, A once more ending on
    /// the tonic. Strong beats take chord tones; the notes between step through the scale.
    /// </summary>
    private static List<Note> Melody(Song song, double beat)
    {
        var random = new Random(song.Seed);
        int[] scale = song.Major ? [0, 2, 4, 7, 9] : [0, 3, 5, 7, 10];
        var a = Phrase(song, random, scale, 0, 12, beat);
        var b = Phrase(song, random, scale, 8, 17, beat);
        var notes = new List<Note>();
        double bar = beat * 4;
        void Place(List<Note> phrase, int fromBar, int toBar, bool newEnding, bool tonicEnding)
        {
            foreach (var n in phrase)
            {
                int barOfNote = (int)(n.Start / bar);
                if (newEnding && barOfNote == 3)
                    continue;
                var pitch = n.Pitch;
                notes.Add(n with { Start = n.Start + (toBar - fromBar) * bar, Pitch = pitch });
            }
            if (newEnding)
            {
                // the ending answers the first phrase: a short run down to a chord tone of bar 4
                int target = NearestChordTone(song, toBar + 3, song.Root + 12);
                notes.Add(new Note((toBar + 3) * bar, beat * 0.5, target + 4, 0.8f));
                notes.Add(new Note((toBar + 3) * bar + beat * 0.5, beat * 0.5, target + 2, 0.75f));
                notes.Add(new Note((toBar + 3) * bar + beat, beat * 2.5, target, 0.9f));
            }
            if (tonicEnding)
                notes.Add(new Note((toBar + 3) * bar + beat * 2, beat * 3.5, song.Root + 12, 0.95f));
        }
        Place(a, 0, 0, false, false);
        Place(a, 0, 4, true, false);
        foreach (var n in b)
            notes.Add(n with { Start = n.Start + 8 * bar });
        Place(Retime(a, bar, 3, beat * 2), 0, 12, false, true);
        return notes;
    }

    /// <summary>Drops the notes of a phrase's bar <paramref name="barIndex"/> from <paramref name="fromBeat"/> on (room for a held ending).</summary>
    private static List<Note> Retime(List<Note> phrase, double bar, int barIndex, double fromBeat)
        => phrase.Where(n => n.Start < barIndex * bar + fromBeat).ToList();

    private static List<Note> Phrase(Song song, Random random, int[] scale, int firstBar, int low, double beat)
    {
        // rhythms in eighths; a negative length is a rest
        int[][] rhythms =
        [
            [2, 2, 2, 2], [3, 1, 2, 2], [2, 1, 1, 4], [4, 2, 2], [1, 1, 2, 4], [2, 2, 4], [3, 3, 2], [2, -2, 2, 2],
        ];
        var notes = new List<Note>();
        int pitch = NearestChordTone(song, firstBar, song.Root + low);
        for (int b = 0; b < 4; b++)
        {
            var rhythm = rhythms[random.Next(rhythms.Length)];
            if (b == 3)
                rhythm = [2, 2, 4];
            int at = 0;
            for (int k = 0; k < rhythm.Length; k++)
            {
                int len = rhythm[k];
                if (len < 0)
                {
                    at -= len;
                    continue;
                }
                bool strong = at % 4 == 0;
                if (strong)
                {
                    pitch = NearestChordTone(song, firstBar + b, pitch + random.Next(-3, 4));
                }
                else
                {
                    int step = random.Next(2) == 0 ? -1 : 1;
                    if (random.Next(4) == 0)
                        step *= 2;
                    pitch = StepInScale(song.Root, scale, pitch, step);
                }
                pitch = Math.Clamp(pitch, song.Root + low - 2, song.Root + low + 14);
                float velocity = strong ? 0.9f : 0.7f + (float)random.NextDouble() * 0.15f;
                notes.Add(new Note((b * 8 + at) * beat * 0.5, len * beat * 0.5 * 0.92, pitch, velocity));
                at += len;
            }
        }
        return notes;
    }

    private static int NearestChordTone(Song song, int bar, int around)
    {
        int best = around, bestDistance = int.MaxValue;
        foreach (int c in song.Chords[Math.Clamp(bar, 0, Bars - 1)])
        {
            for (int octave = -2; octave <= 3; octave++)
            {
                int candidate = song.Root + Wrap(c) + octave * 12;
                int d = Math.Abs(candidate - around);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = candidate;
                }
            }
        }
        return best;
    }

    private static int StepInScale(int root, int[] scale, int pitch, int steps)
    {
        // walk the scale's degrees up or down from the nearest degree at or below the pitch
        int rel = pitch - root;
        int octave = (int)Math.Floor(rel / 12.0);
        int within = rel - octave * 12;
        int degree = 0;
        for (int i = 0; i < scale.Length; i++)
        {
            if (scale[i] <= within)
                degree = i;
        }
        int index = octave * scale.Length + degree + steps;
        int o = (int)Math.Floor(index / (double)scale.Length);
        int d = index - o * scale.Length;
        return root + o * 12 + scale[d];
    }
}
