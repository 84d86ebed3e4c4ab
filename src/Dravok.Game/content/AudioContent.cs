using Dravok.Engine;

namespace Dravok.Game.Content;

/// <summary>
/// Every sound of the game, synthesised on first load from fixed seeds: the same samples on every run and
/// machine, nothing read from disk. Registered by path; object sources take their clips from here too.
/// </summary>
public static class AudioContent
{
    public const int Rate = 22050;

    public const string Music = "Audio/BG";
    public const string Change = "Audio/Change";
    public const string Rocket = "Audio/Rocket";
    public const string Blast = "Audio/Blast";
    public const string Gun = "Audio/Gun";
    public const string Shotgun = "Audio/Shotgun";
    public const string Sniper = "Audio/Sniper";
    public const string Grenade = "Audio/Grenade";
    public const string Flame = "Audio/Flame";
    public const string Gatling = "Audio/Gatling";
    public const string Car = "Audio/Car";
    public const string Coin = "Audio/Coin";
    public const string Merge = "Audio/Merge";
    public const string CryFolder = "Audio/Cry/";
    public const int CryCount = 4;

    private static readonly Dictionary<string, Func<AudioClip>> s_makers = new(StringComparer.Ordinal)
    {
        [Music] = () => MakeMusic(Music),
        [Change] = () => MakeClick(Change),
        [Rocket] = () => MakeExplosion(Rocket, 0.7f, decay: 6.5f, body: 48f, seed: 0x2545F491),
        [Blast] = () => MakeExplosion(Blast, 1.4f, decay: 3.2f, body: 36f, seed: 0x1B873593),
        [Gun] = () => MakeRattle(Gun, shotsPerSecond: 10, seconds: 1f, body: 95f, seed: 0x68E31DA4),
        [Gatling] = () => MakeRattle(Gatling, shotsPerSecond: 20, seconds: 1f, body: 120f, seed: 0x3C6EF372),
        [Shotgun] = () => MakeShot(Shotgun, 0.5f, decay: 9f, body: 70f, seed: 11),
        [Sniper] = () => MakeShot(Sniper, 0.6f, decay: 14f, body: 140f, seed: 23),
        [Grenade] = () => MakeShot(Grenade, 0.4f, decay: 7f, body: 55f, seed: 37),
        [Flame] = () => MakeFlame(Flame),
        [Car] = () => MakeEngine(Car),
        [Coin] = () => MakeCoin(Coin),
        [Merge] = () => MakeMerge(Merge),
        [CryFolder + "1"] = () => MakeCry(CryFolder + "1", 0.7f, from: 190f, to: 120f, seed: 101),
        [CryFolder + "2"] = () => MakeCry(CryFolder + "2", 0.9f, from: 150f, to: 95f, seed: 202),
        [CryFolder + "3"] = () => MakeCry(CryFolder + "3", 0.55f, from: 240f, to: 170f, seed: 303),
        [CryFolder + "4"] = () => MakeCry(CryFolder + "4", 1.0f, from: 120f, to: 80f, seed: 404),
    };

    /// <summary>Every path this file makes a clip for.</summary>
    public static IReadOnlyCollection<string> Paths => s_makers.Keys;

    public static void Register()
    {
        foreach (var (path, make) in s_makers)
            if (!Resources.Has(path)) Resources.RegisterLazy(path, make);
    }

    /// <summary>The clip of one of <see cref="Paths"/>, registering them first where nothing has.</summary>
    public static AudioClip Clip(string path)
    {
        if (!Resources.Has(path)) Register();
        return Resources.Load<AudioClip>(path) ?? throw new ArgumentException($"no sound is made for {path}", nameof(path));
    }

    /// <summary>The monsters' cries, in path order.</summary>
    public static AudioClip[] Cries => Enumerable.Range(1, CryCount).Select(i => Resources.Load<AudioClip>(CryFolder + i)).OfType<AudioClip>().ToArray();

    // ---- the makers --------------------------------------------------------------------------------

