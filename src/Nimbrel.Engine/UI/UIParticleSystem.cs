using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>
/// Particles drawn in the interface (sparkles of an unlock, a burst behind a rank): a burst and an optional stream,
/// each particle flying from the rectangle's centre with a speed, a direction within a spread, gravity and drag,
/// shrinking and fading between start and end values. Particles live in a fixed array (no allocation while it
/// plays); it runs on unscaled time unless told otherwise.
/// </summary>
public sealed class UIParticleSystem : Graphic
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private Random _random = new(1);
    private float _emitted;
    private float _elapsed;
    private bool _emitting;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Rotation;
        public float Spin;
    }

    /// <summary>The picture of a particle; without one a particle is a round dot.</summary>
    public Sprite? Sprite { get; set; }

    public int MaxParticles
    {
        get => _particles.Length;
        set => _particles = new Particle[Math.Max(1, value)];
    }

    /// <summary>Particles sent out at once when it plays.</summary>
    public int Burst { get; set; } = 24;

    /// <summary>Particles a second while it emits (for <see cref="Duration"/> seconds).</summary>
    public float Rate { get; set; }

    public float Duration { get; set; }

    /// <summary>Seconds a particle lives (a random value between x and y).</summary>
    public Vector2 Lifetime { get; set; } = new(0.5f, 0.9f);

    /// <summary>Starting speed in units a second (between x and y).</summary>
    public Vector2 Speed { get; set; } = new(250f, 600f);

    /// <summary>Direction in degrees (0: up, clockwise) and the spread around it.</summary>
    public float Angle { get; set; }

    public float Spread { get; set; } = 360f;

    /// <summary>Units a second squared, downwards.</summary>
    public float Gravity { get; set; }

    /// <summary>The share of its speed a particle loses a second.</summary>
    public float Drag { get; set; } = 0.8f;

    /// <summary>Starting size in units (between x and y).</summary>
    public Vector2 StartSize { get; set; } = new(10f, 22f);

    /// <summary>The size at the end of life as a share of the start size.</summary>
    public float EndSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Turning speed in degrees a second (between x and y).</summary>
    public Vector2 Spin { get; set; } = new(-180f, 180f);

    public bool UseUnscaledTime { get; set; } = true;

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>The random sequence (a fixed seed gives the same burst each time).</summary>
    public int Seed
    {
        set => _random = new Random(value);
    }

    /// <summary>True while it emits or any particle lives.</summary>
    public bool IsAlive => _emitting || _count > 0;

    public int ParticleCount => _count;

    public void Play()
    {
        _emitting = Duration > 0f && Rate > 0f;
        _elapsed = 0f;
        _emitted = 0f;
        Emit(Burst);
    }

    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            _count = 0;
        }
    }

    /// <summary>Sends out a number of particles now (as many as there is room for).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            var angle = (Angle + (float)(_random.NextDouble() - 0.5) * Spread) * MathF.PI / 180f;
            var speed = Between(Speed);
            ref var p = ref _particles[_count++];
            p.Position = Vector2.Zero;
            p.Velocity = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * speed;
            p.Age = 0f;
            p.Life = MathF.Max(0.01f, Between(Lifetime));
            p.Size = Between(StartSize);
            p.Rotation = (float)_random.NextDouble() * 360f;
            p.Spin = Between(Spin);
        }
    }

    private float Between(Vector2 range) => range.X + (range.Y - range.X) * (float)_random.NextDouble();

    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void Update()
    {
        var dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        if (_emitting)
        {
            _elapsed += dt;
            _emitted += Rate * dt;
            var whole = (int)_emitted;
            _emitted -= whole;
            Emit(whole);
            if (_elapsed >= Duration)
            {
                _emitting = false;
            }
        }

        var keep = MathF.Max(0f, 1f - Drag * dt);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }

            p.Velocity = new Vector2(p.Velocity.X * keep, p.Velocity.Y * keep + Gravity * dt);
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    public override void Draw(IRenderBackend renderer)
    {
        if (_count == 0)
        {
            return;
        }

        var rect = RectTransform;
        var centre = rect.GetScreenRect().Center;
        var scale = rect.ScreenScale.Y;
        var tint = Color * Tint;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var t = p.Age / p.Life;
            var c = Color.Lerp(StartColor, EndColor, t) * tint;
            c = c with { A = c.A * InheritedAlpha };
            if (c.A <= 0f)
            {
                continue;
            }

            var size = p.Size * (1f + (EndSize - 1f) * t) * scale;
            var at = centre + p.Position * scale;
            if (Sprite is { } sprite)
            {
                renderer.DrawTexture(sprite.Texture, sprite.Rect, new RectF(at.X - size / 2, at.Y - size / 2, size, size), p.Rotation, c);
            }
            else
            {
                renderer.DrawCircle(at, size / 2, c);
            }
        }
    }
}
