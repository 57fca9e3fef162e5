namespace RingRun.Services;

/// <summary>Why an advert did not load, in the SDK's words.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
