using System.Security.Cryptography;

namespace RingRun.Server.Runs;

/// <summary>
/// Draws the seed each ticket gives its run. The game cannot choose it, so a replay made
/// before the ticket (or by someone else) is on another seed and is refused.
/// </summary>
public class RunSeeds(ServerSettings settings)
{
    public virtual int Next() =>
        settings.SeedPool > 0 ? 1 + RandomNumberGenerator.GetInt32(settings.SeedPool) : BitConverter.ToInt32(RandomNumberGenerator.GetBytes(sizeof(int)));
}
