using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>One live particle of a <see cref="ParticleSystem"/>.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float Spin;
}

/// <summary>
/// Simple particles simulated on the processor every frame: a burst and/or a steady rate of emission from
/// a box or sphere around the object, in a cone around <see cref="Direction"/>; each particle lives its
/// lifetime under gravity and drag, changing from the start colour to the end colour, and is drawn as a
/// soft round sprite facing the camera. Dust puffs, sparks, magic, fog wisps, flame glows.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _cycleTime;
    private float _emitDebt;
    private bool _playing;
    private bool _burstDone;
    private bool _played;
    private Bounds _bounds;
    private Random? _random;

    public bool PlayOnAwake { get; set; } = true;
    public bool Looping { get; set; } = true;
    /// <summary>Seconds of one emission cycle; a system that does not loop stops emitting after it.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Particles emitted per second while playing.</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int Burst { get; set; }
    public int MaxParticles { get; set; } = 200;

    public float Lifetime { get; set; } = 2f;
    /// <summary>Each particle's lifetime, speed and size vary by up to this fraction.</summary>
    public float Randomness { get; set; } = 0.3f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.2f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeScale { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>The colour at the end of life; the colour runs from the start colour to it.</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Fraction of the life over which a new particle fades in.</summary>
    public float FadeIn { get; set; } = 0.1f;
    /// <summary>Multiple of the earth's gravity pulling down (negative rises like smoke).</summary>
    public float Gravity { get; set; }
    /// <summary>Share of the speed lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Random push per second (smoke curls, drifting fog).</summary>
    public float Turbulence { get; set; }
    /// <summary>Main direction of emission in the object's space.</summary>
    public System.Numerics.Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone in degrees (180 in every direction).</summary>
    public float Spread { get; set; } = 25f;
    /// <summary>Particles start anywhere in a sphere of this radius…</summary>
    public float Radius { get; set; }
    /// <summary>…plus a box of these half sizes, both in the object's space.</summary>
    public Vector3 Extents { get; set; }
    /// <summary>Particles stay where they were born when the object moves (true), or move with it.</summary>
    public bool WorldSpace { get; set; } = true;
    /// <summary>Adds light (flames, magic) instead of covering (dust, smoke).</summary>
    public bool Additive { get; set; }
    /// <summary>Covering particles take the light around them.</summary>
    public bool Lit { get; set; } = true;
    /// <summary>Drawn only at high graphics quality.</summary>
    public bool HighQualityOnly { get; set; }
    /// <summary>Removes the object once the system has played, stopped and its last particle died (one-shot effects).</summary>
    public bool DestroyWhenDone { get; set; }

    public bool IsPlaying => _playing;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>The world box around the live particles.</summary>
    public Bounds Bounds => _bounds;

    /// <summary>Starts emitting from the beginning of a cycle (a burst comes at once).</summary>
    public void Play()
    {
        _playing = true;
        _played = true;
        _cycleTime = 0;
        _emitDebt = 0;
        _burstDone = false;
    }

    /// <summary>Stops emitting; the particles alive live out their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now.</summary>
    public void Emit(int count)
    {
        _played = true;
        EnsureCapacity();
        var m = Transform.LocalToWorld;
        var rot = Transform.Rotation;
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(m, rot);
    }

    /// <summary>World position of a particle.</summary>
    internal Vector3 WorldPosition(in Particle p) => WorldSpace ? p.Position : Vector3.Transform(p.Position, Transform.LocalToWorld);

    internal void Simulate(float dt, Runtime runtime)
    {
        _random ??= new Random(runtime.Rendering.NextSeed());
        EnsureCapacity();
        if (dt > 0)
        {
            // age and move
            float drag = MathF.Max(0, 1 - Drag * dt);
            var g = new Vector3(0, -9.81f * Gravity * dt, 0);
            int w = 0;
            for (int i = 0; i < _count; i++)
            {
                var p = _particles[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime) continue;
                p.Velocity = p.Velocity * drag + g;
                if (Turbulence > 0) p.Velocity += RandomInSphere() * (Turbulence * dt);
                p.Position += p.Velocity * dt;
                p.Rotation += p.Spin * dt;
                _particles[w++] = p;
            }
            _count = w;

            if (_playing)
            {
                var m = Transform.LocalToWorld;
                var rot = Transform.Rotation;
                if (!_burstDone)
                {
                    _burstDone = true;
                    for (int i = 0; i < Burst && _count < _particles.Length; i++) Spawn(m, rot);
                }
                _emitDebt += Rate * dt;
                while (_emitDebt >= 1f)
                {
                    _emitDebt -= 1f;
                    if (_count < _particles.Length) Spawn(m, rot);
                }
                _cycleTime += dt;
                if (_cycleTime >= Duration && Duration > 0)
                {
                    if (Looping)
                    {
                        _cycleTime -= Duration;
                        _burstDone = false;
                    }
                    else
                    {
                        _playing = false;
                    }
                }
            }
        }
        UpdateBounds();
        if (DestroyWhenDone && _played && !IsAlive && !GameObject.IsRemoved) runtime.Destroy(GameObject);
    }

    private void EnsureCapacity()
    {
        int max = Math.Clamp(MaxParticles, 0, 100_000);
        if (_particles.Length == max) return;
        Array.Resize(ref _particles, max);
        _count = Math.Min(_count, max);
    }

    private void Spawn(in Matrix4x4 world, Quaternion rotation)
    {
        var rnd = _random ??= new Random(1);
        float Vary() => 1f + Randomness * ((float)rnd.NextDouble() * 2f - 1f);
        var local = Vector3.Zero;
        if (Radius > 0) local += RandomInSphere() * Radius;
        if (Extents != Vector3.Zero)
            local += new Vector3(Extents.X * ((float)rnd.NextDouble() * 2 - 1), Extents.Y * ((float)rnd.NextDouble() * 2 - 1), Extents.Z * ((float)rnd.NextDouble() * 2 - 1));
        var dir = RandomInCone(Direction.LengthSquared() > 1e-9f ? Vector3.Normalize(Direction) : Vector3.UnitY, Spread);
        var p = new Particle
        {
            Lifetime = MathF.Max(0.01f, Lifetime * Vary()),
            Size = MathF.Max(0, StartSize * Vary()),
            Rotation = (float)rnd.NextDouble() * MathF.Tau,
            Spin = ((float)rnd.NextDouble() * 2 - 1) * 0.6f,
        };
        float speed = StartSpeed * Vary();
        if (WorldSpace)
        {
            p.Position = Vector3.Transform(local, world);
            p.Velocity = Vector3.Transform(dir, rotation) * speed;
        }
        else
        {
            p.Position = local;
            p.Velocity = dir * speed;
        }
        _particles[_count++] = p;
    }

    private Vector3 RandomInSphere()
    {
        var rnd = _random!;
        while (true)
        {
            var v = new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private Vector3 RandomInCone(Vector3 axis, float halfAngleDeg)
    {
        var rnd = _random!;
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDeg, 0f, 180f) * MathX.Deg2Rad);
        float cos = 1f - (float)rnd.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = (float)rnd.NextDouble() * MathF.Tau;
        var t = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var b = Vector3.Cross(axis, t);
        return axis * cos + (t * MathF.Cos(phi) + b * MathF.Sin(phi)) * sin;
    }

    private void UpdateBounds()
    {
        if (_count == 0)
        {
            _bounds = new Bounds(Transform.Position, default);
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float size = 0;
        for (int i = 0; i < _count; i++)
        {
            min = Vector3.Min(min, _particles[i].Position);
            max = Vector3.Max(max, _particles[i].Position);
            size = MathF.Max(size, _particles[i].Size);
        }
        var b = Bounds.FromMinMax(min - new Vector3(size), max + new Vector3(size * MathF.Max(1, EndSizeScale)));
        _bounds = WorldSpace ? b : b.Transform(Transform.LocalToWorld);
    }

    /// <summary>Colour and size of a particle at its age.</summary>
    internal (Color Color, float Size) Look(in Particle p)
    {
        float t = p.Age / p.Lifetime;
        var c = Color.Lerp(StartColor, EndColor, t);
        if (FadeIn > 0 && t < FadeIn) c = c with { A = c.A * (t / FadeIn) };
        return (c, p.Size * (1f + (EndSizeScale - 1f) * t));
    }

    internal override void Attach(Runtime runtime)
    {
        runtime.Rendering.Add(this);
        if (PlayOnAwake) Play();
    }

    internal override void Detach(Runtime runtime)
    {
        runtime.Rendering.Remove(this);
        _playing = false;
        _count = 0;
    }

    protected internal override void OnCloned()
    {
        _particles = Array.Empty<Particle>();
        _count = 0;
        _playing = false;
        _played = false;
        _random = null;
    }
}
