using RingRun.Engine;
using RingRun.Player;
using RingRun.Services;

namespace RingRun.Arcs;

/// <summary>A damaging piece of an arc: hurts the player once, on first touch, and is spent.</summary>
public sealed class Damager : Component
{
    private int _damageOnBump = 1;
    public bool wasDamge;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player" || wasDamge) return;
        other.GetComponent<PlayerHealth>()?.Damage(_damageOnBump);
        // Spent and reported even when the player was invulnerable and nothing happened.
        wasDamge = true;
        AnaliticsManager.Instance?.OnPlayerBumped(Name);
    }
}
