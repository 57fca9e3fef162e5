namespace RingRun.Desktop;

/// <summary>Where progress, settings and the log live: --data-dir, else RINGRUN_DATA_DIR, else the user's local data folder.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "RINGRUN_DATA_DIR";

    public static string Resolve(string? option)
    {
        var dir = option;
        if (string.IsNullOrWhiteSpace(dir)) dir = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(dir))
        {
            // Without Create the call returns "" for a folder that does not exist yet, and we would write into the working directory.
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(local)) local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            dir = Path.Combine(local, "RingRun");
        }
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
