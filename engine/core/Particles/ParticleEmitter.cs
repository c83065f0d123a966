using System.Numerics;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.Particles;

/// <summary>
/// A small particle effect in the node's space: particles leave the pivot at <see cref="Rate"/> per second
/// (or in bursts), fly in a cone around <see cref="Direction"/>, fall with <see cref="Gravity"/>, and
/// fade and resize from start to end values over their life. Seeded, so runs repeat.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IDrawable
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;
    private Random _random = new(1);
    private int _seed = 1;
    private bool _playing = true;

    public Sprite? Sprite;
    public float Rate = 20f;
    public int MaxParticles = 64;
    public float Lifetime = 1f;
    public float MinSpeed = 50f;
    public float MaxSpeed = 120f;

    /// <summary>Degrees, counter-clockwise from +x.</summary>
    public float Direction = 90f;

    /// <summary>Full cone width in degrees.</summary>
    public float Spread = 30f;

    public Vector2 Gravity;
    public float StartSize = 16f;
    public float EndSize = 4f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);

    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    public int AliveCount => _count;
    public bool IsPlaying => _playing;

    public void Play() => _playing = true;

    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Burst(int count)
    {
        for (int i = 0; i < count; i++) Emit();
    }

    private void Emit()
    {
        int max = Math.Clamp(MaxParticles, 0, 4096);
        if (_count >= max) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(max, _particles.Length * 2));
        float angle = (Direction + ((float)_random.NextDouble() - 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = MinSpeed + (float)_random.NextDouble() * MathF.Max(0f, MaxSpeed - MinSpeed);
        _particles[_count++] = new Particle
        {
            Position = Vector2.Zero,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Life = MathF.Max(0.01f, Lifetime),
        };
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (_playing && Rate > 0f && float.IsFinite(Rate))
        {
            _emitDebt += Rate * dt;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Emit();
            }
        }
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    public void Draw(in DrawArgs args)
    {
        var tex = Sprite?.Texture ?? default;
        var src = Sprite?.Source ?? default;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            float size = StartSize + (EndSize - StartSize) * t;
            args.DrawQuad(tex, src, RectF.FromCenter(p.Position, new Vector2(size, size)), Color.Lerp(StartColor, EndColor, t));
        }
    }

    protected internal override void OnCloned(Behaviour original)
    {
        _particles = new Particle[64];
        _count = 0;
        _emitDebt = 0f;
        // the copy draws its own sequence from the template's seed
        _random = new Random(_seed);
    }
}
