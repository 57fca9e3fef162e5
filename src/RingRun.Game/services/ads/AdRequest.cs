namespace RingRun.Services;

/// <summary>An advert request. The game sets no targeting, keywords or test devices: every request has the default options.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
