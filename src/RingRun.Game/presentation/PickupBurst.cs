using System.Numerics;
using RingRun.Engine;

namespace RingRun.Presentation;

public enum PickupKind { Coin, Heart }

/// <summary>
/// The burst of sparks where a coin or a heart was taken: one particle system per kind, moved
/// to the pickup and emptied out in a ring at once, so taking one costs nothing new.
/// </summary>
public sealed class PickupBurst : Component
{
    public static PickupBurst? Coin { get; private set; }
    public static PickupBurst? Heart { get; private set; }

    private PickupKind _kind;
    private int _sparks = 14;
    private ParticleSystem? _particles;

    public int Sparks => _sparks;

    protected override void Awake()
    {
        _particles = GetComponent<ParticleSystem>();
        if (_kind == PickupKind.Coin) Coin = this;
        else Heart = this;
    }

    public static void At(PickupKind kind, Vector2 position)
    {
        var burst = kind == PickupKind.Coin ? Coin : Heart;
        if (burst is not { IsAlive: true, _particles: { } particles }) return;
        burst.Transform.Position = position;
        particles.Emit(burst._sparks);
    }
}
