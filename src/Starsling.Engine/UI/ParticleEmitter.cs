using System.Numerics;
using Starsling.Engine.Assets;

namespace Starsling.Engine.UI;

/// <summary>
/// A small emitter of sprite particles, drawn as a widget (so panel alpha, clipping and depth apply). Particles are
/// born by bursts and at a steady rate during each cycle of <see cref="Duration"/> seconds, start with a speed in a
/// cone around <see cref="Direction"/>, fall with <see cref="Gravity"/>, slow with <see cref="Drag"/>, spin, and over
/// their lifetime scale, change colour and fade in and out. They live in a fixed pool of
/// <see cref="MaxParticles"/>: no allocation while it runs; a birth with the pool full is skipped.
/// <see cref="IsAlive"/> turns false (and <see cref="Stopped"/> is raised) once emission has ended and the last
/// particle has died.
/// </summary>
public sealed class ParticleEmitter : Widget, IUpdatable
{
    private readonly List<string> spriteNames = new();
    private readonly List<ParticleBurst> bursts = new();
    private Sprite?[] sprites = Array.Empty<Sprite?>();
    // Made at the first birth, so an emitter that is built and sized but never fires allocates no pool.
    private Particle[] particles = Array.Empty<Particle>();
    private int capacity = 64;
    private int count;
    private float cycleTime;
    private float rateCarry;
    private int nextBurst;
    private bool wasAlive;
    private bool startedOnce;
    private Random random = new();
    private int seed;

    /// <summary>The most particles alive at once (the pool's size).</summary>
    public int MaxParticles
    {
        get => capacity;
        set
        {
            var n = Math.Max(1, value);
            if (n != capacity)
            {
                capacity = n;
                if (particles.Length > 0)
                {
                    Array.Resize(ref particles, n);
                }

                count = Math.Min(count, n);
            }
        }
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Start a new cycle when one ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Start emitting when the component starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Particles per second during a cycle.</summary>
    public float Rate { get; set; }

    /// <summary>Bursts of each cycle.</summary>
    public List<ParticleBurst> Bursts => bursts;

    /// <summary>Seconds a particle lives.</summary>
    public FloatRange Lifetime { get; set; } = new(1f, 1.5f);

    /// <summary>Starting speed in units per second.</summary>
    public FloatRange Speed { get; set; } = new(200f, 400f);

    /// <summary>Middle of the cone of starting directions, in degrees (90 = up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Width of the cone in degrees (360 = every way).</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Size of the box around the emitter where particles are born.</summary>
    public Vector2 ShapeSize { get; set; }

    /// <summary>Acceleration in units per second squared (y up).</summary>
    public Vector2 Gravity { get; set; } = new(0f, -800f);

    /// <summary>Share of the velocity lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Starting size (width and height) in units.</summary>
    public FloatRange StartSize { get; set; } = new(32f, 48f);

    /// <summary>Size at death as a multiple of the starting size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Starting rotation in degrees.</summary>
    public FloatRange StartRotation { get; set; } = FloatRange.Of(0f);

    /// <summary>Spin in degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = FloatRange.Of(0f);

    /// <summary>Colour at birth (tinted by the widget colour).</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at death.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Share of the lifetime spent fading in.</summary>
    public float FadeIn { get; set; }

    /// <summary>Share of the lifetime spent fading out at the end.</summary>
    public float FadeOut { get; set; } = 0.3f;

    /// <summary>Particles keep their place in the world when the emitter moves (otherwise they move with it).</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>Count real time instead of game time.</summary>
    public bool UsesRealtime { get; set; }

    /// <summary>Seed of the emitter's random numbers (0: a new seed each run).</summary>
    public int Seed
    {
        get => seed;
        set
        {
            seed = value;
            random = value == 0 ? new Random() : new Random(value);
        }
    }

    /// <summary>True while a cycle runs.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsAlive => IsEmitting || count > 0;

    /// <summary>The particles alive.</summary>
    public int ParticleCount => count;

    /// <summary>Raised once when emission has ended and the last particle died.</summary>
    public event Action<ParticleEmitter>? Stopped;

    /// <summary>Sets the sprites particles pick from at random.</summary>
    public void SetSprites(params string[] names)
    {
        spriteNames.Clear();
        spriteNames.AddRange(names);
        ResolveSprites();
    }

    /// <summary>
    /// Makes the particle pool now instead of at the first birth: for the emitter of a pooled piece, so that its
    /// first burst, in play, allocates nothing.
    /// </summary>
    public void Reserve()
    {
        if (particles.Length != capacity)
        {
            Array.Resize(ref particles, capacity);
        }
    }

    /// <summary>Starts a new cycle from its beginning (living particles carry on).</summary>
    public void Play()
    {
        startedOnce = true;
        cycleTime = 0f;
        rateCarry = 0f;
        nextBurst = 0;
        IsEmitting = true;
        wasAlive = true;
        if (sprites.Length != spriteNames.Count)
        {
            ResolveSprites();
        }

        SortBursts();
    }

    /// <summary>Ends emission; with <paramref name="clear"/> the living particles go too.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear)
        {
            count = 0;
        }
    }

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        if (sprites.Length != spriteNames.Count)
        {
            ResolveSprites();
        }

