using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>Marks the state after which an interstitial may follow; it does nothing itself.</summary>
public sealed class InterstitialAdState : StateHook;
