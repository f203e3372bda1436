using System.Collections.Frozen;

namespace Planetsmith.Gallery.Web;

/// <summary>The pages' script and style, and the viewer, served from the assembly: nothing comes from another host.</summary>
internal static class WebAssets
{
    private static readonly Lazy<FrozenDictionary<string, CachedFile>> s_files = new(Load);

    private static FrozenDictionary<string, CachedFile> Load()
    {
        var assembly = typeof(WebAssets).Assembly;
        var found = new Dictionary<string, CachedFile>(StringComparer.Ordinal);
        foreach (string resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith("web/", StringComparison.Ordinal))
            {
                continue;
            }
            using Stream stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            string type = resource.EndsWith(".css", StringComparison.Ordinal) ? "text/css; charset=utf-8" : "text/javascript; charset=utf-8";
            found[resource["web/".Length..]] = new CachedFile(copy.ToArray(), type, downloadName: null, compressible: true);
        }
        return found.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public static CachedFile? Find(string name) => s_files.Value.GetValueOrDefault(name);

    /// <summary>The asset's address with its digest, so a page always asks for the version it was made with.</summary>
    public static string Url(string name) => "/web/" + name + "?v=" + s_files.Value[name].Tag;
}