    /// <summary>A crack of noise over a low thump, dying away.</summary>
    private static AudioClip MakeShot(string name, float seconds, float decay, float body, int seed)
    {
        int n = (int)(seconds * Rate);
        var samples = new float[n];
        uint state = (uint)seed * 2654435761u;
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            state = state * 1664525u + 1013904223u;
            float noise = (state >> 8) / 8388608f - 1f;
            low += (noise - low) * 0.08f;
            float env = MathF.Exp(-decay * t);
            float thump = MathF.Sin(2 * MathF.PI * body * t) * MathF.Exp(-decay * 1.5f * t);
            samples[i] = (0.55f * noise + 0.6f * low + 0.5f * thump) * env;
        }
        Normalize(samples, 0.5f);
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>Calm eight-second loop: a soft pad over C, A minor, F and G, a plucked arpeggio and a bass.</summary>
    private static AudioClip MakeMusic(string name)
    {
        const float bar = 2f;
        int n = (int)(bar * 4 * Rate);
        var s = new float[n];
        // chord roots and their triads, in semitones from A4
        int[][] chords = { new[] { -9, -5, -2 }, new[] { -12, -9, -5 }, new[] { -16, -12, -9 }, new[] { -14, -10, -7 } };
        for (int c = 0; c < 4; c++)
        {
            int start = (int)(c * bar * Rate);
            foreach (var note in chords[c])
                Note(s, start - Rate / 5, (int)((bar + 0.4f) * Rate), Hz(note), 0.045f, attack: 0.35f, release: 0.5f, bright: 0.25f);
            Note(s, start, (int)(bar * Rate), Hz(chords[c][0] - 12), 0.07f, attack: 0.02f, release: 0.6f, bright: 0.1f);
            // the arpeggio climbs the triad an octave up, eighth notes at 120 a minute
            for (int k = 0; k < 8; k++)
            {
                int tone = chords[c][k % 3] + 12 + (k >= 6 ? 12 : 0);
                Pluck(s, start + k * Rate / 4, Rate / 3, Hz(tone), 0.05f);
            }
        }
        Normalize(s, 0.3f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A short bright blip for buttons.</summary>
    private static AudioClip MakeClick(string name)
    {
        int n = (int)(0.08f * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            phase += 2 * Math.PI * (1300 + 5000 * t) / Rate;
            float env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * 45f);
            s[i] = (float)Math.Sin(phase) * env;
        }
        Normalize(s, 0.5f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Low rumbling noise with a falling thump.</summary>
    private static AudioClip MakeExplosion(string name, float seconds, float decay, float body, uint seed)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Noise(seed);
        float low = 0, lower = 0;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = rng.Next();
            low += (noise - low) * 0.15f;
            lower += (low - lower) * 0.05f;
            phase += 2 * Math.PI * body * (1f - 0.5f * t / seconds) / Rate;
            float thump = (float)Math.Sin(phase) * MathF.Exp(-t * decay * 1.3f);
            float env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * decay);
            s[i] = (0.6f * noise * MathF.Exp(-t * 25f) + 1.2f * low + 2f * lower) * env + 0.8f * thump;
        }
        Normalize(s, 0.8f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Evenly spaced shots that loop without a seam: each shot dies before the next.</summary>
    private static AudioClip MakeRattle(string name, int shotsPerSecond, float seconds, float body, uint seed)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Noise(seed);
        int period = Rate / shotsPerSecond;
        float decay = shotsPerSecond * 4.5f;
        for (int shot = 0; shot * period < n; shot++)
        {
            float low = 0;
            float pitch = body * (0.92f + 0.16f * (rng.Next() * 0.5f + 0.5f));
            for (int j = 0; j < period && shot * period + j < n; j++)
            {
                float t = j / (float)Rate;
                float noise = rng.Next();
                low += (noise - low) * 0.2f;
                float env = MathF.Exp(-t * decay);
                s[shot * period + j] = (0.5f * noise + 0.8f * low) * env + 0.6f * MathF.Sin(2 * MathF.PI * pitch * t) * env;
            }
        }
        Normalize(s, 0.6f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A two-second roar of filtered noise with a slow flutter; its ends are faded into each other to loop.</summary>
    private static AudioClip MakeFlame(string name)
    {
        int n = 2 * Rate;
        var s = new float[n];
        var rng = new Noise(0x85EBCA6B);
        float a = 0, b = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = rng.Next();
            a += (noise - a) * 0.3f;
            b += (a - b) * 0.08f;
            // whole cycles over the loop: 3 and 7 per two seconds
            float flutter = 0.75f + 0.15f * MathF.Sin(2 * MathF.PI * 1.5f * t) + 0.1f * MathF.Sin(2 * MathF.PI * 3.5f * t);
            s[i] = (0.35f * (a - b) + 1.5f * b) * flutter;
        }
        s = LoopFade(s, Rate / 10);
        Normalize(s, 0.5f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>An idling engine: a low buzz and its harmonics, throbbing, in whole cycles so it loops cleanly.</summary>
    private static AudioClip MakeEngine(string name)
    {
        int n = 2 * Rate;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = 2 * MathF.PI * 45f * t;
            float buzz = MathF.Sin(w) + 0.5f * MathF.Sin(2 * w + 0.3f) + 0.3f * MathF.Sin(3 * w + 1.1f) + 0.15f * MathF.Sin(5 * w);
            float throb = 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 6f * t);
            float rumble = MathF.Sin(2 * MathF.PI * 11f * t + 0.7f) + 0.6f * MathF.Sin(2 * MathF.PI * 17.5f * t + 2.1f) + 0.4f * MathF.Sin(2 * MathF.PI * 23f * t + 4.0f);
            s[i] = buzz * throb + 0.25f * rumble;
        }
        Normalize(s, 0.2f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Two bell tones, the second a fourth higher.</summary>
    private static AudioClip MakeCoin(string name)
    {
        var s = new float[(int)(0.4f * Rate)];
        Bell(s, 0, s.Length, 987.8f, 0.5f, decay: 14f);
        Bell(s, (int)(0.07f * Rate), s.Length, 1318.5f, 0.6f, decay: 9f);
        Normalize(s, 0.5f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A quick rising arpeggio with a shimmer on top.</summary>
    private static AudioClip MakeMerge(string name)
    {
        var s = new float[(int)(0.6f * Rate)];
        int[] steps = { 3, 7, 10, 15 };
        for (int k = 0; k < steps.Length; k++) Bell(s, k * Rate / 16, s.Length, Hz(steps[k]), 0.45f, decay: 8f);
        Bell(s, Rate / 4, s.Length, Hz(27), 0.25f, decay: 6f);
        Normalize(s, 0.5f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A growl: a buzzing voice falling in pitch, with a wobble and breath.</summary>
    private static AudioClip MakeCry(string name, float seconds, float from, float to, uint seed)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Noise(seed * 2654435761u);
        double phase = 0;
        float breath = 0, voice = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, u = t / seconds;
            float pitch = from + (to - from) * u + 8f * MathF.Sin(2 * MathF.PI * 7f * t);
            phase += pitch / Rate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            // a crude formant: the buzz through a resonant low-pass
            voice += (saw - voice) * 0.18f;
            breath += (rng.Next() - breath) * 0.25f;
            float env = MathF.Min(1f, t * 20f) * MathF.Min(1f, (seconds - t) * 6f);
            s[i] = (voice + 0.35f * breath) * env;
        }
        Normalize(s, 0.3f);
        return new AudioClip(name, s, Rate);
    }

    // ---- helpers -----------------------------------------------------------------------------------

    private static float Hz(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>A sine note with a touch of its octave, written around the end of the buffer so the music loops.</summary>
    private static void Note(float[] s, int start, int length, float hz, float amp, float attack, float release, float bright)
    {
        for (int j = 0; j < length; j++)
        {
            float t = j / (float)Rate, left = (length - j) / (float)Rate;
            float env = MathF.Min(1f, t / attack) * MathF.Min(1f, left / release);
            float w = 2 * MathF.PI * hz * t;
            int i = ((start + j) % s.Length + s.Length) % s.Length;
            s[i] += amp * env * (MathF.Sin(w) + bright * MathF.Sin(2 * w));
        }
    }

    private static void Pluck(float[] s, int start, int length, float hz, float amp)
    {
        for (int j = 0; j < length; j++)
        {
            float t = j / (float)Rate;
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 9f) * MathF.Min(1f, (length - j) / (0.02f * Rate));
            float w = 2 * MathF.PI * hz * t;
            s[(start + j) % s.Length] += amp * env * (MathF.Sin(w) + 0.3f * MathF.Sin(3 * w) * MathF.Exp(-t * 20f));
        }
    }

    private static void Bell(float[] s, int start, int end, float hz, float amp, float decay)
    {
        for (int i = start; i < end; i++)
        {
            float t = (i - start) / (float)Rate;
            float env = MathF.Min(1f, t * 500f) * MathF.Exp(-t * decay);
            float w = 2 * MathF.PI * hz * t;
            s[i] += amp * env * (MathF.Sin(w) + 0.35f * MathF.Sin(2.76f * w) * MathF.Exp(-t * 10f));
        }
    }

    /// <summary>Cross-fades the tail into the head and drops the tail, so the clip loops without a click.</summary>
    private static float[] LoopFade(float[] s, int overlap)
    {
        int m = s.Length - overlap;
        var y = new float[m];
        Array.Copy(s, y, m);
        for (int j = 0; j < overlap; j++)
        {
            float k = j / (float)overlap;
            y[j] = s[j] * k + s[m + j] * (1 - k);
        }
        return y;
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>xorshift noise in [-1, 1).</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return (_state >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
