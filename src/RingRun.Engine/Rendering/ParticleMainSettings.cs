namespace RingRun.Engine;

/// <summary>How a particle system emits and moves its particles. Times are seconds of the system's own simulated time.</summary>
public sealed class ParticleMainSettings
{
    /// <summary>Simulated seconds per scaled second: 2 runs everything twice as fast.</summary>
    [ContentRange(0, 100)]
    public float SimulationSpeed { get; set; } = 1f;
    [ContentRange(0, 60)]
    public float StartLifetime { get; set; } = 0.6f;
    /// <summary>World units per simulated second, in a random direction.</summary>
    [ContentRange(-1000, 1000)]
    public float StartSpeed { get; set; } = 1f;
    /// <summary>Each particle's speed is StartSpeed times a random factor in 1 - this .. 1.</summary>
    public float StartSpeedRandomness { get; set; } = 0.5f;
    /// <summary>Diameter in world units when born and when it dies.</summary>
    [ContentRange(0, 100)]
    public float StartSize { get; set; } = 0.08f;
    [ContentRange(0, 100)]
    public float EndSize { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;
    /// <summary>Particles born per simulated second.</summary>
    [ContentRange(0, 10_000)]
    public float EmissionRate { get; set; } = 30f;
    /// <summary>Particles alive at once at most; made once when the system wakes.</summary>
    [ContentRange(0, 10_000)]
    public int MaxParticles { get; set; } = 64;
}
