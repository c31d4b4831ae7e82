/*
 * Generates and shapes mono float sample buffers for synthesised sounds. The small structs are
 * per-sample sources and filters: each call returns one value and advances the state held inside
 * the struct, so copying one forks its state and calls must run in sample order. The static
 * methods work on whole buffers: Mode and NoiseHit add layers into a buffer, Reverb and Finish
 * rewrite it in place, and LoopCrossfade returns a new array. Finish rescales and clamps
 * everything already in the buffer, so layers belong before it.
 */
namespace Morrowveil.Engine;

/// <summary>Deterministic random numbers for the synthesiser (xorshift; the same seed gives the same sound everywhere).</summary>
internal struct SynthRandom
{
    private uint _s;

    public SynthRandom(int seed, uint salt)
    {
        _s = (uint)seed * 2654435761u ^ salt ^ 0x9E3779B9u;
        // Xorshift maps zero to zero for ever, so a zero state is replaced; from any other value
        // it never reaches zero.
        if (_s == 0) _s = 0x1234567u;
        // The discarded rounds spread the seed bits, so that neighbouring seeds do not begin with
        // similar values.
        for (int i = 0; i < 8; i++) Next();
    }

    public uint Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    /// <summary>0 ≤ x &lt; 1.</summary>
    public float Float() => (Next() >> 8) * (1f / 16777216f);
    public float Range(float a, float b) => a + (b - a) * Float();
    /// <summary>-1 ≤ x &lt; 1.</summary>
    public float Signed() => Float() * 2f - 1f;
    /// <summary>
    /// The upper bound is exclusive: Int(3, 7) gives 3 to 6. An empty or reversed range returns a,
    /// but still uses up one draw.
    /// </summary>
    public int Int(int a, int b) => a + (int)(Next() % (uint)Math.Max(1, b - a));
}

