using System.Text.Json;

namespace RingRun.Services;

/// <summary>
/// The player's registration with one leaderboard server: its id and secret, kept in the data
/// folder in a file only the user may read (mode 600 on Unix from the moment it exists). The
/// secret is never written anywhere else and never logged.
/// </summary>
public sealed record OnlineProfile(string Server, string Id, string Secret, string Name)
{
    public const string FileName = "online-profile.json";

    public string Authorization => "Bearer " + Id + "." + Secret;

    /// <summary>The profile for <paramref name="server"/>, or null when there is none (or it is for another server, or unreadable).</summary>
    public static OnlineProfile? Load(string folder, string server)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            var p = JsonSerializer.Deserialize<OnlineProfile>(File.ReadAllBytes(path));
            return p != null && p.Server == server && p.Id.Length > 0 && p.Secret.Length > 0 ? p : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return null; }
    }

    public void Save(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var s = new FileStream(tmp, options))
        {
            JsonSerializer.Serialize(s, this);
            s.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }
}
