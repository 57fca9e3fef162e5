using RingRun.Engine;

namespace RingRun.Desktop;

/// <summary>
/// Reads the content folder's files of one kind on workers from the moment it is started, the
/// largest first, so that their first use takes what was read instead of waiting on the disk
/// (the pictures, the sounds). Each is keyed by its name in the content ("sprites/sky.png"). A
/// file that cannot be read here gives null, and its first use reads it the usual way, which
/// says what is wrong. A file reached through a link that leads out of the folder is never read.
/// </summary>
internal sealed class ContentReadAhead<T> where T : class
{
    // This thread's once the listing has ended.
    private readonly Dictionary<string, Task<T?>> _read = new(StringComparer.Ordinal);
    private Task _listing = Task.CompletedTask;

    private ContentReadAhead() { }

    /// <param name="pattern">The files to read, "*.png".</param>
    /// <param name="read">Reads one file by its full path; null or a throw when it cannot.</param>
    /// <param name="wanted">Asked on the worker before anything is listed; false reads nothing.</param>
    public static ContentReadAhead<T> Start(string contentRoot, string pattern, Func<string, T?> read, Func<bool>? wanted = null)
    {
        var ahead = new ContentReadAhead<T>();
        ahead._listing = Task.Run(() =>
        {
            if (wanted == null || wanted()) ahead.List(contentRoot, pattern, read);
        });
        return ahead;
    }

    private void List(string contentRoot, string pattern, Func<string, T?> read)
    {
        string[] files;
        try { files = Directory.GetFiles(contentRoot, pattern, SearchOption.AllDirectories); }
        catch (Exception e) when (e is not OutOfMemoryException) { return; }
        // The largest first: it is the one a first use would wait for longest.
        foreach (var file in files.OrderByDescending(Length))
        {
            var full = Path.GetFullPath(file);
            if (!ContentPaths.StaysInside(contentRoot, full)) continue;
            var name = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
            _read[name] = Task.Run(() =>
            {
                try { return read(full); }
                catch (Exception e) when (e is not OutOfMemoryException) { return null; }
            });
        }
    }

    // A file gone or unreadable since the listing sorts last: its reading fails and it is read the usual way.
    private static long Length(string file)
    {
        try { return new FileInfo(file).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>What was read for this name, waiting for it if need be; null when it was not read here. Each is taken once.</summary>
    public T? Take(string name)
    {
        _listing.GetAwaiter().GetResult();
        return _read.Remove(name, out var task) ? task.GetAwaiter().GetResult() : null;
    }

    /// <summary>One whose reading has ended, the largest first, taken as <see cref="Take"/> would; null when none has ended yet.</summary>
    public (string Name, T? Value)? TakeDone()
    {
        if (!_listing.IsCompleted) return null;
        foreach (var (name, task) in _read)
        {
            if (!task.IsCompleted) continue;
            _read.Remove(name);
            return (name, task.GetAwaiter().GetResult());
        }
        return null;
    }

    /// <summary>Takes all that is left, once read: for letting go of what no one took.</summary>
    public List<T> TakeAll()
    {
        var all = new List<T>();
        _listing.GetAwaiter().GetResult();
        foreach (var task in _read.Values)
            if (task.GetAwaiter().GetResult() is { } value) all.Add(value);
        _read.Clear();
        return all;
    }
}
