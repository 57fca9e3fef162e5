namespace RingRun.Engine;

/// <summary>Streaks behind a particle system's particles.</summary>
public sealed class ParticleTrailSettings
{
    public bool Enabled { get; set; }
    /// <summary>How far back a streak reaches, in simulated seconds of the particle's flight.</summary>
    [ContentRange(0, 60)]
    public float Lifetime { get; set; } = 0.02f;
    /// <summary>Streak width at the particle, as a share of the particle's size.</summary>
    public float WidthRatio { get; set; } = 1f;
}
