using RingRun.Engine;
using RingRun.Player;
using RingRun.Presentation;
using RingRun.Services;

namespace RingRun.Arcs;

/// <summary>A heart: heals the player; at full health it stays on its arc to be taken later.</summary>
public sealed class Health : Collectable
{
    private int _healthCount = 1;

    public override void Consume(GameObject byWho)
    {
        var health = byWho.GetComponent<PlayerHealth>();
        if (health == null || !health.Heal(_healthCount)) return;
        PickupBurst.At(PickupKind.Heart, Transform.Position);
        Consume(byWho, AudioManager.Heart);
        AnaliticsManager.Instance?.OnHeal(ArcName);
    }
}
