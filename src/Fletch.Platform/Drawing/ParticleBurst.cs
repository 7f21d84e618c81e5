using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// A burst of particles thrown out from its object when played, drawn in its start colour and
/// fading out over their life. Particles live in the object's world frame at the moment of the
/// burst plus their own motion, so the burst follows its object (it goes when the object goes).
/// </summary>
public sealed class ParticleBurst : Drawable
{
    public Colour32 startColour = Colour32.White;
    [ContentRange(0, ContentLibrary.MostParticles)]
    public int count = 16;
    public float speed = 2.5f;
    public float lifetime = 0.6f;
    public float size = 0.18f;
    public float gravity = 2f;
    public Sprite? sprite;
    public bool playOnCreate;

    public struct Particle
    {
        public Vector2 Offset;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    // Particle scatter is cosmetic: its own generator keeps the game's random draws unaffected.
    private uint _noise = 0x9E3779B9u;

    public int AliveCount => _alive;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    public void Play()
    {
        if (_particles.Length < count) _particles = new Particle[Math.Max(count, 4)];
        _noise ^= (uint)CreationIndex * 2654435761u;
        _alive = Math.Max(0, count);
        for (int i = 0; i < _alive; i++)
        {
            float angle = Next() * MathF.Tau;
            float s = speed * (0.45f + 0.55f * Next());
            _particles[i] = new Particle
            {
                Offset = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * s,
                Age = 0f,
                Life = lifetime * (0.6f + 0.4f * Next()),
                Size = size * (0.6f + 0.4f * Next()),
            };
        }
    }

    public bool IsPlaying => _alive > 0;

    private float Next()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / 16777216f;
    }

    internal void Advance(float dt)
    {
        if (_alive == 0 || dt <= 0f) return;
        int write = 0;
        for (int i = 0; i < _alive; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= gravity * dt;
            p.Offset += p.Velocity * dt;
            _particles[write++] = p;
        }
        _alive = write;
    }

    internal override void Attached()
    {
        base.Attached();
        Runtime.Drawing.Bursts.Add(this);
        if (playOnCreate) Play();
    }

    internal override void Detached()
    {
        base.Detached();
        Runtime.Drawing.Bursts.Remove(this);
    }
}
