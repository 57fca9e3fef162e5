namespace RingRun.Engine;

/// <summary>
/// Keeps every file the content names inside the content folder: a name is plain text (no
/// control characters), relative, stays inside the folder once "..", and symbolic links are
/// followed, and is shown in faults as content/&lt;path&gt; whatever the folder is called.
/// </summary>
public static class ContentPaths
{
    public const string DisplayRoot = "content";

    /// <summary>Asset and template names are plain: letters, digits, '-', '_', '.' and spaces, no path parts.</summary>
    public static bool IsPlainName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == "." || name == "..") return false;
        foreach (var ch in name)
            if (!(char.IsLetterOrDigit(ch) || ch is '-' or '_' or '.' or ' ')) return false;
        return true;
    }

    /// <summary>The full path of a file inside the content root, or null when the name would leave it.</summary>
    public static string? Resolve(string root, string relative) => Resolve(root, relative, out _);

    /// <summary>
    /// The full path of a name inside the content root, or null with the reason: a name with
    /// control characters, a rooted one, or one that leaves the folder, by "..", or by a
    /// symbolic link on the way pointing elsewhere.
    /// </summary>
    public static string? Resolve(string root, string relative, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(relative)) { why = "the name is empty"; return null; }
        foreach (var ch in relative)
            if (char.IsControl(ch)) { why = $"\"{Shown(relative)}\" holds a control character"; return null; }
        if (Path.IsPathRooted(relative)) { why = $"\"{relative}\" is not a path inside the content folder"; return null; }
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        if (!IsUnder(fullRoot, full)) { why = $"\"{relative}\" lies outside the content folder"; return null; }
        if (RealPath(full) is not { } real || !IsUnder(RealPath(fullRoot) ?? fullRoot, real))
        {
            why = $"\"{relative}\" leads outside the content folder through a symbolic link";
            return null;
        }
        return full;
    }

    /// <summary>Whether a file found in the content folder really lies in it, symbolic links followed.</summary>
    public static bool StaysInside(string root, string full)
    {
        var fullRoot = Path.GetFullPath(root);
        return RealPath(full) is { } real && IsUnder(RealPath(fullRoot) ?? fullRoot, real);
    }

    /// <summary>How a file of the content is named in faults: content/scenarios/x.json.</summary>
    public static string Display(string root, string full)
    {
        var relative = Path.GetRelativePath(Path.GetFullPath(root), Path.GetFullPath(full)).Replace('\\', '/');
        return relative == "." ? DisplayRoot : $"{DisplayRoot}/{relative}";
    }

    private static bool IsUnder(string root, string full)
    {
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) || full == root;
    }

    /// <summary>The path with every symbolic link on the way followed; null for a link that cannot be followed (a loop).</summary>
    private static string? RealPath(string full, int depth = 0)
    {
        if (depth > 40) return null;
        var parts = full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = Path.GetPathRoot(full) ?? "/";
        for (var i = 0; i < parts.Length; i++)
        {
            current = Path.Combine(current, parts[i]);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget == null) continue;
            try
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null) return null;
                current = Path.GetFullPath(target.FullName);
                // A link may lead to another link's folder; what follows is resolved from there.
                if (RealPath(current, depth + 1) is not { } again) return null;
                current = again;
            }
            catch (IOException) { return null; }
        }
        return current;
    }

    private static string Shown(string s) => s.Replace("\0", "\\0").Replace("\n", "\\n").Replace("\t", "\\t").Replace("\r", "\\r");
}
