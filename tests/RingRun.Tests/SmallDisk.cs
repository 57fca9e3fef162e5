using System.Diagnostics;

namespace RingRun.Tests;

/// <summary>A tmpfs of a few kilobytes mounted for one test, to be filled up or made read-only; unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    public SmallDisk(int kilobytes = 64)
    {
        Root = Directory.CreateTempSubdirectory("ringrun-disk-").FullName;
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Root);
    }

    public string Root { get; }

    /// <summary>Takes every free byte, as a full disk would; returns the filler's path.</summary>
    public string Fill()
    {
        var filler = Path.Combine(Root, "filler");
        // Unbuffered, so each write meets the disk at once and the last partial block is taken too.
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException) { }
        for (var n = 0; n < 4096; n++)
        {
            try { f.Write(block, 0, 1); }
            catch (IOException) { break; }
        }
        return filler;
    }

    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Root);

    public void Dispose()
    {
        try { Run("umount", Root); Directory.Delete(Root); }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
    }

    private static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {error}");
    }
}
