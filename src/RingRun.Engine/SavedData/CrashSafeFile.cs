namespace RingRun.Engine;

/// <summary>
/// Every write of a file a player would miss (progress, the leaderboard table, settings,
/// screenshots, replays): the bytes go to a temporary file beside the target, are flushed to
/// disk, and the temporary file replaces the target by rename. The previous file is copied to
/// the backup through the same steps before it is replaced, so a crash or a kill at any point
/// leaves the target and the backup each whole: old or new, never torn, never empty.
/// </summary>
public static class CrashSafeFile
{
    public const string BackupSuffix = ".bak";
    public const string TemporarySuffix = ".tmp";

    public static string BackupOf(string path) => path + BackupSuffix;

    /// <summary>Replaces the file with the bytes; with <paramref name="keepBackup"/> the file replaced becomes the backup.</summary>
    /// <exception cref="IOException">The disk is full, read-only or gone; the target and its backup are as they were.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (keepBackup && File.Exists(path)) Replace(BackupOf(path), File.ReadAllBytes(path));
        Replace(path, bytes);
    }

    /// <summary>Replaces the file with what <paramref name="write"/> puts into the stream (a PNG encoder, a serializer).</summary>
    public static void Write(string path, Action<Stream> write, bool keepBackup = false)
    {
        using var buffer = new MemoryStream();
        write(buffer);
        Write(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), keepBackup);
    }

    private static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        // Beside the target: a rename across volumes silently becomes a copy, which is not atomic.
        var tmp = path + TemporarySuffix;
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file on a full disk would only take the space a retry needs.
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Moves a file that could not be read out of the way under a name that says so and when,
    /// so nothing in it is lost and the next write does not land on it. Returns the new name,
    /// or null when it could not be moved (it stays where it was).
    /// </summary>
    public static string? SetAside(string path)
    {
        BackgroundWriter.WaitFor(path);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
