namespace RingRun.Services;

/// <summary>What a house advert object shares with the network that serves it: a load that completes after a delay.</summary>
internal abstract class HouseAd(HouseAdNetwork network)
{
    protected readonly HouseAdNetwork Network = network;

    public bool Loading { get; private set; }
    public bool Loaded { get; protected set; }
    /// <summary>Unscaled time at which the load in progress completes.</summary>
    public float DueAt { get; private set; }

    public abstract bool IsRewarded { get; }

    protected void StartLoad()
    {
        Loaded = false;
        Loading = true;
        DueAt = Network.LoadCompletesAt();
        Network.Track(this);
    }

    protected void StopLoad()
    {
        Loading = false;
        Network.Untrack(this);
    }

    /// <summary>The network finished this load, well or badly.</summary>
    /// <summary>Puts the load where another scene's stood (a replay's start).</summary>
    public void Restore(bool loading, bool loaded, float dueAt)
    {
        Loading = loading;
        Loaded = loaded;
        DueAt = dueAt;
    }

    public void CompleteLoad(string? failure)
    {
        Loading = false;
        Loaded = failure == null;
        if (failure == null) RaiseLoaded();
        else RaiseFailed(failure);
    }

    protected abstract void RaiseLoaded();
    protected abstract void RaiseFailed(string message);
    public abstract void RaiseFinished(Reward? reward);
    public abstract void RaiseClosed();
}
