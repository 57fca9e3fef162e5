using RingRun.Engine;

namespace RingRun.Services;

/// <summary>What every placement works with: the SDK, the main-thread queue for its events, the log and the clock.</summary>
public sealed class AdContext(IMobileAds sdk, MainThreadQueue mainThread, Log log, Clock clock)
{
    public IMobileAds Sdk { get; } = sdk;
    public MainThreadQueue MainThread { get; } = mainThread;
    public Log Log { get; } = log;
    public Clock Clock { get; } = clock;

    /// <summary>The rewarded placement whose show put the shared video on screen, until the video closes.</summary>
    public RewardedAdInstance? VideoShownBy { get; set; }
}
