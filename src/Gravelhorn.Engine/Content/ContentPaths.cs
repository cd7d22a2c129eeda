namespace Gravelhorn.Engine;

/// <summary>Where authored content lives: the "content" folder next to the program.</summary>
public static class ContentPaths
{
    private static string? _root;

    public static string Root
    {
        get
        {
            if (_root != null) return _root;
            var env = Environment.GetEnvironmentVariable("CINDERVALE_CONTENT_DIR");
            if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env)) return _root = Path.GetFullPath(env);
            var local = Path.Combine(AppContext.BaseDirectory, "content");
            if (Directory.Exists(local)) return _root = local;
            // Running from a source tree without a build copy: walk up to the repository's content folder.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Cindervale.slnx"))) return _root = c;
            }
            return _root = local;
        }
        set => _root = Path.GetFullPath(value);
    }

    /// <summary>Full path of a content-relative path ('/' separated), refusing paths that leave the content folder.</summary>
    public static string? Resolve(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, relative.Replace('\\', '/')));
        var root = Path.GetFullPath(Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Every file below a content folder with the extension, in ordinal order of their relative paths.</summary>
    public static List<string> ListFiles(string folder, string extension)
    {
        var dir = Resolve(folder);
        if (dir == null || !Directory.Exists(dir)) return new List<string>();
        return Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories)
            .Select(f => (full: f, rel: Path.GetRelativePath(dir, f).Replace('\\', '/')))
            .OrderBy(t => t.rel, StringComparer.Ordinal)
            .Select(t => t.full).ToList();
    }

    public static string ToRelative(string full) => Path.GetRelativePath(Root, full).Replace('\\', '/');
}
