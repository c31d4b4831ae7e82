namespace Morrowveil.Engine;

/// <summary>One moment of a synthesised voice: pitch, loudness, the four formants and the kind of sound.</summary>
internal struct VoiceFrame
{
    public float F0;
    public float Amp;
    public float F1, F2, F3, F4;
    /// <summary>Breath noise mixed with the buzz, 0..1 (1: a whisper).</summary>
    public float Breath;
    /// <summary>Harshness: uneven pulses and fast flutter, 0..1.</summary>
    public float Rough;
    /// <summary>Brightness of the buzz: 0 soft, 1 sharp (a shout).</summary>
    public float Bright;

    public static VoiceFrame Vowel(char v, float scale = 1f)
    {
        var (a, b, c, d) = v switch
        {
            'a' => (750f, 1200f, 2500f, 3500f),
            'o' => (550f, 850f, 2450f, 3300f),
            'u' => (320f, 800f, 2250f, 3200f),
            'e' => (520f, 1800f, 2500f, 3500f),
            'i' => (300f, 2250f, 3000f, 3700f),
            'm' => (250f, 1100f, 2300f, 3300f),
            _ => (500f, 1500f, 2500f, 3500f),
        };
        return new VoiceFrame { F1 = a * scale, F2 = b * scale, F3 = c * scale, F4 = d * scale, Amp = 1f };
    }

    public static VoiceFrame Lerp(VoiceFrame x, VoiceFrame y, float u) => new()
    {
        F0 = x.F0 + (y.F0 - x.F0) * u,
        Amp = x.Amp + (y.Amp - x.Amp) * u,
        F1 = x.F1 + (y.F1 - x.F1) * u,
        F2 = x.F2 + (y.F2 - x.F2) * u,
        F3 = x.F3 + (y.F3 - x.F3) * u,
        F4 = x.F4 + (y.F4 - x.F4) * u,
        Breath = x.Breath + (y.Breath - x.Breath) * u,
        Rough = x.Rough + (y.Rough - x.Rough) * u,
        Bright = x.Bright + (y.Bright - x.Bright) * u,
    };
}

/// <summary>
/// A source-filter voice: a buzz (band-limited pulse train with jitter and flutter) plus breath noise,
/// through four resonances that shape the vowel. Screams, whispers, hums and mutters are made with it.
/// </summary>
internal static class SynthVoice
{
    public static void Render(float[] buf, int rate, float start, float seconds, int seed, uint salt, Func<float, VoiceFrame> at, float gain = 1f)
    {
        int s0 = Math.Max(0, (int)(start * rate));
        int n = Math.Min(buf.Length - s0, (int)(seconds * rate));
        if (n <= 0) return;
        var rng = new SynthRandom(seed, salt);
        var jitter = new SmoothNoise(seed, salt ^ 0x51u, 18f, rate);
        var flutter = new SmoothNoise(seed, salt ^ 0x77u, 55f, rate);
        var f1 = new Biquad();
        var f2 = new Biquad();
        var f3 = new Biquad();
        var f4 = new Biquad();
        var tilt = new OnePole(1000f, rate);
        var breathHp = Biquad.HighPass(400f, 0.7f, rate);
        float phase = 0;
        var frame = at(0);
        const int block = 32;
        for (int i = 0; i < n; i++)
        {
            if (i % block == 0)
            {
                frame = at((float)i / rate);
                f1.SetBandPass(frame.F1, frame.F1 / 90f, rate);
                f2.SetBandPass(frame.F2, frame.F2 / 120f, rate);
                f3.SetBandPass(frame.F3, frame.F3 / 170f, rate);
                f4.SetBandPass(frame.F4, frame.F4 / 250f, rate);
                tilt.Set(700f + 5000f * Math.Clamp(frame.Bright, 0f, 1f), rate);
            }
            float rough = Math.Clamp(frame.Rough, 0f, 1f);
            float f0 = MathF.Max(20f, frame.F0 * (1f + jitter.Next() * (0.01f + 0.05f * rough)));
            float dt = f0 / rate;
            phase += dt;
            if (phase >= 1f) phase -= 1f;
            float saw = 2f * phase - 1f - SynthDsp.PolyBlep(phase, dt);
            float buzz = tilt.Process(-saw);
            // flutter: fast uneven loudness, the rasp of a strained throat
            buzz *= 1f + rough * 0.8f * flutter.Next();
            float breath = breathHp.Process(rng.Signed()) * (0.4f + 0.6f * (1f - phase)); // louder at the pulse
            float b = Math.Clamp(frame.Breath, 0f, 1f);
            float src = buzz * (1f - b) + breath * b * 1.6f;
            float v = f1.Process(src) * 1.0f + f2.Process(src) * 0.7f + f3.Process(src) * 0.4f + f4.Process(src) * 0.2f;
            buf[s0 + i] += v * frame.Amp * gain;
        }
    }

    /// <summary>Envelope: rises over <paramref name="attack"/>, falls over the last <paramref name="release"/> seconds.</summary>
    public static float Envelope(float t, float length, float attack, float release)
    {
        if (t < 0 || t > length) return 0f;
        float a = attack > 0 ? Math.Clamp(t / attack, 0f, 1f) : 1f;
        float r = release > 0 ? Math.Clamp((length - t) / release, 0f, 1f) : 1f;
        return MathF.Sqrt(a) * r * r;
    }
}
