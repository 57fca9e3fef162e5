using RingRun.Engine;
using RingRun.Progress;
using RingRun.Presentation;
using RingRun.Services;

namespace RingRun.Arcs;

/// <summary>A coin: taken whatever the player's state, added to the run's coins.</summary>
public sealed class Coin : Collectable
{
    private int _value = 1;

    public override void Consume(GameObject byWho)
    {
        PickupBurst.At(PickupKind.Coin, Transform.Position);
        Consume(byWho, AudioManager.Coin);
        CurrencyManager.Instance.CollectedCurrency = Saturating.Add(CurrencyManager.Instance.CollectedCurrency, _value);
        AnaliticsManager.Instance?.OnCoin(ArcName);
    }
}