/// <summary>Two-pole filter (the audio-cookbook forms).</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    /// <summary>
    /// Last two inputs and outputs. The Set methods leave them alone, so a filter can be retuned
    /// mid-stream without losing its history.
    /// </summary>
    private float _x1, _x2, _y1, _y2;

    public static Biquad BandPass(float freq, float q, float rate)
    {
        var f = new Biquad();
        f.SetBandPass(freq, q, rate);
        return f;
    }

    public static Biquad LowPass(float freq, float q, float rate)
    {
        var f = new Biquad();
        f.SetLowPass(freq, q, rate);
        return f;
    }

    public static Biquad HighPass(float freq, float q, float rate)
    {
        var f = new Biquad();
        f.SetHighPass(freq, q, rate);
        return f;
    }

    private static (float w, float alpha, float cos) Prep(float freq, float q, float rate)
    {
        // Keeps the centre below half the sample rate, where the formulas break down, and above
        // zero; the floor on q below avoids a division by zero.
        freq = Math.Clamp(freq, 10f, rate * 0.45f);
        float w = 2f * MathF.PI * freq / rate;
        return (w, MathF.Sin(w) / (2f * MathF.Max(q, 0.05f)), MathF.Cos(w));
    }

    /// <summary>Peak gain 1 at the centre.</summary>
    public void SetBandPass(float freq, float q, float rate)
    {
        var (_, alpha, cos) = Prep(freq, q, rate);
        float a0 = 1f + alpha;
        _b0 = alpha / a0;
        _b1 = 0;
        _b2 = -alpha / a0;
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    public void SetLowPass(float freq, float q, float rate)
    {
        var (_, alpha, cos) = Prep(freq, q, rate);
        float a0 = 1f + alpha;
        // These weights give gain 1 for a constant input: the b terms and 1 + a1 + a2 both come to
        // 2(1 - cos) / a0.
        _b0 = (1f - cos) / 2f / a0;
        _b1 = (1f - cos) / a0;
        _b2 = _b0;
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    public void SetHighPass(float freq, float q, float rate)
    {
        var (_, alpha, cos) = Prep(freq, q, rate);
        float a0 = 1f + alpha;
        _b0 = (1f + cos) / 2f / a0;
        // The three b weights sum to zero, which is why a constant offset dies away.
        _b1 = -(1f + cos) / a0;
        _b2 = _b0;
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // Output feeds back, so one NaN would otherwise stay in the history for good. With zero
        // stored instead, the filter recovers once the bad input has left _x1 and _x2.
        if (!float.IsFinite(y)) y = 0;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>One-pole low-pass.</summary>
internal struct OnePole
{
    private float _a;
    private float _z;

    public OnePole(float freq, float rate) : this() => Set(freq, rate);

    /// <summary>
    /// The share of the old output kept per sample: 1000 Hz at 44100 gives exp(-0.1425), about
    /// 0.867. Changing it keeps _z, so the output does not jump.
    /// </summary>
    public void Set(float freq, float rate) => _a = MathF.Exp(-2f * MathF.PI * Math.Clamp(freq, 1f, rate * 0.49f) / rate);

    public float Process(float x) => _z = x * (1f - _a) + _z * _a;
}

/// <summary>Smoothly wandering random value in -1..1, changing about <c>rate</c> times a second.</summary>
internal struct SmoothNoise
{
    private SynthRandom _rng;
    private float _a, _b, _phase, _step;

    public SmoothNoise(int seed, uint salt, float rate, float sampleRate)
    {
        _rng = new SynthRandom(seed, salt);
        _a = _rng.Signed();
        _b = _rng.Signed();
        _phase = 0;
        // Fraction of a segment per sample: rate 5 at 44100 picks a new target every 8820 samples.
        // Next subtracts only one whole step, so rate must not exceed sampleRate.
        _step = rate / sampleRate;
    }

    public float Next()
    {
        _phase += _step;
        if (_phase >= 1f)
        {
            _phase -= 1f;
            _a = _b;
            _b = _rng.Signed();
        }
        // Smoothstep easing has zero slope at both ends, so segments join without a kink.
        float u = _phase * _phase * (3f - 2f * _phase);
        return _a + (_b - _a) * u;
    }
}

/// <summary>Building blocks shared by the synthesised sounds.</summary>
internal static class SynthDsp
{
    /// <summary>
    /// Correction for the jump in a wrapping waveform, to soften aliasing. t is the phase in 0..1
    /// and dt its step per sample. It rises from 0 to 1 in the last step before the wrap, goes from
    /// -1 back to 0 in the first step after it, and is 0 elsewhere.
    /// </summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Adds a decaying sine (a struck mode) from <paramref name="start"/> seconds.</summary>
    public static void Mode(float[] buf, int rate, float start, float freq, float amp, float decay, float attack = 0.0005f)
    {
        int s0 = (int)(start * rate);
        if (s0 >= buf.Length || freq >= rate * 0.45f) return;
        // After seven decay times the envelope is at e^-7, about 0.0009 of its start, so the rest
        // is dropped.
        int n = Math.Min(buf.Length - s0, (int)(decay * 7f * rate) + 1);
        float w = 2f * MathF.PI * freq / rate;
        float k = MathF.Exp(-1f / (decay * rate));
        float env = amp;
        int att = Math.Max(1, (int)(attack * rate));
        // sine by rotation: stable and cheap
        float c = MathF.Cos(w), s = MathF.Sin(w), x = 0, y = 1;
        for (int i = 0; i < n; i++)
        {
            // The decay already runs during the linear attack, so the top stays slightly under
            // amp.
            float a = i < att ? env * i / att : env;
            buf[s0 + i] += a * x;
            float nx = x * c + y * s;
            y = y * c - x * s;
            x = nx;
            env *= k;
        }
    }

    /// <summary>Adds filtered noise shaped by attack then exponential decay.</summary>
    public static void NoiseHit(float[] buf, int rate, ref SynthRandom rng, float start, float amp, float attack, float decay, Biquad filter)
    {
        int s0 = (int)(start * rate);
        if (s0 >= buf.Length || s0 < 0) return;
        int n = Math.Min(buf.Length - s0, (int)((attack + decay * 7f) * rate) + 1);
        int att = Math.Max(1, (int)(attack * rate));
        float k = MathF.Exp(-1f / (MathF.Max(decay, 1e-4f) * rate));
        float env = 1f;
        for (int i = 0; i < n; i++)
        {
            // Unlike in Mode, env starts to shrink only once the attack is over.
            float a = i < att ? (float)i / att : (env *= k);
            buf[s0 + i] += amp * a * filter.Process(rng.Signed());
        }
    }

    /// <summary>A small Schroeder room: four combs and two all-passes, mixed in; the buffer keeps its length.</summary>
    public static void Reverb(float[] buf, int rate, float mix, float size = 0.84f, float damp = 0.25f)
    {
        if (mix <= 0) return;
        float scale = rate / 44100f;
        // Delays in samples at 44100 Hz. The six combs run in parallel on the dry input; their sum
        // then passes through three all-passes in series.
        int[] combs = { 1557, 1617, 1491, 1422, 1277, 1356 };
        int[] alls = { 225, 556, 441 };
        var wet = new float[buf.Length];
        foreach (var cd in combs)
        {
            // size stretches the delay and is also the feedback gain below, so it must stay under
            // 1 for echoes to die out. At 0.84 and 44100 Hz, 1557 becomes 1980 samples.
            int d = Math.Max(1, (int)(cd * scale * (0.6f + 0.8f * size)));
            var line = new float[d];
            int p = 0;
            float store = 0;
            for (int i = 0; i < buf.Length; i++)
            {
                float o = line[p];
                // Low-pass inside the feedback loop, so high frequencies fade faster on each pass.
                store = o * (1f - damp) + store * damp;
                line[p] = buf[i] + store * size;
                wet[i] += o;
                if (++p == d) p = 0;
            }
        }
        foreach (var ad in alls)
        {
            int d = Math.Max(1, (int)(ad * scale));
            var line = new float[d];
            int p = 0;
            for (int i = 0; i < wet.Length; i++)
            {
                float b = line[p];
                float o = -wet[i] + b;
                line[p] = wet[i] + b * 0.5f;
                wet[i] = o;
                if (++p == d) p = 0;
            }
        }
        // With mix 0.3 the dry signal is scaled by 0.85 and the summed combs by 0.075.
        float g = mix * 0.25f;
        for (int i = 0; i < buf.Length; i++) buf[i] = buf[i] * (1f - mix * 0.5f) + wet[i] * g;
    }

    /// <summary>
    /// Makes <paramref name="loop"/> samples out of a longer buffer that loop without a seam: the part past
    /// the loop is blended into its beginning with equal-power weights.
    /// </summary>
    public static float[] LoopCrossfade(float[] buf, int loop, int fade)
    {
        // buf must hold at least loop samples; the surplus limits the fade, and with none the
        // result is a plain copy.
        fade = Math.Min(fade, buf.Length - loop);
        var o = new float[loop];
        Array.Copy(buf, o, loop);
        for (int i = 0; i < fade; i++)
        {
            float u = (i + 0.5f) / fade;
            // The first sample is almost wholly buf[loop], the natural successor of buf[loop - 1]
            // that ends the result, so the wrap is continuous.
            o[i] = buf[i] * MathF.Sin(u * MathF.PI / 2f) + buf[loop + i] * MathF.Cos(u * MathF.PI / 2f);
        }
        return o;
    }

    /// <summary>Removes a constant offset, scales the peak to <paramref name="peak"/>, softens the edges and clamps.</summary>
    public static void Finish(float[] buf, int rate, float peak, bool loop)
    {
        var hp = Biquad.HighPass(25f, 0.707f, rate);
        // Loops skip the filter: its start-up transient would alter the beginning but not the end,
        // and reopen the seam.
        if (!loop)
            for (int i = 0; i < buf.Length; i++) buf[i] = hp.Process(buf[i]);
        float max = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            if (!float.IsFinite(buf[i])) buf[i] = 0;
            max = MathF.Max(max, MathF.Abs(buf[i]));
        }
        // A practically silent buffer becomes zeros rather than amplified residue.
        float g = max > 1e-9f ? peak / max : 0f;
        // About 1 ms in and 20 ms out, 44 and 882 samples at 44100 Hz, so a one-shot starts and
        // ends at exactly zero. Loops get no fades, which would dip at each repeat.
        int fadeIn = loop ? 0 : Math.Min(buf.Length, rate / 1000);
        int fadeOut = loop ? 0 : Math.Min(buf.Length, rate / 50);
        for (int i = 0; i < buf.Length; i++)
        {
            float v = buf[i] * g;
            if (i < fadeIn) v *= (float)i / fadeIn;
            int fromEnd = buf.Length - 1 - i;
            if (fromEnd < fadeOut) v *= (float)fromEnd / fadeOut;
            buf[i] = Math.Clamp(v, -1f, 1f);
        }
    }
}
