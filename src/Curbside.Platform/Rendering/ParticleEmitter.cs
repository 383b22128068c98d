using System.Numerics;

namespace Curbside.Platform;

/// <summary>One live particle. Position is in world space for world-space emitters, else in the emitter's
/// local frame.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Rotation;
}

/// <summary>Emits camera-facing particles (rain, exhaust, smoke, water spray, fire). Simulated on the frame
/// clock so headless tests see the same particles a window would draw.</summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles per second while emitting.</summary>
    public float Rate = 20f;
    public float Lifetime = 1.5f;
    /// <summary>Initial speed along the emitter's +Z, spread within ConeAngle degrees.</summary>
    public float Speed = 2f;
    public float SpeedJitter = 0.3f;
    public float ConeAngle = 15f;
    public float StartSize = 0.3f;
    public float EndSize = 0.8f;
    public Color StartColor = new(1, 1, 1, 0.8f);
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Acceleration in world space, metres per second squared (gravity for spray, lift for smoke).</summary>
    public Vector3 Acceleration = Vector3.Zero;
    /// <summary>Drag per second: the fraction of velocity lost each second.</summary>
    public float Damping;
    /// <summary>World-space particles stay where they were emitted when the emitter moves (exhaust); local
    /// ones move with it (a flame on a torch).</summary>
    public bool WorldSpace = true;
    /// <summary>Random start positions within a box of this size around the emitter (rain).</summary>
    public Vector3 EmitBox = Vector3.Zero;
    public int MaxParticles = 500;
    public bool Emitting = true;
    /// <summary>Additive blending makes fire and sparks glow; otherwise particles are alpha-blended.</summary>
    public bool Additive;
    public int Seed = 1;

    private Particle[] particles = new Particle[16];
    private int count;
    private float carry;
    private Random rng = new(1);
    private bool seeded;

    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play() => Emitting = true;
    public void Stop() => Emitting = false;
    public void Clear() { count = 0; carry = 0; }

    protected override void OnCloned(Component original)
    {
        particles = new Particle[16];
        count = 0;
        carry = 0;
        seeded = false;
    }

    /// <summary>Emits n particles at once (a crash puff, a splash).</summary>
    public void Emit(int n)
    {
        if (!seeded) { rng = new Random(Seed); seeded = true; }
        for (int i = 0; i < n && count < MaxParticles; i++) Spawn();
    }

    protected override void OnFrame() => Simulate(GameTime.DeltaTime);

    /// <summary>Advances the particles by dt seconds and emits the new ones.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (!seeded) { rng = new Random(Seed); seeded = true; }
        float keep = Damping > 0 ? MathF.Max(0, 1 - Damping * dt) : 1f;
        var acc = WorldSpace ? Acceleration : Transform.InverseTransformDirection(Acceleration);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + acc * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!Emitting || Rate <= 0) { carry = 0; return; }
        carry += Rate * dt;
        int due = (int)carry;
        carry -= due;
        for (int i = 0; i < due && count < MaxParticles; i++) Spawn();
    }

    private void Spawn()
    {
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(16, particles.Length * 2), Math.Max(16, MaxParticles)));
        float F() => (float)rng.NextDouble();
        // A direction inside the cone around +Z.
        float cone = ConeAngle * MathF.PI / 180f;
        float cosT = 1 - F() * (1 - MathF.Cos(cone));
        float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
        float phi = F() * MathF.Tau;
        var dirLocal = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
        var offsetLocal = new Vector3((F() - 0.5f) * EmitBox.X, (F() - 0.5f) * EmitBox.Y, (F() - 0.5f) * EmitBox.Z);
        float speed = Speed * (1 + (F() * 2 - 1) * SpeedJitter);
        var p = new Particle { Lifetime = MathF.Max(0.01f, Lifetime), Rotation = F() * 360f };
        if (WorldSpace)
        {
            p.Position = Transform.TransformPoint(offsetLocal);
            p.Velocity = Transform.TransformDirection(dirLocal) * speed;
        }
        else
        {
            p.Position = offsetLocal;
            p.Velocity = dirLocal * speed;
        }
        particles[count++] = p;
    }

    /// <summary>Colour of a particle at a fraction 0..1 of its life.</summary>
    public Color ColorAt(float lifeFraction) => Color.Lerp(StartColor, EndColor, lifeFraction);
    public float SizeAt(float lifeFraction) => StartSize + (EndSize - StartSize) * Math.Clamp(lifeFraction, 0, 1);

    /// <summary>World position of a particle, whichever space it lives in.</summary>
    public Vector3 WorldPosition(in Particle p) => WorldSpace ? p.Position : Transform.TransformPoint(p.Position);
}
