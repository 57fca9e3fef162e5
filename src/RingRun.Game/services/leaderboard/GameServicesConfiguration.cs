namespace RingRun.Services;

/// <summary>The game-services client's configuration. The game sets no option: every one keeps its default.</summary>
public sealed class GameServicesConfiguration
{
    private GameServicesConfiguration() { }

    public sealed class Builder
    {
        public GameServicesConfiguration Build() => new();
    }
}
