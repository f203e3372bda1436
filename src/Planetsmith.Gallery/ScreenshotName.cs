using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Planetsmith.Gallery;

/// <summary>
/// The only screenshot names the service accepts: the form the app builds,
/// "&lt;md5 of the user id, 32 lower-case hex&gt;_year_month_day_hour_minute_second_millisecond.jpg",
/// every number in plain decimal without leading zeros. Names are keys in the database, never paths.
/// </summary>
internal static partial class ScreenshotName
{
    // No match timeout: the input is at most MaxLength characters and nothing in the pattern can backtrack
    // without bound, so a match is short; a wall-clock limit would only fire on a busy machine whose thread
    // was descheduled mid-match, failing a good upload with a 500.
    [GeneratedRegex(
        "^(?<md5>[0-9a-f]{32})" +
        "_[1-9][0-9]{3}" +
        "_(?:[1-9]|1[0-2])" +
        "_(?:[1-9]|[12][0-9]|3[01])" +
        "_(?:[0-9]|1[0-9]|2[0-3])" +
        "_(?:[0-9]|[1-5][0-9])" +
        "_(?:[0-9]|[1-5][0-9])" +
        "_(?:[0-9]|[1-9][0-9]{1,2})" +
        "\\.jpg\\z", RegexOptions.CultureInvariant | RegexOptions.ExplicitCapture)]
    private static partial Regex Pattern();

    /// <summary>Longest name the pattern can match; longer input is refused before the pattern runs.</summary>
    public const int MaxLength = 32 + 5 + 5 * 3 + 4 + 4;

    public static bool IsWellFormed(string? name) => name is { Length: <= MaxLength } && Pattern().IsMatch(name);

    /// <summary>Well formed and built for this user.</summary>
    public static bool IsFor(string? name, string userId) =>
        IsWellFormed(name) && name.AsSpan(0, 32).SequenceEqual(UserDigest(userId));

    /// <summary>MD5 of the id as the app computes it: characters outside ASCII count as '?'.</summary>
    public static string UserDigest(string userId)
    {
        byte[] ascii = Encoding.ASCII.GetBytes(userId);
        return Convert.ToHexStringLower(MD5.HashData(ascii));
    }
}
