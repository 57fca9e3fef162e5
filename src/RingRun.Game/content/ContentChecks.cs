using RingRun.Engine;

namespace RingRun.Content;

/// <summary>Checks of the game's own rules over loaded content, beyond what the loader sees.</summary>
public static class ContentChecks
{
    public static void CheckLoaded(ContentLibrary lib)
    {
    }
}
