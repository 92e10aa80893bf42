using System.Numerics;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Rendering;

/// <summary>One live particle, in canvas units relative to the emitter's rectangle.</summary>
public struct Particle
{
    public Vector2 Position, Velocity;
    public float Age, Life, Size, Rotation, Spin;
}

/// <summary>
/// Emits particles over its rectangle (rain, snow, dust). The simulation runs on the game clock inside the
/// frame loop; the renderer only draws <see cref="Particles"/>. No allocation once it is warm.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public Sprite? sprite;
    public Color startColor = Color.white;
    /// <summary>Particles per second.</summary>
    public float rate = 60f;
    public float lifetime = 2f;
    public float startSize = 12f;
    public float sizeVariation = 0.3f;
    /// <summary>Mean velocity in canvas units per second (y downwards).</summary>
    public Vector2 velocity = new(0, 600);
    public Vector2 velocityVariation = new(20, 100);
    public float spin;
    /// <summary>Where particles are born: the top edge ("top") or anywhere in the rectangle ("area").</summary>
    public string shape = "top";
    /// <summary>Draw particles as thin streaks along their velocity (rain) instead of squares.</summary>
    public bool streaks;
    public int maxParticles = 600;
    public bool playOnEnable;
    public int seed = 1234;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float toEmit;
    bool playing;
    Random? rng;

    public bool isPlaying => playing;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play()
    {
        playing = true;
        if (particles.Length != maxParticles) { particles = new Particle[maxParticles]; count = 0; }
        rng ??= new Random(seed);
    }

    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) count = 0;
    }

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected override void Update()
    {
        if (!playing && count == 0) return;
        // Particles move every frame while any live or more may come.
        Time.RequestFrame();
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        var r = Node.Rect.WorldRect;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            if (p.Age >= p.Life || p.Position.Y > r.Height + 50)
            {
                particles[i] = particles[--count];
                i--;
            }
        }
        if (playing)
        {
            toEmit += rate * dt;
            while (toEmit >= 1 && count < particles.Length)
            {
                toEmit -= 1;
                Spawn(r);
            }
            if (count >= particles.Length) toEmit = 0;
        }
        GameHost.Current.Dirty = true;
    }

    void Spawn(RectF r)
    {
        var rnd = rng!;
        float Next(float spread) => ((float)rnd.NextDouble() * 2 - 1) * spread;
        var pos = shape == "area"
            ? new Vector2((float)rnd.NextDouble() * r.Width, (float)rnd.NextDouble() * r.Height)
            : new Vector2((float)rnd.NextDouble() * r.Width, -20);
        particles[count++] = new Particle
        {
            Position = pos,
            Velocity = velocity + new Vector2(Next(velocityVariation.X), Next(velocityVariation.Y)),
            Life = lifetime * (0.8f + 0.4f * (float)rnd.NextDouble()),
            Size = startSize * (1 + Next(sizeVariation)),
            Spin = Next(spin),
        };
    }
}
