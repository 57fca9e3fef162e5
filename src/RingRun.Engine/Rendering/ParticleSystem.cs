using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// Particles born at the object's world position and flying off in straight lines, left
/// behind as the object moves. The simulation runs headless on scaled time times
/// <see cref="ParticleMainSettings.SimulationSpeed"/>, so it stands still while the game is
/// paused; the host only draws it. The particles live in an array made once.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _particles = [];
    private int _count;
    private float _toEmit;
    private RandomStream? _random;
    private Vector2 _lastOrigin;
    private bool _hasLastOrigin;

    public ParticleMainSettings Main { get; set; } = new();
    public ParticleTrailSettings Trails { get; set; } = new();
    public bool Emitting { get; set; } = true;

    public int ParticleCount => _count;

    /// <summary>The i-th live particle: where it is, its velocity (units per simulated second) and how far through its life (0..1).</summary>
    public void GetParticle(int i, out Vector2 position, out Vector2 velocity, out float age, out float flown)
    {
        ref readonly var p = ref _particles[i];
        position = p.Position;
        velocity = p.Velocity;
        age = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        flown = p.Age;
    }

    /// <summary>The size and colour of a particle at a point of its life.</summary>
    public float SizeAt(float age) => Main.StartSize + (Main.EndSize - Main.StartSize) * age;
    public Color ColorAt(float age) => Color.Lerp(Main.StartColor, Main.EndColor, age);

    public void Clear()
    {
        _count = 0;
        _toEmit = 0;
        _hasLastOrigin = false;
    }

    protected internal override void Awake()
    {
        _particles = new Particle[Math.Max(1, Main.MaxParticles)];
        _random = Scene.Random.NewCosmeticGenerator();
    }

    protected internal override void Update() => Simulate(Time.DeltaTime * Main.SimulationSpeed);

    /// <summary>
    /// A burst: <paramref name="count"/> particles born at once where the object is, flying
    /// off in every direction (a coin taken). Whatever the system has no room for is dropped.
    /// </summary>
    public void Emit(int count)
    {
        if (_random == null) return;
        var origin = Transform.Position;
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            var angle = _random.NextSingle() * MathF.Tau;
            var speed = Main.StartSpeed * (1 - Main.StartSpeedRandomness * _random.NextSingle());
            var (sin, cos) = MathF.SinCos(angle);
            _particles[_count++] = new Particle { Position = origin, Velocity = new Vector2(cos * speed, sin * speed), Lifetime = Main.StartLifetime };
        }
    }

    /// <summary>Advances the particles by simulated seconds: they age, move, die, and new ones are born.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0) || _particles.Length == 0) return;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!Emitting || Main.EmissionRate <= 0 || Main.StartLifetime <= 0)
        {
            _toEmit = 0;
            return;
        }
        _toEmit += Main.EmissionRate * dt;
        var origin = Transform.Position;
        var from = _hasLastOrigin ? _lastOrigin : origin;
        // Births a full system has no room for are dropped at once: counted one by one, a rate
        // so high that subtracting 1 no longer changes the sum would never end the loop.
        var room = _particles.Length - _count;
        if (!(_toEmit <= room + 1)) _toEmit = room + (float.IsFinite(_toEmit) ? _toEmit - MathF.Floor(_toEmit) : 0);
        while (_toEmit >= 1)
        {
            _toEmit -= 1;
            if (_count == _particles.Length) continue;
            // Births are spread over the step, each where the emitter was at that moment and
            // already flown since, so a fast step leaves a stream rather than a burst.
            var age = MathF.Min(_toEmit / Main.EmissionRate, dt);
            var angle = _random!.NextSingle() * MathF.Tau;
            var speed = Main.StartSpeed * (1 - Main.StartSpeedRandomness * _random.NextSingle());
            var (sin, cos) = MathF.SinCos(angle);
            var velocity = new Vector2(cos * speed, sin * speed);
            var born = Vector2.Lerp(origin, from, age / dt);
            _particles[_count++] = new Particle { Position = born + velocity * age, Velocity = velocity, Age = age, Lifetime = Main.StartLifetime };
        }
        _lastOrigin = origin;
        _hasLastOrigin = true;
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
    }
}
