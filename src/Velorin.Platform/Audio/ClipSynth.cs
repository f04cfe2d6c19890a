/*
 * Builds the game's sound effects as float sample arrays and hands them out as cached clips. Get
 * takes one lock, looks in the cache and otherwise has Build find the maker for the name, run it
 * and bound its output. Makers compute one sample at a time from sines, seeded noise and one-pole
 * filters, shape it with decays or envelopes, and finish with Normalise. The loops that contain
 * noise generate some surplus and go through Loop first, while the siren closes by whole cycles.
 */
using Velorin.Platform.Engine;

namespace Velorin.Platform.Audio;

/// <summary>
/// The game's sounds, synthesised in code. Every clip is mono at 44.1 kHz, built the same way on every run
/// (noise comes from a generator seeded by the clip's name) and cached by name. Loops are made seamless.
/// </summary>
public static class ClipSynth
{
    /// <summary>
    /// The value is the lookup key and, for clips with noise, also the noise seed, so editing the
    /// string changes the sound too.
    /// </summary>
    public const string EngineLoop = "EngineLoop";
    public const string TyreScreech = "TyreScreech";
    public const string Crash = "Crash";
    public const string Impact = "Impact";
    public const string NearMiss = "NearMiss";
    public const string Swoosh = "Swoosh";
    public const string Horn = "Horn";
    public const string Siren = "Siren";
    public const string BombBeep = "BombBeep";
    public const string Click = "Click";
    public const string CoinTick = "CoinTick";
    public const string Purchase = "Purchase";
    public const string WheelTick = "WheelTick";
    public const string WheelSpin = "WheelSpin";
    public const string Fanfare = "Fanfare";
    public const string NitroHiss = "NitroHiss";
    public const string CountdownBeep = "CountdownBeep";
    public const string CountdownGo = "CountdownGo";
    public const string RainLoop = "RainLoop";
    public const string WindLoop = "WindLoop";

    const int SR = AudioClip.DefaultSampleRate;
    const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The lambdas reuse one maker with different settings. The whoosh and tick makers also take
    /// the clip's name, so that each clip draws its own noise.
    /// </summary>
    static readonly Dictionary<string, Func<float[]>> Makers = new(StringComparer.Ordinal)
    {
        [EngineLoop] = MakeEngineLoop,
        [TyreScreech] = MakeTyreScreech,
        [Crash] = MakeCrash,
        [Impact] = MakeImpact,
        [NearMiss] = () => MakeWhoosh(NearMiss, 0.9f, 350f, 3200f),
        [Swoosh] = () => MakeWhoosh(Swoosh, 0.35f, 900f, 5000f),
        [Horn] = MakeHorn,
        [Siren] = MakeSiren,
        [BombBeep] = () => MakeBeep(0.15f, 2000f, 0.35f, 0.003f, 0.03f),
        [Click] = MakeClick,
        [CoinTick] = MakeCoinTick,
        [Purchase] = MakePurchase,
        [WheelTick] = () => MakeTick(WheelTick, 0.035f),
        [WheelSpin] = MakeWheelSpin,
        [Fanfare] = MakeFanfare,
        [NitroHiss] = MakeNitroHiss,
        [CountdownBeep] = () => MakeBeep(0.3f, 880f, 0.2f, 0.005f, 0.08f),
        [CountdownGo] = () => MakeBeep(0.6f, 1760f, 0.2f, 0.005f, 0.2f),
        [RainLoop] = MakeRainLoop,
        [WindLoop] = MakeWindLoop,
    };

    /// <summary>
    /// Membership only sets the Seamless flag in Get. It does not alter samples, so a maker listed
    /// here has to make its own ends meet.
    /// </summary>
    static readonly HashSet<string> LoopNames = new(StringComparer.Ordinal) { EngineLoop, TyreScreech, Siren, NitroHiss, RainLoop, WindLoop };
    static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards Cache and stays held during a build, so threads asking for the same new name build it
    /// once and share the clip.
    /// </summary>
    static readonly object Gate = new();

    /// <summary>Every clip name this synth knows.</summary>
    public static IReadOnlyCollection<string> Names => Makers.Keys;

    /// <summary>Names of the clips made to loop without a seam.</summary>
    public static IReadOnlyCollection<string> LoopingNames => LoopNames;

    public static bool Has(string name) => name != null && Makers.ContainsKey(name);

