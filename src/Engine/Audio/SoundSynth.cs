/*
 * Computes mono sound samples from a kind name, a seed, a length, a pitch and a gain. Make is the
 * path behind both Create, which runs it at once, and CreateInBackground, which hands it to the
 * clip as a callback: it limits the inputs, finds the generator in Table, gives it a fresh Ctx and
 * passes the returned buffer to SynthDsp.Finish. Generators build on a silent buffer; the looping
 * ones other than the heartbeat render some extra time and crossfade it away. Random draws are
 * taken from the Ctx in code order, so adding, dropping or moving one changes the later draws for
 * a given seed.
 */
namespace Morrowveil.Engine;

/// <summary>
/// Sounds made in code: footsteps, hits, breaking wood, grates, doors, clicks, chimes, magic, whooshes,
/// screams, whispers, skeletons, ambience. The same kind, seed, length and pitch always give the same
/// samples (mono, 44.1 kHz, peak at most 0.9 × gain, within -1..1). Seeds vary the details, so ten
/// footsteps of one kind are ten different steps.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// A generator returns a buffer of c.Length seconds at SampleRate, not yet brought to its final
    /// level: Make does that afterwards, so amplitudes inside a generator matter relative to one
    /// another.
    /// </summary>
    private delegate float[] Generator(Ctx c);

    /// <summary>
    /// The inputs of one sound plus its random state. Make creates a new one per call, so two
    /// sounds being made at the same time share no draws.
    /// </summary>
    private sealed class Ctx(int seed, float length, float pitch, uint salt)
    {
        public readonly int Seed = seed;
        public readonly float Length = length;
        public readonly float Pitch = pitch;
        /// <summary>
        /// Not readonly, because helpers take it by ref and must advance this very sequence; a copy
        /// would repeat draws the generator goes on to make itself.
        /// </summary>
        public SynthRandom Rng = new(seed, salt);
        public readonly int Rate = SampleRate;
        /// <summary>
        /// Truncates to whole samples and keeps at least one, so later steps get a non-empty array:
        /// 0.5 s gives 22050 samples. Frames does the same sum and has to stay in step with it.
        /// </summary>
        public float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];
        public float[] Buffer() => Buffer(Length);
    }

    /// <summary>
    /// The name is also hashed into the salt in Make, so renaming a kind changes how it sounds. An
    /// entry marked as looping needs a generator whose end runs into its start, either through
    /// LoopCrossfade or, like the heartbeat, by having died away before the end.
    /// </summary>
    private static readonly Dictionary<string, (Generator Make, float Length, bool Loop)> Table = new()
    {
        ["footstep_stone"] = (FootstepStone, 0.32f, false),
        ["footstep_earth"] = (FootstepEarth, 0.32f, false),
        ["footstep_water"] = (FootstepWater, 0.5f, false),
        ["kick_wood"] = (KickWood, 0.7f, false),
        ["kick_stone"] = (KickStone, 0.8f, false),
        ["wood_break"] = (WoodBreak, 1.5f, false),
        ["grate_scrape"] = (GrateScrape, 3f, true),
        ["door_boom"] = (DoorBoom, 2.6f, false),
        ["button_click"] = (ButtonClick, 0.45f, false),
        ["pickup_chime"] = (PickupChime, 1f, false),
        ["magic_shimmer"] = (MagicShimmer, 2f, false),
        ["teleport_whoosh"] = (TeleportWhoosh, 1.7f, false),
        ["scream_male"] = (ScreamMale, 1.9f, false),
        ["female_whisper"] = (FemaleWhisper, 3.8f, false),
        ["nun_scream1"] = (NunScream1, 2.2f, false),
        ["nun_scream2"] = (NunScream2, 1.5f, false),
        ["glass_break"] = (GlassBreak, 1.3f, false),
        ["sword_swing"] = (SwordSwing, 0.9f, false),
        ["skeleton_mutter"] = (SkeletonMutter, 2.4f, false),
        ["skeleton_rattle"] = (SkeletonRattle, 1.3f, false),
        ["church_drone"] = (ChurchDrone, 8f, true),
        ["wind"] = (Wind, 6f, true),
        ["stone_plate"] = (StonePlate, 1.8f, false),
        ["bell"] = (Bell, 3.5f, false),
        ["throw_whoosh"] = (ThrowWhoosh, 0.4f, false),
        ["arrows"] = (Arrows, 0.9f, false),
        ["mechanism"] = (Mechanism, 2.2f, false),
        ["heartbeat"] = (Heartbeat, 1f, true),
        ["breath"] = (Breath, 3.2f, true),
        ["cloth_rustle"] = (ClothRustle, 2.5f, true),
    };

    /// <summary>Every kind of sound <see cref="Create"/> knows.</summary>
    public static IReadOnlyCollection<string> Kinds => Table.Keys;

    /// <summary>Whether the kind is made to loop without a seam (ambience, a grinding grate).</summary>
    public static bool Loops(string kind) => Table.TryGetValue(kind, out var e) && e.Loop;

    /// <summary>Makes a sound. <paramref name="length"/> 0 takes the kind's usual length; <paramref name="pitch"/> scales its frequencies.</summary>
    public static AudioClip Create(string kind, int seed = 1, float length = 0f, float pitch = 1f, float gain = 1f) =>
        new($"{kind}#{seed}", Make(kind, seed, length, pitch, gain), 1, SampleRate);

    /// <summary>The samples a sound of this length (0: the kind's own) is made of, before it is made.</summary>
    public static int Frames(string kind, float length = 0f) =>
        // every kind fills a buffer of its length (a loop's crossfade comes back to it)
        Math.Max(1, (int)(LengthOf(kind, length) * SampleRate));

    /// <summary>The seconds a sound of the kind is made for: the length asked (within reason), or the kind's own for 0.</summary>
    private static float LengthOf(string kind, float length)
    {
        // Frames and Make both come through here, so an unknown kind fails with the same exception
        // whether a sound is measured or made.
        if (!Table.TryGetValue(kind, out var entry)) throw new ArgumentException($"unknown synthesised sound '{kind}'", nameof(kind));
        // Zero, negative and NaN lengths all fail the comparison and take the kind's own length.
        // Others are limited: 0.001 becomes 0.02 s, and infinity becomes 60 s.
        return length > 0 ? Math.Clamp(length, 0.02f, 60f) : entry.Length;
    }

    /// <summary>
    /// Does the work for both public creators. It writes to nothing but its own Ctx and buffer and
    /// merely reads Table, which lets it run on a worker thread as well as on the caller's.
    /// </summary>
    private static float[] Make(string kind, int seed, float length, float pitch, float gain)
    {
        float len = LengthOf(kind, length);
        // Cannot miss, because LengthOf on the line before has already thrown for an unknown kind.
        var entry = Table[kind];
        // Clamp would let NaN through and spoil every sample computed from it, so a pitch that is
        // not finite falls back to 1 first.
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.1f, 8f) : 1f;
        // An FNV-1a hash of the name, relying on uint overflow wrapping round. It gives two kinds
        // with the same seed different random sequences, and unlike string.GetHashCode it is the
        // same in every run, which repeatable sounds depend on.
        uint salt = 2166136261u;
        foreach (var ch in kind) salt = (salt ^ ch) * 16777619u;
        var samples = entry.Make(new Ctx(seed, len, pitch, salt));
        // The gain is capped at 1.1 because 0.9 × 1.1 = 0.99 still lies within full scale; a
        // negative gain becomes 0.
        SynthDsp.Finish(samples, SampleRate, 0.9f * Math.Clamp(gain, 0f, 1.1f), entry.Loop);
        return samples;
    }

    /// <summary>The same sound, made on a worker thread from now on (see <see cref="AudioClip(string, int, int, Func{float[]})"/>).</summary>
    public static AudioClip CreateInBackground(string kind, int seed = 1, float length = 0f, float pitch = 1f, float gain = 1f)
    {
        // Frames is evaluated here on the calling thread, so an unknown kind throws at once and
        // not later inside the callback. The count it promises must equal the length of the array
        // Make returns.
        return new AudioClip($"{kind}#{seed}", 1, SampleRate, () => Make(kind, seed, length, pitch, gain), Frames(kind, length));
    }

    // ------------------------------------------------------------------ footsteps

    private static void Grit(Ctx c, float[] b, float from, float span, int count, float amp, float lo, float hi)
    {
        // Scatters tiny noise ticks over the span after "from". The power crowds them towards the
        // start: a draw of 0.5 lands at 0.5^1.6, about 0.33 of the span. Pitch is applied here, so
        // callers pass lo and hi unscaled.
        for (int i = 0; i < count; i++)
        {
            float t = from + span * MathF.Pow(c.Rng.Float(), 1.6f);
            SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t, amp * c.Rng.Range(0.3f, 1f), 0.0003f, c.Rng.Range(0.001f, 0.003f),
                Biquad.BandPass(c.Rng.Range(lo, hi) * c.Pitch, 1.2f, c.Rate));
        }
    }

    /// <summary>
    /// Two contacts, heel then a softer toe 45 to 85 ms later, each made of a bright click, a low
    /// thump, a faint scuff and grit. The reverb runs once at the end so both contacts share one
    /// room.
    /// </summary>
    private static float[] FootstepStone(Ctx c)
    {
        var b = c.Buffer();
        // The toe's time is drawn before its loudness in the array below, and both before any
        // sound is added; swapping them would alter existing seeds.
        float heel = 0.004f, toe = heel + c.Rng.Range(0.045f, 0.085f);
        foreach (var (t, amp) in new[] { (heel, 1f), (toe, c.Rng.Range(0.45f, 0.7f)) })
        {
            SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t, amp, 0.0008f, c.Rng.Range(0.008f, 0.014f),
                Biquad.BandPass(c.Rng.Range(1600f, 3000f) * c.Pitch, 0.9f, c.Rate));
            SynthDsp.Mode(b, c.Rate, t, c.Rng.Range(95f, 135f) * c.Pitch, amp * 0.45f, 0.022f, 0.002f);
            SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t + 0.004f, amp * 0.18f, 0.01f, 0.05f, Biquad.BandPass(c.Rng.Range(500f, 900f), 0.6f, c.Rate));
            Grit(c, b, t, 0.06f, c.Rng.Int(5, 12), amp * 0.35f, 2500f, 6000f);
        }
        SynthDsp.Reverb(b, c.Rate, 0.16f, 0.7f, 0.4f);
        return b;
    }

    /// <summary>
    /// The same heel and toe plan as on stone, but with slower attacks, longer and lower noise and
    /// a heavier thump, so the step lands softly instead of clicking.
    /// </summary>
    private static float[] FootstepEarth(Ctx c)
    {
        var b = c.Buffer();
        float heel = 0.006f, toe = heel + c.Rng.Range(0.06f, 0.1f);
        foreach (var (t, amp) in new[] { (heel, 1f), (toe, c.Rng.Range(0.5f, 0.75f)) })
        {
            SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t, amp, 0.004f, c.Rng.Range(0.03f, 0.05f),
                Biquad.BandPass(c.Rng.Range(380f, 750f) * c.Pitch, 0.7f, c.Rate));
            SynthDsp.Mode(b, c.Rate, t, c.Rng.Range(60f, 85f) * c.Pitch, amp * 0.7f, 0.035f, 0.004f);
            Grit(c, b, t + 0.005f, 0.12f, c.Rng.Int(10, 20), amp * 0.13f, 1800f, 4000f);
        }
        // Dulls the whole dry step, grit included. It has to come before the reverb, which would
        // otherwise be fed the brighter sound.
        var lp = Biquad.LowPass(3200f, 0.7f, c.Rate);
        for (int i = 0; i < b.Length; i++) b[i] = lp.Process(b[i]);
        SynthDsp.Reverb(b, c.Rate, 0.06f, 0.6f, 0.5f);
        return b;
    }

    /// <summary>
    /// Adds one short sine whose pitch climbs as it dies. With a rise of 10 it ends, 60 ms later,
    /// at 1.6 times its starting frequency.
    /// </summary>
    private static void Bubble(Ctx c, float[] b, float t, float freq, float amp)
    {
        int s0 = (int)(t * c.Rate);
        // Goes negative when the bubble would start past the end of the buffer; the loop then does
        // nothing, so no index leaves the array.
        int n = Math.Min(b.Length - s0, (int)(0.06f * c.Rate));
        float phase = 0, decay = c.Rng.Range(0.012f, 0.03f), rise = c.Rng.Range(4f, 12f);
        for (int i = 0; i < n; i++)
        {
            float tt = (float)i / c.Rate;
            float f = freq * (1f + rise * tt);
            // The phase is summed sample by sample because the frequency moves; computing
            // sin(2πft) with a changing f would bend the pitch wrongly.
            phase += 2f * MathF.PI * f / c.Rate;
            // The last factor fades in over 40 samples, just under 1 ms, to avoid a click at the
            // start.
            b[s0 + i] += amp * MathF.Exp(-tt / decay) * MathF.Sin(phase) * MathF.Min(1f, i / 40f);
        }
    }

    /// <summary>
    /// Layers a splash of filtered noise, a low thud and 5 or more rising bubbles, then wets the
    /// lot with a little reverb.
    /// </summary>
    private static float[] FootstepWater(Ctx c)
    {
        var b = c.Buffer();
        // the splash: noise whose colour opens up then closes as the water settles
        int n = Math.Min(b.Length, (int)(0.35f * c.Rate));
        var bp = new Biquad();
        float centre = c.Rng.Range(900f, 1400f) * c.Pitch;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / c.Rate;
            // Retuned every 32 samples to save work, and at i = 0, so the filter is set before its
            // first use. The factor on the centre goes from 0.7 at the start to about 2.1 at 12
            // ms, then sinks back towards 0.7: a centre of 1000 Hz moves from 700 to about 2100
            // and down again.
            if (i % 32 == 0) bp.SetBandPass(centre * (0.7f + 1.8f * MathF.Exp(-t / 0.05f) * (t / 0.012f > 1 ? 1 : t / 0.012f)), 0.8f, c.Rate);
            float env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t / 0.09f);
            b[i] += env * bp.Process(c.Rng.Signed());
        }
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, 0.002f, 0.6f, 0.01f, 0.12f, Biquad.LowPass(350f * c.Pitch, 0.8f, c.Rate));
        int bubbles = c.Rng.Int(5, 11);
        // The latest start follows the length, so a shortened step keeps its bubbles inside: 0.35
        // s for the usual 0.5 s, 0.21 s for 0.3 s.
        for (int i = 0; i < bubbles; i++)
            Bubble(c, b, c.Rng.Range(0.015f, MathF.Min(0.35f, c.Length * 0.7f)), c.Rng.Range(500f, 1700f) * c.Pitch, c.Rng.Range(0.08f, 0.25f));
        SynthDsp.Reverb(b, c.Rate, 0.1f, 0.7f, 0.4f);
        return b;
    }

    // ------------------------------------------------------------------ hits and breaking

    private static float[] KickWood(Ctx c)
    {
        // A struck board: five decaying modes, a click and a duller body noise, followed by a
        // quieter second rattle.
        var b = c.Buffer();
        float f0 = c.Rng.Range(135f, 175f) * c.Pitch;
        // The ratios are not whole numbers, which makes it knock like wood instead of ringing like
        // a string; with f0 at 150 Hz the second mode sits near 347 Hz. The three arrays are read
        // by the same index and need equal lengths. Higher modes are weaker and die sooner.
        float[] ratio = { 1f, 2.31f, 3.87f, 5.42f, 7.81f };
        float[] amp = { 1f, 0.6f, 0.38f, 0.24f, 0.14f };
        float[] dec = { 0.16f, 0.09f, 0.065f, 0.045f, 0.03f };
        for (int i = 0; i < ratio.Length; i++) SynthDsp.Mode(b, c.Rate, 0.002f, f0 * ratio[i] * c.Rng.Range(0.97f, 1.03f), amp[i], dec[i]);
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, 0.001f, 0.9f, 0.0004f, 0.006f, Biquad.HighPass(1800f, 0.7f, c.Rate));
        SynthDsp.Mode(b, c.Rate, 0.001f, c.Rng.Range(2600f, 3100f), 0.08f, 0.07f); // the axe's blade
        // the boards rattle against their nails
        float t2 = c.Rng.Range(0.035f, 0.07f);
        // Reuses the first three modes 13% higher, at 28% of their strength and with 70% of their
        // decay, so the rattle is heard as the same board answering and not as a second kick.
        for (int i = 0; i < 3; i++) SynthDsp.Mode(b, c.Rate, t2, f0 * ratio[i] * 1.13f, amp[i] * 0.28f, dec[i] * 0.7f);
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, 0.002f, 0.25f, 0.003f, 0.04f, Biquad.BandPass(600f, 0.8f, c.Rate));
        SynthDsp.Reverb(b, c.Rate, 0.22f, 0.82f, 0.3f);
        return b;
    }

    /// <summary>
    /// A sharp crack, three high ringing modes and one low thump make the blow; a tail of small
    /// ticks follows from 50 ms on.
    /// </summary>
    private static float[] KickStone(Ctx c)
    {
        var b = c.Buffer();
        float p = c.Pitch;
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, 0.001f, 1f, 0.0003f, 0.012f, Biquad.BandPass(3200f * p, 0.9f, c.Rate));
        SynthDsp.Mode(b, c.Rate, 0.001f, c.Rng.Range(1950f, 2250f) * p, 0.45f, 0.12f);
        SynthDsp.Mode(b, c.Rate, 0.001f, c.Rng.Range(3200f, 3500f) * p, 0.3f, 0.08f);
        SynthDsp.Mode(b, c.Rate, 0.001f, c.Rng.Range(4900f, 5300f) * p, 0.2f, 0.05f);
        SynthDsp.Mode(b, c.Rate, 0.002f, c.Rng.Range(65f, 85f) * p, 0.65f, 0.06f, 0.003f);
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, 0.003f, 0.3f, 0.004f, 0.05f, Biquad.LowPass(900f, 0.7f, c.Rate));
        // chips and dust falling
        for (int i = 0; i < 28; i++)
        {
            // The power bunches the chips early, and the spread shrinks with the length: 0.48 s at
            // the usual 0.8 s.
            float t = 0.05f + MathF.Pow(c.Rng.Float(), 1.4f) * MathF.Min(0.5f, c.Length * 0.6f);
            // Later chips are quieter: one at 0.25 s has about 37% of the strength of one at 0.05
            // s, before the random factor.
            float a = 0.22f * MathF.Exp(-(t - 0.05f) / 0.2f) * c.Rng.Range(0.3f, 1f);
            SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t, a, 0.0003f, c.Rng.Range(0.001f, 0.004f), Biquad.BandPass(c.Rng.Range(2000f, 5000f), 1.5f, c.Rate));
        }
        SynthDsp.Reverb(b, c.Rate, 0.25f, 0.84f, 0.3f);
        return b;
    }

    /// <summary>
    /// One crack of splitting wood: a high-passed click with three decaying modes at random
    /// pitches, so that repeated calls within a sound differ. WoodBreak uses it for the first break
    /// and for the smaller ones after it.
    /// </summary>
    private static void Snap(Ctx c, float[] b, float t, float amp)
    {
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t, amp, 0.0002f, c.Rng.Range(0.004f, 0.012f), Biquad.HighPass(c.Rng.Range(900f, 2000f), 0.7f, c.Rate));
        for (int m = 0; m < 3; m++)
            SynthDsp.Mode(b, c.Rate, t, c.Rng.Range(250f, 1600f) * c.Pitch, amp * c.Rng.Range(0.2f, 0.5f), c.Rng.Range(0.02f, 0.08f));
    }

    /// <summary>
    /// Goes from one full crack through weaker ones and fine splinters to pieces landing, each
    /// layer spread over its own stretch of the sound.
    /// </summary>
    private static float[] WoodBreak(Ctx c)
    {
        var b = c.Buffer();
        // The stretch the splinters fall in: 1 s at the usual 1.5 s, 0.7 s for a sound of 1 s.
        // Later cracks use the first 60% of it, beginning at 30 ms.
        float end = MathF.Min(c.Length * 0.7f, 1f);
        Snap(c, b, 0.002f, 1f);
        SynthDsp.Mode(b, c.Rate, 0.002f, 120f * c.Pitch, 0.6f, 0.12f, 0.002f);
        int cracks = c.Rng.Int(5, 10);
        for (int i = 0; i < cracks; i++)
        {
            float t = 0.03f + end * 0.6f * MathF.Pow(c.Rng.Float(), 1.3f);
            Snap(c, b, t, c.Rng.Range(0.3f, 0.8f) * MathF.Exp(-t / 0.5f));
        }
        for (int i = 0; i < 45; i++)
        {
            float t = end * MathF.Pow(c.Rng.Float(), 1.8f);
            SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t, 0.15f * c.Rng.Range(0.2f, 1f), 0.0002f, 0.0015f, Biquad.BandPass(c.Rng.Range(2500f, 7000f), 2f, c.Rate));
        }
        // pieces landing on the floor
        for (int i = 0; i < 4; i++)
        {
            // The Max keeps the upper bound above 0.45 in short sounds: at 0.6 s, length minus 0.4
            // would be 0.2, so 0.5 is used. At 1.5 s pieces land up to 1.1 s.
            float t = c.Rng.Range(0.45f, MathF.Max(0.5f, c.Length - 0.4f));
            float f = c.Rng.Range(110f, 260f) * c.Pitch;
            SynthDsp.Mode(b, c.Rate, t, f, 0.3f, 0.06f, 0.002f);
            SynthDsp.Mode(b, c.Rate, t, f * 2.7f, 0.15f, 0.04f);
            SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t, 0.15f, 0.001f, 0.015f, Biquad.BandPass(900f, 1f, c.Rate));
        }
        SynthDsp.Reverb(b, c.Rate, 0.28f, 0.84f, 0.3f);
        return b;
    }

    /// <summary>
    /// Drives a bank of narrow resonances with irregular pulses and noise, adds a rumble, then lays
    /// metal knocks on top before closing the loop.
    /// </summary>
    private static float[] GrateScrape(Ctx c)
    {
        // Extra time for the crossfade: 0.6 s at the usual 3 s, 0.3 s for 1 s. It is part of the
        // buffer here and gone from the result, which is c.Length long.
        float extra = MathF.Min(0.6f, c.Length * 0.3f);
        var b = c.Buffer(c.Length + extra);
        float p = c.Pitch;
        float[] res = { 310f, 860f, 1440f, 2330f, 3650f };
        var bank = new Biquad[res.Length];
        for (int i = 0; i < res.Length; i++) bank[i] = Biquad.BandPass(res[i] * p * c.Rng.Range(0.95f, 1.05f), c.Rng.Range(18f, 35f), c.Rate);
        // The two walks share the seed but have different salts, so the pulse rate and the
        // loudness do not move together.
        var rateWalk = new SmoothNoise(c.Seed, 0xA1u, 2.5f, c.Rate);
        var grind = new SmoothNoise(c.Seed, 0xA2u, 7f, c.Rate);
        var rumbleLp = Biquad.LowPass(140f, 0.8f, c.Rate);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            // stick and slip: the bars catch and release against the stone
            float hz = 38f + 22f * rateWalk.Next();
            // Counts pulses in cycles, not radians: at 38 Hz a pulse falls about every 1160
            // samples. Subtracting 1 below instead of resetting to 0 keeps the remainder, so the
            // mean rate stays right.
            phase += hz / c.Rate;
            float pulse = 0;
            if (phase >= 1f)
            {
                phase -= 1f;
                pulse = c.Rng.Range(0.4f, 1f);
            }
            float g = 0.55f + 0.45f * grind.Next();
            float exc = pulse * 3f + c.Rng.Signed() * 0.35f * g;
            float v = 0;
            // The weights fall as 1, 0.8, 0.4, 0.27 and 0.2, leaving the lowest resonance in
            // front.
            for (int k = 0; k < bank.Length; k++) v += bank[k].Process(exc) * (k == 0 ? 1f : 0.8f / k);
            v += rumbleLp.Process(c.Rng.Signed()) * 0.9f * g;
            b[i] = v;
        }
        // chain links and bars knocking now and then
        for (float t = c.Rng.Range(0.1f, 0.5f); t < c.Length + extra - 0.3f; t += c.Rng.Range(0.35f, 0.9f))
        {
            float f = c.Rng.Range(380f, 520f) * p;
            SynthDsp.Mode(b, c.Rate, t, f, 0.25f, 0.2f);
            SynthDsp.Mode(b, c.Rate, t, f * 2.63f, 0.15f, 0.12f);
            SynthDsp.Mode(b, c.Rate, t, f * 4.8f, 0.08f, 0.07f);
        }
        // Comes before the crossfade so that the reverb's tail is blended across the seam; applied
        // afterwards, it would start from silence at each repeat.
        SynthDsp.Reverb(b, c.Rate, 0.3f, 0.8f, 0.35f);
        return SynthDsp.LoopCrossfade(b, (int)(c.Length * c.Rate), (int)(extra * c.Rate));
    }

    /// <summary>
    /// A sinking thump, six long metallic modes and a burst of noise at the impact, then three
    /// weakening bounces.
    /// </summary>
    private static float[] DoorBoom(Ctx c)
    {
        var b = c.Buffer();
        float p = c.Pitch;
        // the weight: a low thump that sags in pitch
        int n = Math.Min(b.Length, (int)(0.9f * c.Rate));
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / c.Rate;
            // Falls from 68 Hz towards 46 Hz, being near 54 Hz after 80 ms. As the frequency
            // moves, the phase is accumulated instead of computed from t.
            float f = (46f + 22f * MathF.Exp(-t / 0.08f)) * p;
            phase += 2f * MathF.PI * f / c.Rate;
            b[i] += MathF.Sin(phase) * MathF.Exp(-t / 0.35f) * MathF.Min(1f, t / 0.003f);
        }
        float[] ratio = { 1f, 2.41f, 4.2f, 6.6f, 9.55f, 13.4f };
        float[] amp = { 0.55f, 0.45f, 0.38f, 0.28f, 0.2f, 0.12f };
        float[] dec = { 1.3f, 0.95f, 0.75f, 0.55f, 0.4f, 0.28f };
        float f0 = c.Rng.Range(165f, 195f) * p;
        // Decays are written for the usual 2.6 s and scaled with the length, so a door of 5.2 s
        // rings twice as long instead of ending in silence.
        for (int i = 0; i < ratio.Length; i++) SynthDsp.Mode(b, c.Rate, 0.001f, f0 * ratio[i] * c.Rng.Range(0.98f, 1.02f), amp[i], dec[i] * c.Length / 2.6f);
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, 0.001f, 0.8f, 0.0005f, 0.03f, Biquad.LowPass(3000f, 0.7f, c.Rate));
        // the bars bounce and settle
        float bt = c.Rng.Range(0.08f, 0.12f);
        for (int k = 0; k < 3; k++)
        {
            // Starts at mode 1, leaving the deep fundamental to the main impact. Bounces come at
            // 0.3, 0.15 and 0.1 of the modes' strength, and the gaps shrink likewise: with draws
            // of 0.09 and bt at 0.1, they fall at 0.1, 0.19 and 0.235 s.
            for (int i = 1; i < 4; i++) SynthDsp.Mode(b, c.Rate, bt, f0 * ratio[i] * 1.07f, amp[i] * 0.3f / (k + 1), dec[i] * 0.4f);
            bt += c.Rng.Range(0.06f, 0.11f) / (k + 1);
        }
        SynthDsp.Reverb(b, c.Rate, 0.42f, 0.9f, 0.25f);
        return b;
    }

    /// <summary>
    /// Three events in order: the touch at 1 ms, the deeper thud of the travel ending at 60 to 90
    /// ms, and a light release tick.
    /// </summary>
    private static float[] ButtonClick(Ctx c)
    {
        var b = c.Buffer();
        float p = c.Pitch;
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, 0.001f, 1f, 0.0002f, 0.003f, Biquad.HighPass(3000f * p, 0.7f, c.Rate));
        SynthDsp.Mode(b, c.Rate, 0.001f, 1900f * p * c.Rng.Range(0.95f, 1.05f), 0.35f, 0.018f);
        float t = c.Rng.Range(0.06f, 0.09f);
        SynthDsp.Mode(b, c.Rate, t, 215f * p, 0.7f, 0.05f, 0.001f);
        SynthDsp.Mode(b, c.Rate, t, 530f * p, 0.4f, 0.035f);
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t, 0.45f, 0.0005f, 0.012f, Biquad.LowPass(1100f, 0.8f, c.Rate));
        // Pulled back in short sounds so the release still has 50 ms left: with a length of 0.2 s
        // it comes no later than 0.15 s.
        float t2 = MathF.Min(c.Length - 0.05f, t + c.Rng.Range(0.09f, 0.13f));
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t2, 0.35f, 0.0002f, 0.0025f, Biquad.HighPass(2500f * p, 0.7f, c.Rate));
        SynthDsp.Mode(b, c.Rate, t2, 1600f * p, 0.12f, 0.015f);
        SynthDsp.Reverb(b, c.Rate, 0.18f, 0.75f, 0.35f);
        return b;
    }

    /// <summary>
    /// One struck note with two weaker, faster-fading overtones. It takes no Ctx, so it draws
    /// nothing and the caller has to apply the pitch to f.
    /// </summary>
    private static void Chime(float[] b, int rate, float t, float f, float amp, float decay)
    {
        SynthDsp.Mode(b, rate, t, f, amp, decay, 0.003f);
        SynthDsp.Mode(b, rate, t, f * 2.76f, amp * 0.3f, decay * 0.45f, 0.002f);
        SynthDsp.Mode(b, rate, t, f * 5.4f, amp * 0.1f, decay * 0.2f, 0.002f);
    }

    /// <summary>
    /// A rustle with two chime notes over it, the second a fifth above the first. The seed affects
    /// only the rustle; the notes are the same for every seed.
    /// </summary>
    private static float[] PickupChime(Ctx c)
    {
        var b = c.Buffer();
        // cloth and leather of the bag
        for (int i = 0; i < 5; i++)
            SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, c.Rng.Range(0f, 0.22f), c.Rng.Range(0.1f, 0.25f), 0.01f, 0.03f, Biquad.BandPass(c.Rng.Range(2500f, 4500f), 0.6f, c.Rate));
        float d = MathF.Min(0.55f, c.Length * 0.5f);
        Chime(b, c.Rate, 0.02f, 1318.5f * c.Pitch, 0.8f, d);
        Chime(b, c.Rate, 0.13f, 1975.5f * c.Pitch, 0.7f, d);
        SynthDsp.Reverb(b, c.Rate, 0.28f, 0.8f, 0.3f);
        return b;
    }

    /// <summary>
    /// Three layers: a rising run of five notes, a scatter of brief sparkles and a noise band
    /// sweeping upwards beneath them.
    /// </summary>
    private static float[] MagicShimmer(Ctx c)
    {
        var b = c.Buffer();
        float[] notes = { 880f, 1046.5f, 1318.5f, 1760f, 2093f };
        for (int k = 0; k < notes.Length; k++)
        {
            float t0 = 0.02f + k * 0.12f;
            float f = notes[k] * c.Pitch;
            int s0 = (int)(t0 * c.Rate);
            // Limits a note to what is left of the buffer. In a short sound a late note gets a
            // negative count and is skipped; the last one starts at 0.5 s.
            int n = Math.Min(b.Length - s0, (int)(1.3f * c.Rate));
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / c.Rate;
                // A 15 ms attack, a half-second decay and a tremolo of 7 Hz that moves the level
                // between 0.7 and 1.
                float env = MathF.Min(1f, t / 0.015f) * MathF.Exp(-t / 0.5f) * (1f - 0.3f * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 7f * t)));
                b[s0 + i] += 0.3f * env * (MathF.Sin(2f * MathF.PI * f * t) + 0.25f * MathF.Sin(4f * MathF.PI * f * t * 1.003f));
            }
        }
        for (int i = 0; i < 70; i++)
        {
            float t0 = c.Length * 0.8f * MathF.Pow(c.Rng.Float(), 1.3f);
            float f = c.Rng.Range(3000f, 8000f) * c.Pitch;
            int s0 = (int)(t0 * c.Rate);
            int n = Math.Min(b.Length - s0, (int)(c.Rng.Range(0.02f, 0.05f) * c.Rate));
            float a = c.Rng.Range(0.05f, 0.16f);
            for (int j = 0; j < n; j++)
                b[s0 + j] += a * MathF.Sin(MathF.PI * j / n) * MathF.Sin(2f * MathF.PI * f * j / c.Rate);
        }
        var bp = new Biquad();
        for (int i = 0; i < b.Length; i++)
        {
            float u = (float)i / b.Length;
            // Climbs from 500 Hz to 4000 Hz over the sound, whatever its length; unlike the notes
            // and sparkles it does not follow the pitch.
            if (i % 32 == 0) bp.SetBandPass(500f + 3500f * u, 2f, c.Rate);
            b[i] += 0.25f * MathF.Sin(MathF.PI * u) * bp.Process(c.Rng.Signed());
        }
        SynthDsp.Reverb(b, c.Rate, 0.45f, 0.88f, 0.2f);
        return b;
    }

    /// <summary>
    /// Two noise bands, a low sine and a faint saw swell together and fall away, then pass through
    /// a moving comb. Most movement is tied to u, the fraction of the sound elapsed, so it
    /// stretches with the length.
    /// </summary>
    private static float[] TeleportWhoosh(Ctx c)
    {
        var b = c.Buffer();
        var bp = new Biquad();
        var bp2 = new Biquad();
        float subPhase = 0, zapPhase = 0;
        // A ring buffer of the last 10 ms, longer than the greatest delay used below, which is
        // about 6 ms.
        var line = new float[(int)(0.01f * c.Rate) + 2];
        int lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float u = (float)i / b.Length;
            // Grows as a square up to 60% of the sound, then dies quickly, to about 4% at the end.
            // For the usual 1.7 s the peak comes at 1.02 s.
            float rise = u < 0.6f ? MathF.Pow(u / 0.6f, 2f) : MathF.Exp(-(u - 0.6f) / 0.12f);
            if (i % 32 == 0)
            {
                // Peaks at u = 0.4 and is back at zero from 0.8 on, so the bands open and close
                // before the sound is over.
                float s = MathF.Sin(MathF.PI * MathF.Min(1f, u / 0.8f));
                bp.SetBandPass((150f + 3800f * s * s) * c.Pitch, 2.2f, c.Rate);
                bp2.SetBandPass((300f + 2200f * s) * c.Pitch, 6f, c.Rate);
            }
            float noise = c.Rng.Signed();
            float v = bp.Process(noise) * 0.9f + bp2.Process(noise) * 0.5f;
            subPhase += 2f * MathF.PI * (40f + 60f * u) * c.Pitch / c.Rate;
            v += 0.5f * MathF.Sin(subPhase) * MathF.Sin(MathF.PI * u);
            zapPhase += (110f + 200f * u) * c.Pitch / c.Rate;
            if (zapPhase >= 1f) zapPhase -= 1f;
            // The saw is multiplied by the swell here and again on the next line, so it comes in
            // later than the noise: at a swell of 0.5 it has a quarter of its strength.
            v += 0.08f * (2f * zapPhase - 1f) * rise;
            v *= rise;
            // a swept comb: the hollow swoosh of something passing through
            int delay = 1 + (int)((0.0015f + 0.0045f * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 1.3f * u))) * c.Rate);
            line[lp] = v;
            // Adding the line's length keeps the index from going negative: with a line of 443,
            // position 10 and a delay of 67 read slot 386. The line stores v and not the output,
            // so echoes do not feed back and build up.
            int rp = (lp - Math.Min(delay, line.Length - 1) + line.Length) % line.Length;
            b[i] = v + 0.7f * line[rp];
            lp = (lp + 1) % line.Length;
        }
        SynthDsp.Reverb(b, c.Rate, 0.38f, 0.86f, 0.25f);
        return b;
    }

    // ------------------------------------------------------------------ voices

    private static float[] ScreamMale(Ctx c)
    {
        // One voice whose pitch, vowel and roughness are set by the callback as the scream runs
        // from "a" to "oo".
        var b = c.Buffer();
        float L = c.Length, p = c.Pitch;
        var aa = VoiceFrame.Vowel('a', 1.08f);
        var oo = VoiceFrame.Vowel('o', 1.05f);
        float peak = c.Rng.Range(330f, 370f);
        SynthVoice.Render(b, c.Rate, 0.01f, L - 0.02f, c.Seed, 0xC1u, t =>
        {
            float u = t / L;
            // The three pieces meet at their joins, so the pitch does not jump. With a peak of 350
            // Hz it leaps from 170 to 350 in the first 5%, creeps to 365 by 55%, then falls
            // towards 205.
            float f0 = u < 0.05f ? 170f + (peak - 170f) * (u / 0.05f)
                : u < 0.55f ? peak + 30f * (u - 0.05f)
                : peak + 15f - (peak - 190f) * MathF.Pow((u - 0.55f) / 0.45f, 1.5f);
            f0 *= 1f + 0.022f * MathF.Sin(2f * MathF.PI * 5.6f * t);
            var v = VoiceFrame.Lerp(aa, oo, Math.Clamp((u - 0.45f) / 0.5f, 0f, 1f));
            // Raises the first formant most at u = 0.31 and leaves it alone from 0.625 on.
            v.F1 += 120f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.6f)); // the jaw wide open
            v.F0 = f0 * p;
            v.Amp = SynthVoice.Envelope(t, L - 0.02f, 0.06f, L * 0.35f) * (0.85f + 0.15f * MathF.Sin(MathF.PI * u));
            v.Breath = 0.12f + 0.25f * u;
            v.Rough = 0.35f + 0.3f * u;
            v.Bright = 0.9f - 0.4f * u;
            return v;
        });
        SynthDsp.Reverb(b, c.Rate, 0.32f, 0.86f, 0.25f);
        return b;
    }

    private static float[] NunScream1(Ctx c)
    {
        // Renders the same scream twice into one buffer, the second 1.3% sharp and softer, with
        // another salt for its noise. At 1000 Hz the two lie 13 Hz apart, which makes the voice
        // harsh.
        var b = c.Buffer();
        float L = c.Length, p = c.Pitch;
        var a = VoiceFrame.Vowel('a', 1.3f);
        var i2 = VoiceFrame.Vowel('e', 1.35f);
        foreach (var (detune, gain, salt) in new[] { (1f, 1f, 0xD1u), (1.013f, 0.55f, 0xD2u) })
            SynthVoice.Render(b, c.Rate, 0.005f, L - 0.01f, c.Seed, salt, t =>
            {
                float u = t / L;
                // Leaps from 820 to 1120 Hz in the first 8%, then sinks to 600; both pieces give
                // 1120 at the join.
                float f0 = u < 0.08f ? 820f + 300f * (u / 0.08f) : 1120f - 520f * MathF.Pow((u - 0.08f) / 0.92f, 1.3f);
                f0 *= 1f + 0.03f * MathF.Sin(2f * MathF.PI * 6.5f * t);
                var v = VoiceFrame.Lerp(a, i2, 0.5f + 0.5f * MathF.Sin(MathF.PI * u));
                v.F0 = f0 * detune * p;
                v.Amp = SynthVoice.Envelope(t, L - 0.01f, 0.04f, L * 0.4f);
                v.Breath = 0.2f;
                v.Rough = 0.55f;
                v.Bright = 1f;
                return v;
            }, gain);
        SynthDsp.Reverb(b, c.Rate, 0.42f, 0.9f, 0.2f);
        return b;
    }

    /// <summary>
    /// A scream that climbs instead of falling: from 480 to 1330 Hz in the first 40%, then a fast
    /// warble of 60 Hz either way about that height.
    /// </summary>
    private static float[] NunScream2(Ctx c)
    {
        var b = c.Buffer();
        float L = c.Length, p = c.Pitch;
        var e = VoiceFrame.Vowel('e', 1.3f);
        var a = VoiceFrame.Vowel('a', 1.38f);
        SynthVoice.Render(b, c.Rate, 0.005f, L - 0.01f, c.Seed, 0xD3u, t =>
        {
            float u = t / L;
            // The power below 1 makes the climb steep at first: halfway through it the pitch is
            // already near 1000 Hz.
            float f0 = u < 0.4f ? 480f + 850f * MathF.Pow(u / 0.4f, 0.7f) : 1330f + 60f * MathF.Sin(2f * MathF.PI * 11f * t);
            var v = VoiceFrame.Lerp(e, a, Math.Clamp(u / 0.5f, 0f, 1f));
            v.F0 = f0 * p * (1f + 0.02f * MathF.Sin(2f * MathF.PI * 7.5f * t));
            v.Amp = SynthVoice.Envelope(t, L - 0.01f, 0.05f, 0.18f);
            v.Breath = 0.25f;
            v.Rough = 0.6f + 0.3f * u;
            v.Bright = 1f;
            return v;
        });
        SynthDsp.Reverb(b, c.Rate, 0.38f, 0.88f, 0.2f);
        return b;
    }

    /// <summary>
    /// Lays a quiet hummed melody under a row of breathy syllables. The syllables are placed by the
    /// random sequence, the hum by the length, so the hum keeps its tune for every seed.
    /// </summary>
    private static float[] FemaleWhisper(Ctx c)
    {
        var b = c.Buffer();
        float L = c.Length, p = c.Pitch;
        // the hum underneath: a slow, falling, wavering line
        float[] melody = { 196f, 185f, 207.7f, 174.6f, 196f };
        var m = VoiceFrame.Vowel('m', 1.15f);
        SynthVoice.Render(b, c.Rate, 0.05f, L - 0.1f, c.Seed, 0xE1u, t =>
        {
            // Limited to 0.999 before scaling, so u stays below 4, k is at most 3 and melody[k +
            // 1] exists. Halfway through, u is 2 and the note is 207.7 Hz.
            float u = Math.Clamp(t / (L - 0.1f), 0f, 0.999f) * (melody.Length - 1);
            int k = (int)u;
            float f = melody[k] + (melody[k + 1] - melody[k]) * SmoothStep(u - k);
            var v = m;
            v.F0 = f * p * (1f + 0.012f * MathF.Sin(2f * MathF.PI * 4.8f * t));
            v.Amp = 0.35f * SynthVoice.Envelope(t, L - 0.1f, 0.6f, 0.9f);
            v.Breath = 0.3f;
            v.Rough = 0.1f;
            v.Bright = 0.1f;
            return v;
        });
        // the whispered words
        string vowels = "aeiou";
        float t0 = c.Rng.Range(0.15f, 0.35f);
        // Stops placing syllables 0.4 s before the end. In a sound too short to pass this test the
        // hum is heard alone.
        while (t0 < L - 0.4f)
        {
            float dur = c.Rng.Range(0.2f, 0.45f);
            // The 5 is the length of the vowel string and has to change with it.
            var from = VoiceFrame.Vowel(vowels[c.Rng.Int(0, 5)], 1.2f);
            var to = VoiceFrame.Vowel(vowels[c.Rng.Int(0, 5)], 1.2f);
            if (c.Rng.Float() < 0.6f) // "s" or "sh" before the syllable
                SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t0, 0.25f, 0.03f, 0.05f, Biquad.BandPass(c.Rng.Range(3500f, 6500f), 2f, c.Rate));
            float start = t0 + 0.05f;
            // Adding the start time in milliseconds gives syllables their own noise: one at 1.234
            // s uses the seed plus 1234. With the same seed they would share one pattern of
            // breath.
            SynthVoice.Render(b, c.Rate, start, dur, c.Seed + (int)(t0 * 1000), 0xE2u, t =>
            {
                var v = VoiceFrame.Lerp(from, to, t / dur);
                v.F0 = 200f * p;
                v.Amp = 1.1f * SynthVoice.Envelope(t, dur, dur * 0.3f, dur * 0.5f);
                v.Breath = 1f;
                return v;
            });
            t0 += dur + c.Rng.Range(0.05f, 0.3f);
        }
        SynthDsp.Reverb(b, c.Rate, 0.5f, 0.9f, 0.3f);
        return b;
    }

    /// <summary>
    /// Eases from 0 to 1 with no slope at either end: 0.25 gives about 0.16 and 0.5 gives 0.5. It
    /// does not clamp, so callers must pass 0..1.
    /// </summary>
    private static float SmoothStep(float u) => u * u * (3f - 2f * u);

    /// <summary>
    /// Strings together short, low, very rough syllables at random pitches, then adds jaw clacks
    /// and dulls the whole.
    /// </summary>
    private static float[] SkeletonMutter(Ctx c)
    {
        var b = c.Buffer();
        float L = c.Length, p = c.Pitch;
        // The "o" stands twice, so it is drawn twice as often as any other vowel. The length of 5
        // is repeated in the draws below.
        string vowels = "aoueo";
        float t0 = 0.05f;
        while (t0 < L - 0.25f)
        {
            float dur = c.Rng.Range(0.1f, 0.26f);
            var from = VoiceFrame.Vowel(vowels[c.Rng.Int(0, 5)], 0.88f);
            var to = VoiceFrame.Vowel(vowels[c.Rng.Int(0, 5)], 0.88f);
            float f0 = c.Rng.Range(72f, 95f) * p;
            float d = dur;
            SynthVoice.Render(b, c.Rate, t0, dur, c.Seed + (int)(t0 * 997), 0xF1u, t =>
            {
                var v = VoiceFrame.Lerp(from, to, t / d);
                // Each syllable sinks by 15% from its own starting pitch.
                v.F0 = f0 * (1f - 0.15f * t / d);
                v.Amp = SynthVoice.Envelope(t, d, 0.02f, d * 0.5f);
                v.Breath = 0.35f;
                v.Rough = 0.85f;
                v.Bright = 0.35f;
                return v;
            });
            t0 += dur + c.Rng.Range(0f, 0.12f);
        }
        // the jaw clacks between words
        for (int i = 0; i < 4; i++)
        {
            float t = c.Rng.Range(0.1f, L - 0.2f);
            SynthDsp.Mode(b, c.Rate, t, c.Rng.Range(1700f, 2600f), 0.25f, 0.012f);
            SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t, 0.2f, 0.0002f, 0.003f, Biquad.HighPass(2000f, 0.7f, c.Rate));
        }
        // Runs after the clacks so that they are dulled along with the voice, and before the
        // reverb so that it hears the dulled sound.
        var lp = Biquad.LowPass(3200f, 0.7f, c.Rate);
        for (int i = 0; i < b.Length; i++) b[i] = lp.Process(b[i]);
        SynthDsp.Reverb(b, c.Rate, 0.32f, 0.86f, 0.3f);
        return b;
    }

    /// <summary>
    /// Bursts of 80 to 200 ms with random gaps between them. A click is a narrow noise tick plus a
    /// tone an octave below it, tied to one drawn frequency so the two fuse into one bone.
    /// </summary>
    private static float[] SkeletonRattle(Ctx c)
    {
        var b = c.Buffer();
        float t0 = 0.01f;
        while (t0 < c.Length - 0.2f)
        {
            int clicks = c.Rng.Int(6, 14);
            float span = c.Rng.Range(0.08f, 0.2f);
            for (int i = 0; i < clicks; i++)
            {
                float t = t0 + span * c.Rng.Float();
                float f = c.Rng.Range(1200f, 3400f) * c.Pitch;
                float a = c.Rng.Range(0.3f, 1f);
                SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t, a * 0.6f, 0.0002f, c.Rng.Range(0.002f, 0.006f), Biquad.BandPass(f, 6f, c.Rate));
                SynthDsp.Mode(b, c.Rate, t, f * 0.5f, a * 0.2f, 0.01f);
            }
            t0 += span + c.Rng.Range(0.05f, 0.25f);
        }
        SynthDsp.Reverb(b, c.Rate, 0.22f, 0.8f, 0.3f);
        return b;
    }

    // ------------------------------------------------------------------ ambience and the rest

    private static float[] ChurchDrone(Ctx c)
    {
        // Overlap for the loop: 1.5 s at the usual 8 s, so 9.5 s are rendered. Nothing below is
        // tuned to repeat after c.Length, so the seam depends on this crossfade.
        float fade = MathF.Min(1.5f, c.Length * 0.25f);
        var b = c.Buffer(c.Length + fade);
        float L = c.Length, p = c.Pitch;
        float[] freqs = { 55f, 82.4f, 110f, 146.8f, 164.8f, 220f };
        float[] amps = { 1f, 0.6f, 0.55f, 0.25f, 0.3f, 0.15f };
        var lfoRate = new float[freqs.Length];
        var lfoPhase = new float[freqs.Length];
        for (int k = 0; k < freqs.Length; k++)
        {
            // Six slow swells with their own rates and starting phases, so the partials drift in
            // and out at different times.
            lfoRate[k] = c.Rng.Range(0.05f, 0.2f);
            lfoPhase[k] = c.Rng.Range(0f, 6.28f);
        }
        var air = Biquad.LowPass(420f, 0.7f, c.Rate);
        var swell = new SmoothNoise(c.Seed, 0xB1u, 0.4f, c.Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / c.Rate;
            float v = 0;
            for (int k = 0; k < freqs.Length; k++)
            {
                float f = freqs[k] * p;
                float lfo = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * lfoRate[k] * t + lfoPhase[k]);
                // The copy 0.31 Hz higher beats against each partial about once every 3.2 s. That
                // offset is added after the pitch, so the beat stays as slow at any pitch.
                v += amps[k] * lfo * (MathF.Sin(2f * MathF.PI * f * t) + 0.6f * MathF.Sin(2f * MathF.PI * (f + 0.31f) * t) + 0.15f * MathF.Sin(4f * MathF.PI * f * t));
            }
            v += air.Process(c.Rng.Signed()) * 2.2f * (0.7f + 0.3f * swell.Next());
            b[i] = v;
        }
        // a far choir on "oo"
        var oo = VoiceFrame.Vowel('u');
        // Rendered over the overlap as well; a choir ending at L would be missing from the part
        // blended into the start.
        SynthVoice.Render(b, c.Rate, 0f, L + fade, c.Seed, 0xB2u, t =>
        {
            var v = oo;
            v.F0 = 110f * p * (1f + 0.004f * MathF.Sin(2f * MathF.PI * 0.3f * t));
            v.Amp = 0.9f * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * t / (L + fade)));
            v.Breath = 0.2f;
            v.Bright = 0.1f;
            return v;
        });
        SynthDsp.Reverb(b, c.Rate, 0.5f, 0.9f, 0.4f);
        return SynthDsp.LoopCrossfade(b, (int)(L * c.Rate), (int)(fade * c.Rate));
    }

    private static float[] Wind(Ctx c)
    {
        // One noise source goes through a broad band and a narrow whistle, both steered by slow
        // random walks. As in the drone, a quarter of the length, here at most 1.2 s, is added for
        // the crossfade.
        float fade = MathF.Min(1.2f, c.Length * 0.25f);
        var b = c.Buffer(c.Length + fade);
        var band = new Biquad();
        var whistle = new Biquad();
        var centre = new SmoothNoise(c.Seed, 0xB3u, 0.35f, c.Rate);
        var gust = new SmoothNoise(c.Seed, 0xB4u, 0.25f, c.Rate);
        var tone = new SmoothNoise(c.Seed, 0xB5u, 0.2f, c.Rate);
        var lp = Biquad.LowPass(2500f, 0.7f, c.Rate);
        for (int i = 0; i < b.Length; i++)
        {
            // All three walks are stepped on every sample, though two of them matter only on every
            // 64th: they are built for the sample rate, and stepping them less often would slow
            // their movement.
            float cn = centre.Next(), g = gust.Next(), tn = tone.Next();
            if (i % 64 == 0)
            {
                band.SetBandPass((550f + 300f * cn) * c.Pitch, 1.6f, c.Rate);
                whistle.SetBandPass((1150f + 250f * tn) * c.Pitch, 28f, c.Rate);
            }
            float n = c.Rng.Signed();
            float level = 0.55f + 0.45f * g;
            // The whistle is heard only while the gust is above zero, so it comes and goes with
            // the stronger wind.
            b[i] = lp.Process(band.Process(n) * level + whistle.Process(n) * 0.5f * MathF.Max(0, g));
        }
        return SynthDsp.LoopCrossfade(b, (int)(c.Length * c.Rate), (int)(fade * c.Rate));
    }

    /// <summary>
    /// The plate sinks with two low modes, a thud and grit; a tone swelling in from 120 ms answers
    /// it.
    /// </summary>
    private static float[] StonePlate(Ctx c)
    {
        var b = c.Buffer();
        float p = c.Pitch;
        SynthDsp.Mode(b, c.Rate, 0.003f, 82f * p, 0.8f, 0.22f, 0.004f);
        SynthDsp.Mode(b, c.Rate, 0.003f, 141f * p, 0.5f, 0.14f, 0.004f);
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, 0.002f, 0.6f, 0.004f, 0.07f, Biquad.LowPass(650f, 0.8f, c.Rate));
        Grit(c, b, 0.005f, 0.25f, 18, 0.2f, 1500f, 4000f);
        // the answer of the lock: a low, beating fifth that swells and fades
        int s0 = (int)(0.12f * c.Rate);
        // Does nothing when the sound is shorter than 120 ms, as s0 then lies past the end.
        for (int i = s0; i < b.Length; i++)
        {
            float t = (float)(i - s0) / c.Rate;
            float env = MathF.Min(1f, t / 0.25f) * MathF.Exp(-t / 0.6f);
            // The 110.7 Hz tone beats against the 110 Hz one about every 1.4 s at pitch 1.
            b[i] += 0.35f * env * (MathF.Sin(2f * MathF.PI * 110f * p * t) + 0.7f * MathF.Sin(2f * MathF.PI * 164.8f * p * t)
                + 0.5f * MathF.Sin(2f * MathF.PI * 110.7f * p * t) + 0.25f * MathF.Sin(2f * MathF.PI * 220f * p * t));
        }
        SynthDsp.Reverb(b, c.Rate, 0.4f, 0.88f, 0.3f);
        return b;
    }

    private static float[] Bell(Ctx c)
    {
        // Eight partials with fixed ratios and decays, so seeds differ only in the noise of the
        // strike.
        var b = c.Buffer();
        // s stretches the decays with the length: at 7 s the bell rings twice as long as at the
        // usual 3.5 s.
        float f = 660f * c.Pitch, s = c.Length / 3.5f;
        float[] ratio = { 0.5f, 1f, 1.2f, 1.5f, 2f, 2.5f, 3f, 4.2f };
        float[] amp = { 0.4f, 1f, 0.6f, 0.35f, 0.5f, 0.2f, 0.15f, 0.1f };
        float[] dec = { 3.2f, 2.4f, 1.9f, 1.5f, 1.2f, 0.85f, 0.65f, 0.4f };
        for (int k = 0; k < ratio.Length; k++)
        {
            SynthDsp.Mode(b, c.Rate, 0.002f, f * ratio[k], amp[k], dec[k] * s * 0.45f, 0.002f);
            // A second copy 0.25% sharp and half as strong: for the 660 Hz partial that is 1.65 Hz
            // away, so the ringing throbs slowly.
            SynthDsp.Mode(b, c.Rate, 0.002f, f * ratio[k] * 1.0025f, amp[k] * 0.5f, dec[k] * s * 0.45f, 0.002f); // the beat of a real bell
        }
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, 0.001f, 0.3f, 0.0003f, 0.004f, Biquad.HighPass(2500f, 0.7f, c.Rate));
        SynthDsp.Reverb(b, c.Rate, 0.3f, 0.86f, 0.25f);
        return b;
    }

    /// <summary>
    /// Adds one pass of swept noise that swells and fades within its own time. Pitch is applied
    /// here, so callers give lo and hi unscaled.
    /// </summary>
    private static void Whoosh(Ctx c, float[] b, float start, float dur, float lo, float hi, float amp)
    {
        int s0 = (int)(start * c.Rate);
        // The sweep and envelope below run over this limited count, so a pass that meets the end
        // of the buffer is shortened and still fades to nothing; a count of zero or less adds
        // nothing.
        int n = Math.Min(b.Length - s0, (int)(dur * c.Rate));
        var bp = new Biquad();
        for (int i = 0; i < n; i++)
        {
            float u = (float)i / n;
            // The 0.8 lets the sweep turn back before the end: from 700 Hz it reaches 2600 at u =
            // 0.625 and closes near 1820.
            if (i % 32 == 0) bp.SetBandPass((lo + (hi - lo) * MathF.Sin(MathF.PI * u * 0.8f)) * c.Pitch, 1.4f, c.Rate);
            float env = MathF.Pow(MathF.Sin(MathF.PI * u), 1.5f);
            b[s0 + i] += amp * env * bp.Process(c.Rng.Signed());
        }
    }

    private static float[] ThrowWhoosh(Ctx c)
    {
        var b = c.Buffer();
        // Covers 85% of the length, leaving the rest for the reverb to die away in.
        Whoosh(c, b, 0.005f, c.Length * 0.85f, 700f, 2600f, 1f);
        SynthDsp.Reverb(b, c.Rate, 0.12f, 0.7f, 0.4f);
        return b;
    }

    /// <summary>
    /// A crack with two ringing modes, then 35 or more small shards and a low splash beneath them.
    /// </summary>
    private static float[] GlassBreak(Ctx c)
    {
        var b = c.Buffer();
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, 0.001f, 1f, 0.0002f, 0.012f, Biquad.HighPass(2000f, 0.7f, c.Rate));
        SynthDsp.Mode(b, c.Rate, 0.001f, 1450f * c.Pitch, 0.3f, 0.12f);
        SynthDsp.Mode(b, c.Rate, 0.001f, 3900f * c.Pitch, 0.2f, 0.08f);
        int shards = c.Rng.Int(35, 55);
        float span = MathF.Min(0.8f, c.Length * 0.65f);
        for (int i = 0; i < shards; i++)
        {
            // Squaring the draw crowds the shards into the beginning: a draw of 0.5 falls at a
            // quarter of the span.
            float t = span * MathF.Pow(c.Rng.Float(), 2f);
            float a = c.Rng.Range(0.1f, 0.45f) * MathF.Exp(-t / 0.35f);
            float f = c.Rng.Range(2500f, 9000f) * c.Pitch;
            SynthDsp.Mode(b, c.Rate, t, f, a, c.Rng.Range(0.015f, 0.07f));
            SynthDsp.Mode(b, c.Rate, t, f * c.Rng.Range(1.4f, 2.2f), a * 0.4f, c.Rng.Range(0.01f, 0.04f));
        }
        // the potion spilling
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, 0.01f, 0.35f, 0.01f, 0.15f, Biquad.LowPass(800f, 0.8f, c.Rate));
        SynthDsp.Reverb(b, c.Rate, 0.28f, 0.84f, 0.25f);
        return b;
    }

    private static float[] SwordSwing(Ctx c)
    {
        var b = c.Buffer();
        // The moment of the clash, which also sets how long the swing lasts: 0.3 s at the usual
        // 0.9 s. Shortening the sound brings both forward together.
        float hit = MathF.Min(0.3f, c.Length * 0.35f);
        Whoosh(c, b, 0.01f, hit, 500f, 1900f, 1f);
        float f = c.Rng.Range(1080f, 1220f) * c.Pitch;
        float[] ratio = { 1f, 2.37f, 3.56f, 4.87f };
        float[] dec = { 0.35f, 0.2f, 0.12f, 0.08f };
        for (int k = 0; k < ratio.Length; k++) SynthDsp.Mode(b, c.Rate, hit, f * ratio[k], 0.5f / (k + 1), dec[k]);
        SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, hit, 0.8f, 0.0003f, 0.01f, Biquad.HighPass(1500f, 0.7f, c.Rate));
        SynthDsp.Reverb(b, c.Rate, 0.22f, 0.82f, 0.3f);
        return b;
    }

    private static float[] Arrows(Ctx c)
    {
        var b = c.Buffer();
        // the strings let go: a plucked string (Karplus-Strong), then the shafts fly past
        int period = Math.Max(2, (int)(c.Rate / (175f * c.Pitch)));
        var ring = new float[period];
        for (int i = 0; i < period; i++) ring[i] = c.Rng.Signed();
        int n = Math.Min(b.Length, (int)(0.35f * c.Rate));
        int p = 0;
        for (int i = 0; i < n; i++)
        {
            int q = (p + 1) % period;
            float v = ring[p];
            // Averaging neighbouring samples takes away treble on each round, so the pluck starts
            // as noise and mellows into a tone; the 0.996 makes it lose strength as well.
            ring[p] = 0.996f * 0.5f * (ring[p] + ring[q]);
            b[i] += 0.6f * v * MathF.Exp(-i / (0.12f * c.Rate));
            p = q;
        }
        int arrows = c.Rng.Int(3, 6);
        for (int k = 0; k < arrows; k++)
            Whoosh(c, b, 0.04f + k * c.Rng.Range(0.02f, 0.06f), c.Rng.Range(0.18f, 0.3f), 1200f, 3200f, 0.6f);
        SynthDsp.Reverb(b, c.Rate, 0.2f, 0.8f, 0.3f);
        return b;
    }

    private static float[] Mechanism(Ctx c)
    {
        // Random ticks, 18 a second when the walk is at zero, excite two wooden resonances over a
        // rumble; gear knocks and a closing thump are added afterwards.
        var b = c.Buffer();
        var wood1 = Biquad.BandPass(310f * c.Pitch, 12f, c.Rate);
        var wood2 = Biquad.BandPass(690f * c.Pitch, 10f, c.Rate);
        var rumble = Biquad.LowPass(110f, 0.8f, c.Rate);
        var rateWalk = new SmoothNoise(c.Seed, 0xC7u, 1.5f, c.Rate);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float u = (float)i / b.Length;
            phase += (18f + 8f * rateWalk.Next()) / c.Rate;
            float exc = 0;
            if (phase >= 1f)
            {
                phase -= 1f;
                exc = c.Rng.Range(0.5f, 1f) * 4f;
            }
            // Fades in over the first tenth and out over the last sixth. It shapes the filters'
            // output, so the ringing fades with it.
            float env = MathF.Min(1f, u * 10f) * MathF.Min(1f, (1f - u) * 6f);
            b[i] = env * (wood1.Process(exc) + 0.6f * wood2.Process(exc) + rumble.Process(c.Rng.Signed()) * 1.2f);
        }
        for (float t = 0.1f; t < c.Length - 0.3f; t += c.Rng.Range(0.15f, 0.4f))
        {
            float f = c.Rng.Range(900f, 1400f) * c.Pitch;
            SynthDsp.Mode(b, c.Rate, t, f, 0.15f, 0.05f);
            SynthDsp.Mode(b, c.Rate, t, f * 2.7f, 0.08f, 0.03f);
        }
        // The thump comes 0.3 s before the end, where the knocks above also stop, so it is heard
        // as the works coming to rest.
        SynthDsp.Mode(b, c.Rate, c.Length - 0.3f, 70f * c.Pitch, 0.6f, 0.1f, 0.003f);
        SynthDsp.Reverb(b, c.Rate, 0.3f, 0.86f, 0.3f);
        return b;
    }

    // ------------------------------------------------------------------ dread

    // one beat of a heart at rest, lub-dub, as felt more than heard: a loop of one second (pitch it up to race)
    private static float[] Heartbeat(Ctx c)
    {
        var b = c.Buffer();
        float p = c.Pitch;
        // Rendered without overlap or reverb: the second beat starts at 0.27 s with decays of at
        // most 0.06 s, so at the usual 1 s the end has long fallen silent and meets a quiet start.
        // The pitch moves the tones but not the times of the beats.
        foreach (var (t, amp) in new[] { (0.02f, 1f), (0.27f, 0.62f) })
        {
            SynthDsp.Mode(b, c.Rate, t, 46f * p, amp, 0.06f, 0.012f);
            SynthDsp.Mode(b, c.Rate, t + 0.004f, 71f * p, amp * 0.5f, 0.04f, 0.01f);
            SynthDsp.NoiseHit(b, c.Rate, ref c.Rng, t, amp * 0.12f, 0.01f, 0.03f, Biquad.LowPass(180f * p, 0.7f, c.Rate));
        }
        return b;
    }

    // a frightened breath: a quick inhale and a shaking exhale through the mouth, looping
    private static float[] Breath(Ctx c)
    {
        float fade = 0.4f;
        var b = c.Buffer(c.Length + fade);
        var band = new Biquad();
        var shake = new SmoothNoise(c.Seed, 0xC1u, 9f, c.Rate);
        for (int i = 0; i < b.Length; i++)
        {
            // Wraps at c.Length, so the 0.4 s of overlap runs through the start of the breath
            // again and the crossfade blends matching moments.
            float t = (float)i / c.Rate % c.Length;
            float inhale = Env(t, 0.05f, 0.35f, 0.9f);
            float exhale = Env(t, 1.1f, 0.25f, 1.3f);
            // The colour changes at 1 s, in the silence between the inhale, over by 0.9 s, and the
            // exhale, which starts at 1.1 s, so the switch is not heard.
            if (i % 64 == 0) band.SetBandPass((t < 1f ? 1500f : 900f) * c.Pitch, 0.8f, c.Rate);
            float level = inhale * 0.8f + exhale * (0.75f + 0.25f * shake.Next());
            b[i] = band.Process(c.Rng.Signed()) * level;
        }
        return SynthDsp.LoopCrossfade(b, (int)(c.Length * c.Rate), (int)(fade * c.Rate));
    }

    // the rustle of a long woollen habit dragging over stone: a soft, shifting hiss, looping
    private static float[] ClothRustle(Ctx c)
    {
        float fade = 0.5f;
        var b = c.Buffer(c.Length + fade);
        var band = new Biquad();
        var swell = new SmoothNoise(c.Seed, 0xC2u, 1.7f, c.Rate);
        var grain = new SmoothNoise(c.Seed, 0xC3u, 14f, c.Rate);
        var lp = Biquad.LowPass(3800f, 0.7f, c.Rate);
        for (int i = 0; i < b.Length; i++)
        {
            // Both walks advance once per sample: the slow one moves colour and loudness together,
            // the quick one adds grain when above zero.
            float sw = swell.Next(), gr = grain.Next();
            if (i % 64 == 0) band.SetBandPass((1900f + 700f * sw) * c.Pitch, 0.9f, c.Rate);
            float level = 0.45f + 0.35f * sw + 0.2f * MathF.Max(0, gr);
            b[i] = lp.Process(band.Process(c.Rng.Signed()) * level);
        }
        return SynthDsp.LoopCrossfade(b, (int)(c.Length * c.Rate), (int)(fade * c.Rate));
    }

    // rises over "rise" seconds from "start", holds, falls away by "end"
    private static float Env(float t, float start, float rise, float end)
    {
        if (t < start || t > end) return 0f;
        if (t < start + rise) return SmoothStep((t - start) / rise);
        // The fall starts as soon as the rise is complete: with start 0.05, rise 0.35 and end 0.9
        // the value is 1 at 0.4 s, 0.5 at 0.65 s and 0 at 0.9 s. The Max keeps the divisor above
        // zero when the rise leaves no time for a fall.
        return SmoothStep(1f - (t - start - rise) / MathF.Max(1e-3f, end - start - rise));
    }
}
