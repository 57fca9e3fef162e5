using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using RingRun.Engine;

namespace RingRun.Replays;

/// <summary>
/// A hash of the content files a run's outcome depends on: the scene, the templates and the
/// assets (bioms, scenarios), each by its path and bytes in name order. Pictures, sounds and
/// fonts are left out, so a new sprite does not make the recorded runs unplayable; a changed
/// arc speed does.
/// </summary>
public static class ContentFingerprint
{
    private static readonly ConditionalWeakTable<ContentLibrary, Lazy<string>> Cache = new();

    public static string Of(ContentLibrary content) => Entry(content).Value;

    /// <summary>
    /// Starts reading and hashing the files on a worker, so the end of a run, which writes the
    /// fingerprint into its replay, finds it made instead of reading the content on that frame.
    /// </summary>
    public static void Prepare(ContentLibrary content)
    {
        var entry = Entry(content);
        if (entry.IsValueCreated) return;
        ThreadPool.UnsafeQueueUserWorkItem(static e =>
        {
            // A fault stays in the entry and is met by whoever asks for the fingerprint, as before.
            try { _ = e.Value; }
            catch (Exception) { }
        }, entry, preferLocal: false);
    }

    private static Lazy<string> Entry(ContentLibrary content) =>
        Cache.GetValue(content, static c => new Lazy<string>(() => Compute(c.Root, c.Setup), LazyThreadSafetyMode.ExecutionAndPublication));

    public static string Compute(string root, ContentSetup setup)
    {
        var files = new List<string> { setup.SceneFile };
        AddFolder(root, setup.TemplateFolder, files);
        foreach (var (_, folder) in setup.AssetKinds) AddFolder(root, folder, files);
        files.Sort(StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var relative in files)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(Path.Combine(root, relative)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = []; }
            sha.AppendData(Encoding.UTF8.GetBytes($"{relative}\n{bytes.Length}\n"));
            sha.AppendData(bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static void AddFolder(string root, string folder, List<string> into)
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.json"))
            into.Add(folder + "/" + Path.GetFileName(file));
    }
}
