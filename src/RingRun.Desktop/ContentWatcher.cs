namespace RingRun.Desktop;

/// <summary>
/// Notices changes under the content folder. Editors save in bursts (a temporary file, a
/// rename), so a change is reported only once the folder has been quiet for a moment.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);
    private readonly FileSystemWatcher _watcher;
    private long _lastChangeTicks;

    public ContentWatcher(string root)
    {
        _watcher = new FileSystemWatcher(root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += Noted;
        _watcher.Created += Noted;
        _watcher.Deleted += Noted;
        _watcher.Renamed += Noted;
        _watcher.EnableRaisingEvents = true;
    }

    private void Noted(object sender, FileSystemEventArgs e) => Interlocked.Exchange(ref _lastChangeTicks, DateTime.UtcNow.Ticks);

    /// <summary>True once after a burst of changes has settled.</summary>
    public bool TakeChange()
    {
        var last = Interlocked.Read(ref _lastChangeTicks);
        if (last == 0 || DateTime.UtcNow.Ticks - last < Quiet.Ticks) return false;
        return Interlocked.CompareExchange(ref _lastChangeTicks, 0, last) == last;
    }

    public void Dispose() => _watcher.Dispose();
}
