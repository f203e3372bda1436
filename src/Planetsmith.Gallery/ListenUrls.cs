using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Planetsmith.Gallery;

/// <summary>
/// Checks listen URLs before Kestrel sees them: Kestrel binds every interface for a host it cannot read as an
/// address (a typo included), so only IP addresses, "localhost" and the explicit wildcards "*" and "+" pass.
/// </summary>
internal static partial class ListenUrls
{
    [GeneratedRegex(@"^https?://(?<host>\[[0-9A-Fa-f:.]+\]|[^:/\[\]]+)(?::(?<port>[0-9]{1,5}))?/?\z",
        RegexOptions.CultureInvariant | RegexOptions.ExplicitCapture)]
    private static partial Regex Pattern();

    /// <summary>The URLs separated by ';', or an exception that says which one is refused and why.</summary>
    public static string[] Parse(string urls)
    {
        string[] list = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (list.Length == 0)
        {
            throw new ArgumentException("no listen URL given", nameof(urls));
        }
        foreach (string url in list)
        {
            Match match = Pattern().Match(url);
            if (!match.Success)
            {
                throw new ArgumentException($"listen URL '{url}' is not of the form http://ADDRESS:PORT", nameof(urls));
            }
            string host = match.Groups["host"].Value;
            if (host is not ("localhost" or "*" or "+") && !IPAddress.TryParse(host.Trim('[', ']'), out _))
            {
                throw new ArgumentException(
                    $"listen URL '{url}' names no IP address; give one (127.0.0.1, 0.0.0.0, [::1]) or '*' for every interface",
                    nameof(urls));
            }
            if (match.Groups["port"].Success &&
                int.Parse(match.Groups["port"].Value, CultureInfo.InvariantCulture) > IPEndPoint.MaxPort)
            {
                throw new ArgumentException($"listen URL '{url}' has a port above {IPEndPoint.MaxPort}", nameof(urls));
            }
        }
        return list;
    }
}
