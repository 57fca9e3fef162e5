/*
 * Turns game events into log lines: callers reach the one component through Instance and call the
 * method for the event, which writes a single line at info level and keeps no state.
 */
using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Services;

/// <summary>Notable actions of the game. For now each event is a line in the log.</summary>
public sealed class AnaliticsManager : Component
{
    /// <summary>
    /// Null until a component has been constructed; constructing another replaces it, so the newest
    /// one receives the calls.
    /// </summary>
    public static AnaliticsManager Instance { get; private set; } = null!;

    public AnaliticsManager() => Instance = this;

    /// <summary>
    /// Takes the biom from GamePlayManager rather than from the caller, so that manager must exist
    /// and its LastBiom be up to date before the call.
    /// </summary>
    public void OnBiomChanged() => Log.Info($"analytics: biom changed from {GamePlayManager.Instance.LastBiom}");
    public void OnWin() => Log.Info("analytics: win");
    public void OnPlayerBumped(string arcName) => Log.Info($"analytics: bumped by {arcName}");
    public void OnCoin(string arcName) => Log.Info($"analytics: coin on {arcName}");
    public void OnHeal(string arcName) => Log.Info($"analytics: heal on {arcName}");
    public void OnGamePlayStart() => Log.Info("analytics: game play start");
    public void OnPushReborn() => Log.Info("analytics: push reborn");
    public void OnRejectReborn() => Log.Info("analytics: reject reborn");
    public void OnPushCoinsReward() => Log.Info("analytics: push coins reward");
    public void OnRejectCoinsReward() => Log.Info("analytics: reject coins reward");
    public void OnDeath() => Log.Info("analytics: death");
    public void OnAvatarBuy(int avatarId, int cost, int availableAvatarsCount) => Log.Info($"analytics: buy avatar {avatarId} for {cost}");
    public void OnAvatarChanged(int avatarId) => Log.Info($"analytics: take avatar {avatarId}");
}