    /// <summary>The named clip, built at first use. An unknown name logs a warning and gives a short silent clip.</summary>
    public static AudioClip Get(string name)
    {
        name ??= "";
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var clip)) return clip;
            float[]? samples = Build(name);
            if (samples == null)
            {
                Log.Warning($"Unknown synthesised clip '{name}'; using silence.");
                // A tenth of a second, 4410 zero samples. This clip is cached too, so a wrong name
                // warns once and not on each request.
                samples = new float[SR / 10];
            }
            clip = new AudioClip(name, samples) { Seamless = LoopNames.Contains(name) };
            Cache[name] = clip;
            return clip;
        }
    }

    /// <summary>Builds the named clip's samples afresh, bypassing the cache; null for an unknown name.</summary>
    internal static float[]? Build(string name)
    {
        if (!Makers.TryGetValue(name, out var make)) return null;
        var samples = make();
        Sanitise(samples);
        return samples;
    }

    // ---------- building blocks ----------

    /// <summary>Xorshift noise seeded from a name, the same on every run.</summary>
    struct Noise
    {
        /// <summary>
        /// Must not be zero, because xorshift maps zero to zero and the noise would stick. Next
        /// changes it in place, so a copied Noise repeats the same numbers.
        /// </summary>
        uint _s;
        public Noise(string seed)
        {
            // FNV-1a hash of the characters. string.GetHashCode would not do, as it varies between
            // processes and the noise would change from run to run.
            uint h = 2166136261;
            foreach (char c in seed) { h ^= c; h *= 16777619; }
            _s = h == 0 ? 0x9E3779B9u : h;
        }
        /// <summary>Uniform in −1..1.</summary>
        public float Next()
        {
            uint s = _s;
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            _s = s;
            return s * (2f / uint.MaxValue) - 1f;
        }
        /// <summary>Uniform in 0..1.</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
    }

    /// <summary>One-pole low-pass filter.</summary>
    struct LowPass
    {
        float _y;
        /// <summary>
        /// Turns a cutoff in hertz into the share of the gap to the input closed per sample: 700 Hz
        /// gives about 0.095. Makers that sweep the cutoff call this for each sample.
        /// </summary>
        public static float Coef(float cutoff) => 1f - MathF.Exp(-TwoPi * cutoff / SR);
        public float Step(float x, float a) { _y += a * (x - _y); return _y; }
    }

    /// <summary>
    /// Rounds to whole samples, so some makers take their envelope length from the array and not
    /// from the requested seconds.
    /// </summary>
    static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * SR)];

    /// <summary>
    /// Gain that rises over attack, holds at 1 and falls to 0 at length. With length 0.3 and
    /// release 0.08, t = 0.26 gives 0.04 / 0.08 = 0.5. A zero attack or release skips that ramp and
    /// its division.
    /// </summary>
    static float Env(float t, float length, float attack, float release)
    {
        if (t < 0f || t > length) return 0f;
        float a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        float r = release > 0f ? MathF.Min(1f, (length - t) / release) : 1f;
        return a * r;
    }

    /// <summary>Turns <paramref name="frames"/> + overlap samples into a loop of <paramref name="frames"/> by cross-fading the tail into the head.</summary>
    static float[] Loop(float[] longer, int frames)
    {
        // The surplus sets the fade length. It must not exceed frames, or the writes below run
        // past the end of the result.
        int fade = longer.Length - frames;
        var r = new float[frames];
        Array.Copy(longer, r, frames);
        for (int i = 0; i < fade; i++)
        {
            float k = (i + 0.5f) / fade;
            // The squares of the two gains add to 1, which holds the power of noise steady. The
            // first output is almost wholly longer[frames], the natural successor of the loop's
            // last sample, so the wrap is smooth. By the end of the fade almost only the head is
            // left.
            float gIn = MathF.Sin(k * MathF.PI * 0.5f), gOut = MathF.Cos(k * MathF.PI * 0.5f);
            r[i] = longer[i] * gIn + longer[frames + i] * gOut;
        }
        return r;
    }

    /// <summary>
    /// Scales in place so that the largest magnitude becomes peak: 2 with a peak of 0.8 means a
    /// gain of 0.4. A silent buffer is left alone, since its zero maximum cannot be divided by.
    /// </summary>
    static void Normalise(float[] b, float peak)
    {
        float max = 0f;
        foreach (var v in b) { float a = MathF.Abs(v); if (a > max) max = a; }
        if (max <= 1e-9f || float.IsNaN(max)) return;
        float k = peak / max;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
    }

    /// <summary>
    /// Runs on each built clip. Makers normalise to 0.95 or less, so well-formed output passes
    /// unchanged.
    /// </summary>
    static void Sanitise(float[] b)
    {
        for (int i = 0; i < b.Length; i++)
        {
            float v = b[i];
            if (!float.IsFinite(v)) b[i] = 0f;
            else if (v > 1f) b[i] = 1f;
            else if (v < -1f) b[i] = -1f;
        }
    }

    // ---------- the clips ----------

    // One second of a 40 Hz firing hum with its harmonics; every partial is a whole number of hertz, so the end meets the start.
    static float[] MakeEngineLoop()
    {
        const int n = SR;
        const int fade = SR / 20;
        var rng = new Noise(EngineLoop);
        var lp = new LowPass();
        float a = LowPass.Coef(700f);
        Span<float> phase = stackalloc float[16];
        // Scattered starting phases keep the sixteen partials from peaking together, which would
        // make one tall spike per cycle.
        for (int h = 0; h < phase.Length; h++) phase[h] = rng.Next() * MathF.PI;
        var b = new float[n + fade];
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            float s = 0f;
            for (int h = 1; h <= 16; h++)
            {
                float amp = MathF.Pow(h, -0.9f) * (h % 2 == 0 ? 0.75f : 1f);
                s += amp * MathF.Sin(TwoPi * 40f * h * t + phase[h - 1]);
            }
            // Runs at half the firing rate, so alternate 40 Hz cycles come out stronger and
            // weaker, with a gain between 0.6 and 1.0.
            s *= 0.8f + 0.2f * MathF.Sin(TwoPi * 20f * t);
            // Noise is the one part with no repeating period, so it is what the cross-fade has to
            // hide.
            s += 0.5f * lp.Step(rng.Next(), a);
            b[i] = MathF.Tanh(1.2f * s);
        }
        var r = Loop(b, n);
        Normalise(r, 0.8f);
        return r;
    }

    /// <summary>
    /// Wavering tone over a band of noise. The phase term swings the pitch by 20 × 3 = 60 Hz,
    /// between 1040 and 1160 Hz. Wobble, flutter and tone all complete whole cycles in one second,
    /// which leaves only the noise for Loop to blend.
    /// </summary>
    static float[] MakeTyreScreech()
    {
        const int n = SR;
        const int fade = SR / 10;
        var rng = new Noise(TyreScreech);
        var lp = new LowPass(); var lp2 = new LowPass();
        float a = LowPass.Coef(5000f), a2 = LowPass.Coef(1800f);
        var b = new float[n + fade];
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            // 1100 Hz wobbling 3 times a second; its phase is back to a whole cycle after one second.
            float ph = TwoPi * 1100f * t + 20f * (1f - MathF.Cos(TwoPi * 3f * t));
            float tone = MathF.Sin(ph) + 0.3f * MathF.Sin(2f * ph) + 0.1f * MathF.Sin(3f * ph);
            float x = rng.Next();
            float band = lp.Step(x, a) - lp2.Step(x, a2);
            float amp = 0.75f + 0.25f * MathF.Sin(TwoPi * 7f * t);
            b[i] = amp * (0.6f * tone + 0.9f * band);
        }
        var r = Loop(b, n);
        Normalise(r, 0.7f);
        return r;
    }

    static float[] MakeCrash()
    {
        var b = Buffer(1.4f);
        var rng = new Noise(Crash);
        var lp = new LowPass();
        float len = b.Length / (float)SR;
        Span<float> debris = stackalloc float[12];
        // Hits fall between 0.15 and 1.15 s. Each click is cut at 0.03 s, so the last ends by 1.18
        // s, before the closing fade starts at 1.35 s.
        for (int k = 0; k < debris.Length; k++) debris[k] = 0.15f + rng.Unit() * 1.0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            // The noise darkens as it decays: the cutoff falls from 5600 Hz to about 2440 Hz at
            // 0.2 s, and on towards 600 Hz.
            float cutoff = 600f + 5000f * MathF.Exp(-t / 0.2f);
            float noise = lp.Step(rng.Next(), LowPass.Coef(cutoff)) * MathF.Exp(-t / 0.3f);
            // Pitch is the slope of the phase, 55 − 40t, so the thump sinks from 55 Hz to about 50
            // Hz by 0.12 s.
            float thump = MathF.Sin(TwoPi * (55f * t - 20f * t * t)) * MathF.Exp(-t / 0.12f);
            float metal = (MathF.Sin(TwoPi * 1210f * t) + 0.7f * MathF.Sin(TwoPi * 1873f * t) + 0.5f * MathF.Sin(TwoPi * 2651f * t)) * MathF.Exp(-t / 0.35f);
            float clicks = 0f;
            foreach (var d in debris)
            {
                float dt = t - d;
                // Noise is drawn only inside a click, so moving a debris time also alters the
                // random numbers used by everything after it.
                if (dt >= 0f && dt < 0.03f) clicks += rng.Next() * MathF.Exp(-dt / 0.006f);
            }
            b[i] = Env(t, len, 0.002f, 0.05f) * (1.0f * noise + 0.9f * thump + 0.15f * metal + 0.35f * clicks);
        }
        Normalise(b, 0.95f);
        return b;
    }

    /// <summary>
    /// An 80 Hz thud under a noise burst that fades a little sooner. The 2 ms attack keeps the
    /// noise from starting with a jump.
    /// </summary>
    static float[] MakeImpact()
    {
        var b = Buffer(0.4f);
        var rng = new Noise(Impact);
        var lp = new LowPass();
        float a = LowPass.Coef(1500f);
        float len = b.Length / (float)SR;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            float thud = MathF.Sin(TwoPi * 80f * t) * MathF.Exp(-t / 0.08f);
            float noise = lp.Step(rng.Next(), a) * MathF.Exp(-t / 0.06f);
            b[i] = Env(t, len, 0.002f, 0.03f) * (thud + 1.5f * noise);
        }
        Normalise(b, 0.9f);
        return b;
    }

    // Band of noise whose centre rises and falls, swelling and fading.
    static float[] MakeWhoosh(string seed, float seconds, float low, float high)
    {
        var b = Buffer(seconds);
        var rng = new Noise(seed);
        var lp = new LowPass(); var lp2 = new LowPass();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR, u = t / seconds;
            float sweep = MathF.Sin(MathF.PI * u);
            // The squared half sine eases the sweep in and out. For 350 to 3200 Hz it stands at
            // 0.5 a quarter of the way in, giving 1775 Hz, and reaches 3200 Hz halfway.
            float cutoff = low + (high - low) * sweep * sweep;
            float x = rng.Next();
            // Taking away part of the same noise filtered at a quarter of the cutoff thins the
            // lows, leaving a loose band that follows the sweep.
            float band = lp.Step(x, LowPass.Coef(cutoff)) - 0.6f * lp2.Step(x, LowPass.Coef(cutoff * 0.25f));
            float env = MathF.Pow(MathF.Sin(MathF.PI * u), 2f);
            b[i] = env * band;
        }
        Normalise(b, 0.85f);
        return b;
    }

    /// <summary>
    /// Two notes, 370 and 466 Hz, each with eight harmonics at 1/h strength. Tanh squashes their
    /// sum, which adds new overtones, and the low-pass then softens them.
    /// </summary>
    static float[] MakeHorn()
    {
        var b = Buffer(0.7f);
        var lp = new LowPass();
        float a = LowPass.Coef(2500f);
        float len = b.Length / (float)SR;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            float s = 0f;
            for (int h = 1; h <= 8; h++)
                s += (MathF.Sin(TwoPi * 370f * h * t) + MathF.Sin(TwoPi * 466f * h * t)) / h;
            b[i] = Env(t, len, 0.015f, 0.06f) * lp.Step(MathF.Tanh(0.8f * s), a);
        }
        Normalise(b, 0.85f);
        return b;
    }

    // Two tones, half a second each; both are whole numbers of cycles, so the one-second pattern repeats without a seam.
    static float[] MakeSiren()
    {
        const int n = SR * 2;
        var b = new float[n];
        // Carried from sample to sample so that a change of tone does not break the wave. Each
        // half second adds 325 or 450 whole cycles. Wrapping at one turn keeps the value small, so
        // the cast to float stays precise.
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SR;
            float f = (t % 1f) < 0.5f ? 650f : 900f;
            float p = (float)phase;
            b[i] = MathF.Sin(p) + 0.3f * MathF.Sin(2f * p) + 0.15f * MathF.Sin(3f * p);
            phase += Math.Tau * f / SR;
            if (phase > Math.Tau) phase -= Math.Tau;
        }
        Normalise(b, 0.75f);
        return b;
    }

    /// <summary>
    /// A sine plus its third harmonic at the relative level given by third. The two countdown clips
    /// differ by an octave, 880 and 1760 Hz, and in length.
    /// </summary>
    static float[] MakeBeep(float seconds, float freq, float third, float attack, float release)
    {
        var b = Buffer(seconds);
        float len = b.Length / (float)SR;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            b[i] = Env(t, len, attack, release) * (MathF.Sin(TwoPi * freq * t) + third * MathF.Sin(TwoPi * 3f * freq * t));
        }
        Normalise(b, 0.8f);
        return b;
    }

    static float[] MakeClick()
    {
        var b = Buffer(0.04f);
        var rng = new Noise(Click);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            b[i] = MathF.Sin(TwoPi * 1800f * t) * MathF.Exp(-t / 0.006f) + 0.5f * rng.Next() * MathF.Exp(-t / 0.002f);
        }
        // The decay has not quite reached zero here, so the last sample is forced to silence to
        // avoid a step.
        b[^1] = 0f;
        Normalise(b, 0.8f);
        return b;
    }

    // A bright tick and silence; looped it makes the counting rattle.
    static float[] MakeCoinTick()
    {
        // The length sets the rate when looped: 1 / 0.07 is about 14 ticks a second. The decay is
        // below 1% by 0.06 s, so the join falls in near silence.
        var b = Buffer(0.07f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            b[i] = Env(t, 0.07f, 0.0005f, 0.01f) * (MathF.Sin(TwoPi * 3000f * t) + 0.5f * MathF.Sin(TwoPi * 4500f * t)) * MathF.Exp(-t / 0.012f);
        }
        Normalise(b, 0.7f);
        return b;
    }

    /// <summary>
    /// A short noise burst, then bells at 0.03 s and 0.15 s. Bell returns zero before its strike,
    /// so both can be added at each sample.
    /// </summary>
    static float[] MakePurchase()
    {
        var b = Buffer(0.8f);
        var rng = new Noise(Purchase);
        float len = b.Length / (float)SR;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            float s = 0.6f * rng.Next() * MathF.Exp(-t / 0.008f);
            s += Bell(t - 0.03f, 1318.5f);
            s += Bell(t - 0.15f, 1760f);
            b[i] = Env(t, len, 0.001f, 0.05f) * s;
        }
        Normalise(b, 0.85f);
        return b;

        // The upper partials are not whole multiples of the note, which gives the ring of struck
        // metal. The 2 ms ramp softens the strike.
        static float Bell(float t, float f) => t < 0f ? 0f
            : (MathF.Sin(TwoPi * f * t) + 0.4f * MathF.Sin(TwoPi * 2.76f * f * t) + 0.2f * MathF.Sin(TwoPi * 5.4f * f * t)) * MathF.Exp(-t / 0.25f) * MathF.Min(1f, t / 0.002f);
    }

    /// <summary>
    /// One tick, with t counted from its strike. The last factor brings the final 5 ms down to
    /// zero. The generator comes by ref because a copy would leave the caller's state unmoved.
    /// </summary>
    static float TickAt(float t, ref Noise rng) => t < 0f || t > 0.035f ? 0f
        : (MathF.Sin(TwoPi * 1200f * t) * MathF.Exp(-t / 0.005f) + 0.4f * rng.Next() * MathF.Exp(-t / 0.0015f)) * MathF.Min(1f, (0.035f - t) / 0.005f);

    static float[] MakeTick(string seed, float seconds)
    {
        var b = Buffer(seconds);
        var rng = new Noise(seed);
        for (int i = 0; i < b.Length; i++) b[i] = TickAt(i / (float)SR, ref rng);
        Normalise(b, 0.8f);
        return b;
    }

    // Twenty seconds of a wheel slowing down: ticks from 18 a second to 1.5 a second over a low whirr.
    static float[] MakeWheelSpin()
    {
        const float seconds = 20f;
        var b = Buffer(seconds);
        var rng = new Noise(WheelSpin);
        var lp = new LowPass();
        float a = LowPass.Coef(250f);
        // Running integral of the rate; a tick starts when it passes a whole number. Over the clip
        // it gains 20 × 1.5 + 16.5 × 20 / 3 = 140. Double limits the rounding error of 882,000
        // tiny steps.
        double ticks = 0;
        float lastTick = -1f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            float u = 1f - t / seconds;
            float rate = 1.5f + 16.5f * u * u;
            double before = ticks;
            ticks += rate / SR;
            if (Math.Floor(ticks) > Math.Floor(before)) lastTick = t;
            // Remembering one tick is enough: the shortest gap, 1/18 s or about 0.056 s, is longer
            // than the 0.035 s a tick lasts.
            float s = lastTick >= 0f ? 0.8f * TickAt(t - lastTick, ref rng) : 0f;
            s += 0.25f * u * lp.Step(rng.Next(), a);
            b[i] = s * Env(t, seconds, 0.01f, 0.3f);
        }
        Normalise(b, 0.8f);
        return b;
    }

    // C, E, G, C rising, each held to form the final chord.
    static float[] MakeFanfare()
    {
        const float seconds = 1.8f;
        var b = Buffer(seconds);
        ReadOnlySpan<float> notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        var lp = new LowPass();
        float a = LowPass.Coef(4000f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            float s = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                // Notes enter at 0, 0.15, 0.30 and 0.45 s. Each counts time from its own start, so
                // its sines begin at zero.
                float tk = t - 0.15f * k;
                if (tk < 0f) continue;
                float env = MathF.Min(1f, tk / 0.02f) * (0.7f + 0.3f * MathF.Exp(-tk / 0.1f));
                float tone = 0f;
                for (int h = 1; h <= 6; h++) tone += MathF.Sin(TwoPi * notes[k] * h * tk) / h;
                s += env * tone;
            }
            b[i] = Env(t, seconds, 0.005f, 0.35f) * lp.Step(s, a);
        }
        Normalise(b, 0.85f);
        return b;
    }

    /// <summary>
    /// Noise kept mostly between 3000 and 9000 Hz: one filter trims the top, then the lows are
    /// subtracted. The 5 Hz flutter fits the second exactly, so only the noise needs the
    /// cross-fade.
    /// </summary>
    static float[] MakeNitroHiss()
    {
        const int n = SR;
        const int fade = SR / 10;
        var rng = new Noise(NitroHiss);
        var lp = new LowPass(); var lpHigh = new LowPass();
        float a = LowPass.Coef(3000f), aTop = LowPass.Coef(9000f);
        var b = new float[n + fade];
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            float x = lpHigh.Step(rng.Next(), aTop);
            float high = x - lp.Step(x, a);
            b[i] = high * (0.85f + 0.15f * MathF.Sin(TwoPi * 5f * t));
        }
        var r = Loop(b, n);
        Normalise(r, 0.6f);
        return r;
    }

    static float[] MakeRainLoop()
    {
        const int n = SR * 3;
        const int fade = SR / 4;
        var rng = new Noise(RainLoop);
        var lp = new LowPass(); var lpLow = new LowPass();
        float a = LowPass.Coef(6000f), aLow = LowPass.Coef(400f);
        var b = new float[n + fade];
        float dropAt = -1f, dropFreq = 3000f, dropAmp = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            float x = lp.Step(rng.Next(), a);
            float hiss = x - lpLow.Step(x, aLow);
            // A chance of 40 in 44100 per sample gives about 40 drops a second. A new drop
            // replaces the current one, but with a 3 ms decay and an average gap of 25 ms little
            // is usually cut off. Reordering the draws would change the pattern.
            if (rng.Unit() < 40f / SR) { dropAt = t; dropFreq = 2000f + 3000f * rng.Unit(); dropAmp = 0.1f + 0.3f * rng.Unit(); }
            float drop = 0f;
            if (dropAt >= 0f)
            {
                float dt = t - dropAt;
                drop = dropAmp * MathF.Sin(TwoPi * dropFreq * dt) * MathF.Exp(-dt / 0.003f) * MathF.Min(1f, dt / 0.0005f);
            }
            b[i] = 0.4f * hiss + drop;
        }
        var r = Loop(b, n);
        Normalise(r, 0.6f);
        return r;
    }

    /// <summary>
    /// Two low-pass stages in series cut the highs more steeply than one. In four seconds the
    /// cutoff makes two cycles between 100 and 600 Hz and the level one cycle between 0.3 and 1.0,
    /// so both meet at the loop point.
    /// </summary>
    static float[] MakeWindLoop()
    {
        const int n = SR * 4;
        const int fade = SR / 2;
        var rng = new Noise(WindLoop);
        var lp = new LowPass(); var lp2 = new LowPass();
        var b = new float[n + fade];
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SR;
            // Gusts on a four-second cycle, so the swell repeats with the loop.
            float cutoff = 350f + 250f * MathF.Sin(TwoPi * 0.5f * t);
            float x = lp2.Step(lp.Step(rng.Next(), LowPass.Coef(cutoff)), LowPass.Coef(cutoff * 1.5f));
            float amp = 0.65f + 0.35f * MathF.Sin(TwoPi * 0.25f * t);
            b[i] = amp * x;
        }
        var r = Loop(b, n);
        Normalise(r, 0.6f);
        return r;
    }
}