        wasAlive = true;
        for (var i = 0; i < n && count < capacity; i++)
        {
            Spawn();
        }
    }

    protected internal override bool CullByRect => false;

    protected internal override void Start()
    {
        // The pool is made here, before the emitter's first update, so a first burst in play allocates nothing.
        Reserve();
        if (PlayOnStart && !startedOnce)
        {
            Play();
        }
    }

    void IUpdatable.Update()
    {
        var time = GameObject.Scene.Time;
        var dt = UsesRealtime ? time.RealtimeDeltaTime : time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        Simulate(dt);
        if (IsEmitting)
        {
            // Births come after the step, so a particle is first drawn where it was born.
            FireBursts();
            if (Rate > 0f)
            {
                rateCarry += Rate * dt;
                while (rateCarry >= 1f)
                {
                    rateCarry -= 1f;
                    if (count < capacity)
                    {
                        Spawn();
                    }
                }
            }

            cycleTime += dt;
            if (cycleTime >= Duration - 1e-5f)
            {
                if (Loop)
                {
                    cycleTime = MathF.Max(0f, cycleTime - Duration);
                    nextBurst = 0;
                }
                else
                {
                    IsEmitting = false;
                }
            }
        }

        if (wasAlive && !IsAlive)
        {
            wasAlive = false;
            Stopped?.Invoke(this);
        }
    }

    protected internal override void Fill(UIDrawContext context)
    {
        if (count == 0)
        {
            return;
        }

        var toLocal = Matrix4x4.Identity;
        if (WorldSpace)
        {
            Matrix4x4.Invert(Transform.LocalToWorld, out toLocal);
        }

        var tint = context.Color;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var sprite = p.Sprite >= 0 && p.Sprite < sprites.Length ? sprites[p.Sprite] : null;
            if (sprite is { IsDestroyed: true })
            {
                continue;
            }

            var t = p.Age / p.Life;
            var size = p.Size * (1f + (EndSizeFactor - 1f) * t) * 0.5f;
            var alpha = 1f;
            if (FadeIn > 0f && t < FadeIn)
            {
                alpha = t / FadeIn;
            }

            if (FadeOut > 0f && t > 1f - FadeOut)
            {
                alpha = MathF.Min(alpha, (1f - t) / FadeOut);
            }

            var c = Color.Lerp(StartColor, EndColor, t) * tint;
            c = c with { A = c.A * alpha };
            if (c.A <= 0.001f)
            {
                continue;
            }

            var pos = WorldSpace ? Vector2.Transform(p.Position, toLocal) : p.Position;
            var rad = p.Rotation * (MathF.PI / 180f);
            var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * size;
            var ay = new Vector2(-ax.Y, ax.X);
            Texture? texture = null;
            Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
            if (sprite is not null)
            {
                texture = sprite.Texture;
                var r = sprite.Rect;
                uv0 = new Vector2(r.Left / texture.Width, r.Top / texture.Height);
                uv1 = new Vector2(r.Right / texture.Width, r.Bottom / texture.Height);
            }

            context.AddQuad(texture, pos - ax + ay, pos + ax + ay, pos + ax - ay, pos - ax - ay,
                uv0, new Vector2(uv1.X, uv0.Y), uv1, new Vector2(uv0.X, uv1.Y), c);
        }
    }

    private void Simulate(float dt)
    {
        var g = Gravity;
        var keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life - 1e-5f)
            {
                particles[i] = particles[count - 1];
                count--;
                continue;
            }

            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    private void FireBursts()
    {
        while (nextBurst < bursts.Count && bursts[nextBurst].Time <= cycleTime + 1e-6f)
        {
            var n = bursts[nextBurst].Count;
            for (var k = 0; k < n && count < capacity; k++)
            {
                Spawn();
            }

            nextBurst++;
        }
    }

    private void Spawn()
    {
        var angle = (Direction + (Next() - 0.5f) * Spread) * (MathF.PI / 180f);
        var speed = Speed.At(Next());
        var offset = new Vector2((Next() - 0.5f) * ShapeSize.X, (Next() - 0.5f) * ShapeSize.Y);
        var position = offset;
        var velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        if (WorldSpace)
        {
            var m = Transform.LocalToWorld;
            position = Vector2.Transform(offset, m);
        }

        if (particles.Length == 0)
        {
            particles = new Particle[capacity];
        }

        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0f,
            Life = MathF.Max(0.001f, Lifetime.At(Next())),
            Size = StartSize.At(Next()),
            Rotation = StartRotation.At(Next()),
            Spin = AngularVelocity.At(Next()),
            Sprite = sprites.Length == 0 ? -1 : random.Next(sprites.Length),
        };
    }

    private float Next() => (float)random.NextDouble();

    private void ResolveSprites()
    {
        sprites = new Sprite?[spriteNames.Count];
        for (var i = 0; i < sprites.Length; i++)
        {
            sprites[i] = SpriteAtlases.Get(spriteNames[i]);
        }
    }

    private void SortBursts()
    {
        for (var i = 1; i < bursts.Count; i++)
        {
            var b = bursts[i];
            var j = i - 1;
            while (j >= 0 && bursts[j].Time > b.Time)
            {
                bursts[j + 1] = bursts[j];
                j--;
            }

            bursts[j + 1] = b;
        }
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Rotation;
        public float Spin;
        public int Sprite;
    }
}
