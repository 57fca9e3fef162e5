namespace RingRun.Server.Verification;

/// <summary>The verifier the server runs with: the game's replay code in worker processes.</summary>
public static class GameVerifier
{
    public static IRunVerifier Create(ServerSettings settings) =>
        throw new InvalidOperationException("this build cannot play replays again yet");
}
