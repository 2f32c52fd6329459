/*
 * Turns a family name into opened faces for the text code, and supplies the faces used when a
 * text's own font lacks a character. FindFace narrows the list from Files by file name, opens the
 * likeliest files through OpenFace, and accepts a face only by the family name stored in it.
 * Fallbacks runs FindFace for each fallback family. Results, failures included, stay in static
 * collections without locking, so calls must not overlap between threads, and a font installed
 * after the first scan is not seen.
 */
namespace Ostrand.Engine.UI;

/// <summary>
/// Finds installed fonts by family name, searching the standard font folders of Linux,
/// Windows and macOS (and the user's own). The folders are listed once; faces are opened only
/// for files whose names resemble the family asked for.
/// </summary>
internal static class FontLibrary
{
    /// <summary>
    /// Keyed by the family as the caller spells it, so "Arial" and "arial" take two entries that
    /// lead to the same face object through byFile.
    /// </summary>
    static readonly Dictionary<(string, bool), FontFace?> found = new();
    /// <summary>
    /// One FontFace per path and index keeps its glyph cache shared and lets lists drop duplicates
    /// by reference.
    /// </summary>
    static readonly Dictionary<(string, int), FontFace?> byFile = new();
    static List<(string Path, string Key)>? files;
    static List<FontFace>? fallbacks;

    static string[] fallbackFamilies = { "DejaVu Sans", "Noto Sans", "Arial", "Liberation Sans" };

    /// <summary>Families tried, in order, for characters that a text's own faces lack (see <see cref="Font.FallbackFamilies"/>).</summary>
    public static IReadOnlyList<string> FallbackFamilies
    {
        get => fallbackFamilies;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // The copy shields the order from later changes to the caller's list; clearing
            // fallbacks makes the next read of Fallbacks search again.
            fallbackFamilies = value.ToArray();
            fallbacks = null;
        }
    }

    public static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(local)) yield return Path.Combine(local, "Microsoft", "Windows", "Fonts");
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            if (!string.IsNullOrEmpty(home)) yield return Path.Combine(home, "Library", "Fonts");
            yield break;
        }
        // A value of "/opt/share:/usr/share" gives "/opt/share/fonts" and "/usr/share/fonts".
        // Folders are yielded without a check that they exist, because Files skips the absent
        // ones.
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        var dirs = string.IsNullOrWhiteSpace(dataDirs) ? new[] { "/usr/local/share", "/usr/share" } : dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var d in dirs) yield return Path.Combine(d, "fonts");
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
    }

    static List<(string Path, string Key)> Files()
    {
        if (files != null) return files;
        var list = new List<(string, string)>();
        // Folders may repeat or nest, so a path met twice is listed once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in FontFolders())
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            // A folder that fails part way keeps the files already listed, and the scan goes on
            // with the next folder.
            try
            {
                foreach (var f in Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                {
                    var ext = Path.GetExtension(f).ToLowerInvariant();
                    if (ext is not (".ttf" or ".otf" or ".ttc" or ".otc")) continue;
                    if (seen.Add(f)) list.Add((f, Squash(Path.GetFileNameWithoutExtension(f))));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // Enumeration order depends on the file system; sorting by path makes the same installed
        // files give the same choice each time.
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return files = list;
    }

    /// <summary>
    /// Reduces names to lower-case letters and digits so that spelling differences vanish: "DejaVu
    /// Sans" and "DejaVu-Sans" both become "dejavusans".
    /// </summary>
    static string Squash(string s)
    {
        Span<char> buffer = stackalloc char[s.Length];
        int n = 0;
        foreach (var c in s)
            if (char.IsLetterOrDigit(c)) buffer[n++] = char.ToLowerInvariant(c);
        return new string(buffer[..n]);
    }

    /// <summary>
    /// The score of a file name against a family: "notosans" and "notoserif" share "notos", which
    /// gives 5.
    /// </summary>
    static int CommonPrefix(string a, string b)
    {
        int n = Math.Min(a.Length, b.Length), i = 0;
        while (i < n && a[i] == b[i]) i++;
        return i;
    }

    /// <summary>An installed face of the family (regular or bold); null when none is installed.</summary>
    public static FontFace? FindFace(string family, bool bold = false)
    {
        if (found.TryGetValue((family, bold), out var cached)) return cached;
        FontFace? result = null, anyWeight = null;
        var key = Squash(family);
        if (key.Length > 0)
        {
            var candidates = new List<(string Path, int Score)>();
            foreach (var (path, fileKey) in Files())
            {
                int score = CommonPrefix(key, fileKey);
                // Four matching characters are enough, but a shorter key must match whole. The
                // score only picks files worth opening.
                if (score >= Math.Min(4, key.Length)) candidates.Add((path, score));
            }
            candidates.Sort((a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : string.CompareOrdinal(a.Path, b.Path));
            int opened = 0;
            foreach (var (path, _) in candidates)
            {
                // Opening files is the slow part, so a family that is not installed costs at most
                // 16 of them.
                if (opened++ >= 16) break;
                for (int index = 0; index < 32; index++)
                {
                    var face = OpenFace(path, index);
                    // Face indexes run without gaps, so the first one that fails to open ends the
                    // file.
                    if (face == null) break;
                    if (!string.Equals(face.Family, family, StringComparison.OrdinalIgnoreCase)) continue;
                    if (face.IsBold == bold) { result = face; break; }
                    anyWeight ??= face;
                }
                if (result != null) break;
            }
        }
        // A family without the weight asked for still serves: bold is then drawn by emboldening.
        result ??= bold ? null : anyWeight;
        // A null is stored too, so a missing family is searched for once. For a bold request, null
        // tells FontFace.BoldFace that there is no bold face.
        found[(family, bold)] = result;
        return result;
    }

    public static FontFace? OpenFace(string path, int index)
    {
        if (byFile.TryGetValue((path, index), out var face)) return face;
        face = FontFace.Open(path, index);
        byFile[(path, index)] = face;
        return face;
    }

    /// <summary>The installed faces of <see cref="FallbackFamilies"/>, in that order.</summary>
    public static IReadOnlyList<FontFace> Fallbacks
    {
        get
        {
            if (fallbacks != null) return fallbacks;
            var list = new List<FontFace>();
            foreach (var family in FallbackFamilies)
            {
                var face = FindFace(family);
                if (face != null && !list.Contains(face)) list.Add(face);
            }
            // With no fallback family installed, the first file in path order whose face 0 opens
            // serves alone. The list stays empty only when no file opens.
            if (list.Count == 0)
                foreach (var (path, _) in Files())
                {
                    var face = OpenFace(path, 0);
                    if (face != null) { list.Add(face); break; }
                }
            return fallbacks = list;
        }
    }
}
