using System.Diagnostics;

namespace Planetsmith.Engine.Typography;

/// <summary>
/// Finds a TrueType or OpenType font for a language through fontconfig. fc-match always answers
/// with some font, so its answer only counts when that font covers the language; otherwise the
/// first font covering it that fc-list knows is taken, files of the asked family first.
/// </summary>
public static class FontLocator
{
    /// <summary>
    /// Path of a font covering <paramref name="language"/> (a fontconfig language such as "ko"), of
    /// <paramref name="family"/> when there is one; null when fontconfig finds none (or is missing).
    /// </summary>
    public static string? Find(string family, string language)
    {
        var matched = Run("fc-match", "-f", "%{file}\n%{lang}", family);
        if (matched is not null)
        {
            var lines = matched.Split('\n', 2);
            if (lines.Length == 2 && IsUsable(lines[0]) && Covers(lines[1], language))
                return lines[0];
        }
        var listed = Run("fc-list", ":lang=" + language, "file");
        if (listed is null) return null;
        return PickFromList(listed, family);
    }

    /// <summary>Picks a font file from fc-list output ("path: " per line): existing TrueType/OpenType files, the family's first.</summary>
    internal static string? PickFromList(string fcListOutput, string family)
    {
        var files = fcListOutput
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.TrimEnd(':').Trim())
            .Where(IsUsable)
            .OrderBy(f => Path.GetFileName(f).StartsWith(FamilyStem(family), StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
        return files.FirstOrDefault();
    }

    // "NanumGothic" and "NanumMyeongjo" are one foundry's: a file of either is preferred over another maker's.
    private static string FamilyStem(string family)
    {
        int cut = 1;
        while (cut < family.Length && !char.IsUpper(family[cut])) cut++;
        return family[..cut];
    }

    /// <summary>fontconfig's lang value is a '|'-separated list such as "ko|en"; a regional form ("ko-kr") counts.</summary>
    internal static bool Covers(string langs, string language) =>
        langs.Split('|', StringSplitOptions.TrimEntries)
            .Any(l => l == language || l.StartsWith(language + "-", StringComparison.Ordinal));

    private static bool IsUsable(string path) =>
        path.Length > 0 &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) &&
        File.Exists(path);

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fontconfig's tools are not installed.
            return null;
        }
    }
}
