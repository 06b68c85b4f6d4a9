namespace Meadow.App.Share;

/// <summary>
/// Whether two folder paths name the same folder: compared as real paths, with every link on the way followed,
/// so a Pictures folder that is the data folder under another name (a link, a trailing separator, "..") is known.
/// </summary>
public static class FolderIdentity
{
    // As many links as the system itself follows before it calls a path a loop.
    private const int MaxLinks = 40;

    private static readonly StringComparison Comparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public static bool Same(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return string.Equals(RealPath(a), RealPath(b), Comparison);
    }

    /// <summary>
    /// The absolute path with "." and ".." taken out and each part that is a link replaced by what it points to;
    /// the parts that do not exist (yet) are kept as written. No separator at the end.
    /// </summary>
    public static string RealPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        int links = 0;
        return Resolve(path, ref links);
    }

    private static string Resolve(string path, ref int links)
    {
        // ".." is taken after the links before it are followed, as the system takes it: the parent of the target.
        string full = Path.IsPathFullyQualified(path) ? path : Path.Combine(Environment.CurrentDirectory, path);
        string root = Path.GetPathRoot(full) ?? "";
        string current = Path.GetFullPath(root);
        string[] parts = full[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] == ".")
            {
                continue;
            }

            if (parts[i] == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            string next = Path.Combine(current, parts[i]);
            string? target = LinkTarget(next);
            if (target is null)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                // A loop of links: what is left stays as written.
                return Path.TrimEndingDirectorySeparator(Path.Combine([next, .. parts[(i + 1)..]]));
            }

            // A relative target counts from the link's folder; the target may hold links of its own.
            current = Resolve(Path.IsPathRooted(target) ? target : Path.Combine(current, target), ref links);
        }

        return Path.TrimEndingDirectorySeparator(current);
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
