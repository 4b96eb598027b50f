using Rollstar.Engine;

namespace Rollstar.Content.Sounds;

/// <summary>The game's sounds, made in code: short effects and a looping music bed, mono 44.1 kHz.
/// Every clip is the same on every run (the noise is seeded).</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public const string PickupChimeName = "PickupChime";
    public const string ExplosionName = "Explosion";
    public const string WinJingleName = "WinJingle";
    public const string ClickName = "Click";
    public const string SlideName = "Slide";
    public const string JumpName = "Jump";
    public const string BuyName = "Buy";
    public const string GameOverName = "GameOver";
    public const string LevelCompleteName = "LevelComplete";
    public const string MusicName = "Music";

    static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> _all = new(() => new Dictionary<string, AudioClip>
    {
        [PickupChimeName] = Later(PickupChimeName, 0.45f, PickupChime),
        [ExplosionName] = Later(ExplosionName, 1.3f, Explosion),
        [WinJingleName] = Later(WinJingleName, 1.6f, WinJingle),
        [ClickName] = Later(ClickName, 0.06f, Click),
        [SlideName] = Later(SlideName, 0.32f, Slide),
        [JumpName] = Later(JumpName, 0.22f, Jump),
        [BuyName] = Later(BuyName, 0.55f, Buy),
        [GameOverName] = Later(GameOverName, 1.6f, GameOver),
        [LevelCompleteName] = Later(LevelCompleteName, 1.4f, LevelComplete),
        [MusicName] = Later(MusicName, MusicSeconds, Music),
    });

    /// <summary>Every clip by name (made once, on first use). The clips are synthesised on worker threads from
    /// that moment, so nothing waits for them until their samples are read (when they first play).</summary>
    public static IReadOnlyDictionary<string, AudioClip> All => _all.Value;

    static AudioClip Later(string name, float seconds, Func<AudioClip> make)
        => new(name, Len(seconds), Task.Run(() => make().Samples), SampleRate, 1);

    /// <summary>The music bed: four bars at 96 beats a minute.</summary>
    const float MusicSeconds = 4 * 4 * (60f / 96f);

    // ------------------------------------------------------------------ the clips

    /// <summary>A bright two-note bell, for a star picked up.</summary>
    public static AudioClip PickupChime()
    {
        var b = new float[Len(0.45f)];
        Bell(b, 0f, Note(88), 0.4f, 0.5f);      // E6
        Bell(b, 0.07f, Note(93), 0.38f, 0.5f);  // A6
        return Clip(PickupChimeName, b);
    }

    /// <summary>A low boom with crackle, for the ball blowing up.</summary>
    public static AudioClip Explosion()
    {
        var b = new float[Len(1.3f)];
        var rng = new Noise(7);
        float low = 0, low2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            float n = rng.Next();
            // Two one-pole low passes: a deep rumble and a brighter crack at the start.
            low += (n - low) * 0.04f;
            low2 += (n - low2) * 0.25f;
            float body = low * 3.2f * MathF.Exp(-t * 3.2f);
            float crack = low2 * 0.9f * MathF.Exp(-t * 18f);
            float thump = MathF.Sin(2 * MathF.PI * (55f - 25f * t) * t) * 0.6f * MathF.Exp(-t * 6f);
            b[i] = body + crack + thump;
        }
        return Clip(ExplosionName, b, 0.9f);
    }

    /// <summary>A rising major arpeggio with a final chord, for reaching the goal.</summary>
    public static AudioClip WinJingle()
    {
        var b = new float[Len(1.6f)];
        int[] notes = { 72, 76, 79, 84 };
        for (int k = 0; k < notes.Length; k++) Pluck(b, k * 0.12f, Note(notes[k]), 0.5f, 0.35f);
        foreach (var n in new[] { 72, 76, 79, 84 }) Pluck(b, 0.5f, Note(n), 1.1f, 0.18f);
        Bell(b, 0.5f, Note(96), 0.9f, 0.12f);
        return Clip(WinJingleName, b);
    }

    /// <summary>A short soft tick, for buttons.</summary>
    public static AudioClip Click()
    {
        var b = new float[Len(0.06f)];
        var rng = new Noise(3);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            b[i] = (MathF.Sin(2 * MathF.PI * 1800f * t) * 0.5f + rng.Next() * 0.25f) * MathF.Exp(-t * 90f);
        }
        return Clip(ClickName, b);
    }

    /// <summary>A filtered noise swish, for sliding panels and pages.</summary>
    public static AudioClip Slide()
    {
        var b = new float[Len(0.32f)];
        var rng = new Noise(5);
        float bp = 0, lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            float u = t / 0.32f;
            float cutoff = 0.05f + 0.25f * u;
            lp += (rng.Next() - lp) * cutoff;
            bp += (lp - bp) * 0.5f;
            b[i] = (lp - bp) * 2.5f * MathF.Sin(MathF.PI * u);
        }
        return Clip(SlideName, b);
    }

    /// <summary>An upward blip, for the ball's jump.</summary>
    public static AudioClip Jump()
    {
        var b = new float[Len(0.22f)];
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = 260f + 700f * t / 0.22f;
            phase += 2 * MathF.PI * f / SampleRate;
            b[i] = Square(phase, 0.3f) * 0.35f * Env(t, 0.005f, 0.22f);
        }
        return Clip(JumpName, b);
    }

    /// <summary>A coin-like double ding, for buying a skin.</summary>
    public static AudioClip Buy()
    {
        var b = new float[Len(0.55f)];
        Pluck(b, 0f, Note(83), 0.15f, 0.45f);
        Bell(b, 0.08f, Note(88), 0.45f, 0.45f);
        return Clip(BuyName, b);
    }

    /// <summary>A falling, fading phrase, for the end of a run.</summary>
    public static AudioClip GameOver()
    {
        var b = new float[Len(1.6f)];
        int[] notes = { 67, 63, 60, 55 };
        for (int k = 0; k < notes.Length; k++) Pad(b, k * 0.3f, Note(notes[k]), k == 3 ? 0.9f : 0.32f, 0.3f);
        return Clip(GameOverName, b);
    }

    /// <summary>A short fanfare, for the level-complete panel.</summary>
    public static AudioClip LevelComplete()
    {
        var b = new float[Len(1.4f)];
        (float at, int note, float len)[] tune = { (0f, 67, 0.14f), (0.15f, 67, 0.14f), (0.3f, 67, 0.14f), (0.45f, 72, 0.8f) };
        foreach (var (at, note, len) in tune)
        {
            Pluck(b, at, Note(note), len, 0.35f);
            Pluck(b, at, Note(note - 12), len, 0.15f);
        }
        foreach (var n in new[] { 64, 67, 72 }) Pad(b, 0.45f, Note(n), 0.9f, 0.12f);
        return Clip(LevelCompleteName, b);
    }

    /// <summary>A calm looping bed: four bars of soft pads, bass and a light arpeggio at 96 beats a minute.
    /// The tails of the last bar wrap into the start, so the loop has no seam.</summary>
    public static AudioClip Music()
    {
        const float beat = 60f / 96f;
        const int bars = 4;
        const float length = MusicSeconds; // bars × 4 beats
        var b = new float[Len(length)];
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } }; // Am F C G
        var tmp = new float[Len(length + 2f)];
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            foreach (var n in chords[bar]) Pad(tmp, t0, Note(n), 4 * beat, 0.07f);
            Pluck(tmp, t0, Note(chords[bar][0] - 12), 2 * beat, 0.22f);
            Pluck(tmp, t0 + 2 * beat, Note(chords[bar][0] - 12), 2 * beat, 0.18f);
            for (int s = 0; s < 8; s++)
            {
                int n = chords[bar][s % 3] + (s >= 4 ? 12 : 0) + 12;
                Pluck(tmp, t0 + s * beat / 2, Note(n), beat * 0.45f, 0.06f);
            }
        }
        for (int i = 0; i < tmp.Length; i++) b[i % b.Length] += tmp[i];
        return Clip(MusicName, b, 0.6f);
    }

    // ------------------------------------------------------------------ instruments

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static int Len(float seconds) => (int)(seconds * SampleRate);

    static void Bell(float[] b, float at, float f, float len, float amp)
    {
        int s = Len(at), n = Math.Min(b.Length - s, Len(len));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float e = MathF.Exp(-t * 6f / len) * MathF.Min(1f, t / 0.002f);
            b[s + i] += amp * e * (MathF.Sin(2 * MathF.PI * f * t) + 0.35f * MathF.Sin(2 * MathF.PI * f * 2.76f * t) * MathF.Exp(-t * 12f));
        }
    }

    static void Pluck(float[] b, float at, float f, float len, float amp)
    {
        int s = Len(at), n = Math.Min(b.Length - s, Len(len + 0.08f));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float e = Env(t, 0.004f, len) * MathF.Exp(-t * 2.5f);
            float w = MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(4 * MathF.PI * f * t) + 0.1f * MathF.Sin(6 * MathF.PI * f * t);
            b[s + i] += amp * e * w;
        }
    }

    static void Pad(float[] b, float at, float f, float len, float amp)
    {
        int s = Len(at), n = Math.Min(b.Length - s, Len(len + 0.3f));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float attack = MathF.Min(1f, t / 0.25f);
            float release = t < len ? 1f : MathF.Max(0f, 1f - (t - len) / 0.3f);
            float w = MathF.Sin(2 * MathF.PI * f * t) + MathF.Sin(2 * MathF.PI * f * 1.003f * t) * 0.7f + 0.2f * MathF.Sin(4 * MathF.PI * f * t);
            b[s + i] += amp * attack * release * w;
        }
    }

    /// <summary>Attack then hold then a short fade at the end of <paramref name="len"/>.</summary>
    static float Env(float t, float attack, float len)
    {
        if (t < attack) return t / attack;
        if (t > len) return MathF.Max(0f, 1f - (t - len) / 0.08f);
        return 1f;
    }

    static float Square(float phase, float softness)
    {
        float s = MathF.Sin(phase);
        return MathF.Tanh(s / softness) * 0.9f;
    }

    /// <summary>Scales the peak to <paramref name="peak"/> and makes the clip.</summary>
    static AudioClip Clip(string name, float[] b, float peak = 0.8f)
    {
        float max = 0;
        foreach (var v in b) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0) for (int i = 0; i < b.Length; i++) b[i] *= peak / max;
        return new AudioClip(name, b, SampleRate, 1);
    }

    struct Noise(uint seed)
    {
        uint _s = seed * 2654435761u | 1u;

        /// <summary>Uniform in [-1, 1).</summary>
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
