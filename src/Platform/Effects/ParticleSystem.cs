using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Effects;

/// <summary>A timed burst of particles within a cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// A simple emitter: continuous emission per second and timed bursts, random lifetime, speed, size and
/// direction within a cone, gravity, colour and size blended from start to end over each particle's life.
/// Particles live in world space. Fixed capacity, so emitting allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component, IWorldDrawable
{
    struct Particle { public Vector2 Position, Velocity; public float Age, Life, Size, Rotation, Spin; }

    Particle[] _p = new Particle[64];
    int _count;
    float _cycleTime, _emitDebt;
    int _nextBurst;
    bool _playing;
    Random _rng = new(1234);
    string _layerName = "Effects";
    int _layerValue = SortingLayers.ValueOf("Effects");

    public Sprite? Sprite { get; set; } = ProceduralShapes.SoftDot;
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public Vector2 Lifetime { get; set; } = new(0.6f, 1.0f);
    public Vector2 Speed { get; set; } = new(1f, 2f);
    /// <summary>Start size range in world units.</summary>
    public Vector2 Size { get; set; } = new(0.2f, 0.35f);
    /// <summary>Direction in degrees (90 = up) and the cone's full spread.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;
    /// <summary>Emission from a disc of this radius around the object.</summary>
    public float ShapeRadius { get; set; }
    public Vector2 Gravity { get; set; }
    public float SpinRange { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float StartSizeFactor { get; set; } = 1f;
    public float EndSizeFactor { get; set; } = 0.3f;
    public bool UseUnscaledTime { get; set; }
    public int SortingOrder { get; set; }
    public string SortingLayerName { get => _layerName; set { _layerName = value; _layerValue = SortingLayers.ValueOf(value); } }
    public int SortingLayerValue => _layerValue;

    public int MaxParticles
    {
        get => _p.Length;
        set { int n = Math.Max(1, value); if (n != _p.Length) { Array.Resize(ref _p, n); _count = Math.Min(_count, n); } }
    }

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    public bool IsAlive => _playing || _count > 0;
    public bool IsVisible => _count > 0 && Sprite != null && IsActiveAndEnabled;

    public void Seed(int seed) => _rng = new Random(seed);

    bool _begun;

    protected internal override void OnEnable()
    {
        RenderSystem.Of(World).Register(this);
        // Re-enabling restarts an auto-playing emitter; the first start waits for Start so settings made
        // right after adding the component count.
        if (_begun && PlayOnAwake && !_playing) Play();
    }

    protected internal override void Start()
    {
        _begun = true;
        if (PlayOnAwake && !_playing) Play();
    }

    protected internal override void OnDisable() => RenderSystem.Of(World).Unregister(this);

    /// <summary>Starts a new cycle from its beginning (bursts fire again).</summary>
    public void Play() { Bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time)); _playing = true; _cycleTime = 0; _nextBurst = 0; _emitDebt = 0; }
    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once.</summary>
    public void Emit(int n)
    {
        var origin = Transform.Position;
        for (int i = 0; i < n && _count < _p.Length; i++)
        {
            ref var p = ref _p[_count++];
            float a = (Direction + ((float)_rng.NextDouble() - 0.5f) * Spread) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float r = ShapeRadius * MathF.Sqrt((float)_rng.NextDouble());
            float ra = (float)_rng.NextDouble() * MathF.Tau;
            p.Position = new Vector2(origin.X, origin.Y) + new Vector2(MathF.Cos(ra), MathF.Sin(ra)) * r;
            p.Velocity = dir * Range(Speed);
            p.Life = MathF.Max(0.01f, Range(Lifetime));
            p.Age = 0;
            p.Size = Range(Size);
            p.Rotation = (float)_rng.NextDouble() * 360f;
            p.Spin = ((float)_rng.NextDouble() - 0.5f) * 2 * SpinRange;
        }
    }

    float Range(Vector2 r) => r.X + (r.Y - r.X) * (float)_rng.NextDouble();

    protected internal override void Update() => Simulate(UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime);

    /// <summary>Advances emission and particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_playing)
        {
            _cycleTime += dt;
            while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _cycleTime)
            {
                Emit(Bursts[_nextBurst].Count);
                _nextBurst++;
            }
            _emitDebt += EmissionRate * dt;
            int n = (int)_emitDebt;
            if (n > 0) { Emit(n); _emitDebt -= n; }
            if (_cycleTime >= Duration)
            {
                if (Looping) { _cycleTime -= Duration; _nextBurst = 0; }
                else _playing = false;
            }
        }
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _p[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _p[i] = _p[--_count]; i--; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    public void Submit(RenderContext ctx)
    {
        var s = Sprite!;
        var (lo, hi) = s.LocalBounds;
        float spriteSize = MathF.Max(s.Width, s.Height);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _p[i];
            float t = p.Age / p.Life;
            float size = p.Size * (StartSizeFactor + (EndSizeFactor - StartSizeFactor) * t) / spriteSize;
            var m = Matrix3x2.CreateScale(size) * Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.Position);
            ctx.AddQuad(s, m, lo, hi, Color.Lerp(StartColor, EndColor, t), _layerValue, SortingOrder);
        }
    }
}
