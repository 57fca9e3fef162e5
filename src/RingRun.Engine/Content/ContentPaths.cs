namespace RingRun.Engine;

/// <summary>Keeps every file the content names inside the content folder.</summary>
public static class ContentPaths
{
    /// <summary>Asset and template names are plain: letters, digits, '-', '_', '.' and spaces, no path parts.</summary>
    public static bool IsPlainName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == "." || name == "..") return false;
        foreach (var ch in name)
            if (!(char.IsLetterOrDigit(ch) || ch is '-' or '_' or '.' or ' ')) return false;
        return true;
    }

    /// <summary>The full path of a file inside the content root, or null when the name would leave it.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || System.IO.Path.IsPathRooted(relative)) return null;
        var fullRoot = System.IO.Path.GetFullPath(root);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(fullRoot, relative));
        var prefix = fullRoot.EndsWith(System.IO.Path.DirectorySeparatorChar) ? fullRoot : fullRoot + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
