using System.Text;
using System.Text.RegularExpressions;

namespace Orvix.Pack;

/// <summary>
/// Resolves a source pattern of bundles.json inside the game directory. A pattern is a relative path with "/"
/// separators; "*" and "?" match within one folder name, "**" any number of folders. Each match carries its path
/// relative to the pattern's fixed leading folders, which becomes the default asset name, so "lua/**/*.lua"
/// names "lua/ui/login.lua" "ui/login.lua" and "images/logo.png" names its file "logo.png".
/// </summary>
public static class SourceGlob
{
    public sealed record Match(string RelativePath, string FullPath, string NameFromBase);

    public static bool HasWildcard(string pattern) => pattern.AsSpan().IndexOfAny("*?") >= 0;

    /// <summary>Every file the pattern matches, sorted ordinally so the build does not depend on the file system's order.</summary>
    public static IReadOnlyList<Match> Expand(string gameDirectory, string pattern)
    {
        string[] segments = Validate(pattern);
        string root = Path.GetFullPath(gameDirectory);
        if (!HasWildcard(pattern))
        {
            string relative = string.Join('/', segments);
            string full = Path.Combine(root, Path.Combine(segments));
            if (!File.Exists(full))
            {
                throw new PackException($"The source file \"{relative}\" does not exist in {root}.");
            }

            return [new Match(relative, full, segments[^1])];
        }

        int fixedCount = Array.FindIndex(segments, HasWildcard);
        string[] fixedPart = segments[..fixedCount];
        string baseDirectory = Path.Combine(root, Path.Combine(fixedPart));
        if (!Directory.Exists(baseDirectory))
        {
            throw new PackException($"The folder \"{string.Join('/', fixedPart)}\" of the pattern \"{pattern}\" does not exist in {root}.");
        }

        Regex matcher = ToRegex(segments[fixedCount..]);
        string prefix = fixedCount == 0 ? "" : string.Join('/', fixedPart) + "/";
        var matches = new List<Match>();
        foreach (string file in Directory.EnumerateFiles(baseDirectory, "*", SearchOption.AllDirectories))
        {
            string fromBase = Path.GetRelativePath(baseDirectory, file).Replace('\\', '/');
            if (fromBase.Split('/').Any(s => s.StartsWith('.')) || !matcher.IsMatch(fromBase))
            {
                continue;
            }

            matches.Add(new Match(prefix + fromBase, file, fromBase));
        }

        if (matches.Count == 0)
        {
            throw new PackException($"The pattern \"{pattern}\" matches no file in {root}.");
        }

        matches.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return matches;
    }

    private static string[] Validate(string pattern)
    {
        if (string.IsNullOrWhiteSpace(pattern))
        {
            throw new PackException("An empty source path.");
        }

        string normal = pattern.Replace('\\', '/');
        string[] segments = normal.Split('/');
        if (Path.IsPathRooted(normal) || normal.StartsWith('/') || segments.Any(s => s is "" or "." or ".."))
        {
            throw new PackException($"The source path \"{pattern}\" must be relative to the game directory, without \".\" or \"..\" folders.");
        }

        return segments;
    }

    private static Regex ToRegex(string[] segments)
    {
        var regex = new StringBuilder("^");
        for (int i = 0; i < segments.Length; i++)
        {
            bool last = i == segments.Length - 1;
            if (segments[i] == "**")
            {
                regex.Append(last ? ".*" : "(?:[^/]+/)*");
                continue;
            }

            foreach (char c in segments[i])
            {
                regex.Append(c switch
                {
                    '*' => "[^/]*",
                    '?' => "[^/]",
                    _ => Regex.Escape(c.ToString()),
                });
            }

            if (!last)
            {
                regex.Append('/');
            }
        }

        return new Regex(regex.Append('$').ToString(), RegexOptions.CultureInvariant | RegexOptions.Singleline);
    }
}
