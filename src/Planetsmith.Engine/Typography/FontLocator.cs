using System.Diagnostics;

namespace Planetsmith.Engine.Typography;

/// <summary>
/// Finds a TrueType font with Hangul glyphs through fontconfig. fc-match always answers with
/// some font, so its answer only counts when that font covers Korean; otherwise the first
/// Korean-capable font that fc-list knows is taken.
/// </summary>
public static class FontLocator
{
    /// <summary>The family asked for first.</summary>
    public const string PreferredFamily = "NanumGothic";

    /// <summary>Path of a font covering Korean, or null when fontconfig finds none (or is missing).</summary>
    public static string? FindHangulFont()
    {
        var matched = Run("fc-match", "-f", "%{file}\n%{lang}", PreferredFamily);
        if (matched is not null)
        {
            var lines = matched.Split('\n', 2);
            if (lines.Length == 2 && IsUsable(lines[0]) && CoversKorean(lines[1]))
                return lines[0];
        }
        var listed = Run("fc-list", ":lang=ko", "file");
        if (listed is null) return null;
        return PickFromList(listed);
    }

    /// <summary>Picks a font file from fc-list output ("path: " per line), TrueType/OpenType files first.</summary>
    internal static string? PickFromList(string fcListOutput)
    {
        var files = fcListOutput
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.TrimEnd(':').Trim())
            .Where(IsUsable)
            .OrderBy(f => f.Contains("Nanum", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
        return files.FirstOrDefault();
    }

    /// <summary>fontconfig's lang value is a '|'-separated list such as "ko|en".</summary>
    internal static bool CoversKorean(string langs) =>
        langs.Split('|', StringSplitOptions.TrimEntries).Any(l => l == "ko" || l.StartsWith("ko-", StringComparison.Ordinal));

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
