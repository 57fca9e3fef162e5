using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Services;

/// <summary>Notable actions of the game. For now each event is a line in the log.</summary>
public sealed class AnaliticsManager : Component
{
    public static AnaliticsManager Instance { get; private set; } = null!;

    public AnaliticsManager() => Instance = this;

    public void OnBiomChanged() => Log.Info($"analytics: biom changed from {GamePlayManager.Instance.LastBiom}");
    public void OnWin() => Log.Info("analytics: win");
    public void OnPlayerBumped(string arcName) => Log.Info($"analytics: bumped by {arcName}");
    public void OnCoin(string arcName) => Log.Info($"analytics: coin on {arcName}");
    public void OnHeal(string arcName) => Log.Info($"analytics: heal on {arcName}");
}
