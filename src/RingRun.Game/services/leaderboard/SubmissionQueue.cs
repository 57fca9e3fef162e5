using System.Text;
using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// Runs waiting to reach the leaderboard server, one file each in leaderboard-queue/ of the
/// data folder, written whole through <see cref="CrashSafeFile"/>: a crash or a kill leaves a
/// submission queued or not, never half. A file that is not a submission is set aside.
/// </summary>
public sealed class SubmissionQueue(string folder)
{
    public const string FolderName = "leaderboard-queue";
    public const string Extension = ".submission";
    private static readonly byte[] Magic = "RRSUBMIT1\n"u8.ToArray();
    private readonly Lock _gate = new();

    public string Folder { get; } = Path.Combine(folder, FolderName);

    public sealed record Item(string Path, string Ticket, byte[] Replay);

    public void Add(string ticket, byte[] replay)
    {
        var bytes = new byte[Magic.Length + Encoding.ASCII.GetByteCount(ticket) + 1 + replay.Length];
        Magic.CopyTo(bytes, 0);
        var at = Magic.Length + Encoding.ASCII.GetBytes(ticket, 0, ticket.Length, bytes, Magic.Length);
        bytes[at++] = (byte)'\n';
        replay.CopyTo(bytes, at);
        lock (_gate)
        {
            Directory.CreateDirectory(Folder);
            // Named by time and chance, not by the ticket, which stays out of every name a log line may show.
            var name = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + "-" +
                Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4)) + Extension;
            CrashSafeFile.Write(System.IO.Path.Combine(Folder, name), bytes);
        }
    }

    /// <summary>The queued submissions, oldest first; <paramref name="damaged"/> gets a line for each file set aside.</summary>
    public List<Item> Pending(List<string>? damaged = null)
    {
        var items = new List<Item>();
        if (!Directory.Exists(Folder)) return items;
        var files = Directory.GetFiles(Folder, "*" + Extension);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                var nl = Array.IndexOf(bytes, (byte)'\n', Magic.Length);
                if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic) || nl < 0)
                {
                    damaged?.Add($"{file}: not a queued submission; kept as {CrashSafeFile.SetAside(file)}");
                    continue;
                }
                items.Add(new Item(file, Encoding.ASCII.GetString(bytes, Magic.Length, nl - Magic.Length), bytes[(nl + 1)..]));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { damaged?.Add($"{file}: {e.Message}"); }
        }
        return items;
    }

    public void Remove(Item item)
    {
        try { File.Delete(item.Path); } catch (IOException) { }
    }
}
