using System.Globalization;
using System.Text;

namespace Planetsmith.Gallery;

/// <summary>
/// What a new account's id must be so that two ids never look the same: one normal form, nothing invisible, and no
/// mix of Latin with the Cyrillic or Greek letters that copy its shapes, no space at either end. (An id that looks like
/// a taken one is refused by the store, which compares their <see cref="IdSkeleton"/>.) Existing accounts are never
/// checked again.
/// </summary>
internal static class NewUserId
{
    // Default_Ignorable_Code_Point of the Unicode character database; most are also of category Format, not all
    // (the Hangul fillers are letters, the variation selectors marks).
    private static readonly (int First, int Last)[] s_ignorable =
    [
        (0x00AD, 0x00AD), (0x034F, 0x034F), (0x061C, 0x061C), (0x115F, 0x1160), (0x17B4, 0x17B5), (0x180B, 0x180F),
        (0x200B, 0x200F), (0x202A, 0x202E), (0x2060, 0x206F), (0x3164, 0x3164), (0xFE00, 0xFE0F), (0xFEFF, 0xFEFF),
        (0xFFA0, 0xFFA0), (0xFFF0, 0xFFF8), (0x1BCA0, 0x1BCA3), (0x1D173, 0x1D17A), (0xE0000, 0xE0FFF),
    ];

    private static readonly (int First, int Last)[] s_latin =
    [
        (0x0041, 0x007A), (0x00AA, 0x00AA), (0x00BA, 0x00BA), (0x00C0, 0x02AF), (0x1E00, 0x1EFF), (0x2C60, 0x2C7F),
        (0xA720, 0xA7FF), (0xAB30, 0xAB6F), (0xFF21, 0xFF5A), (0x10780, 0x107BF), (0x1DF00, 0x1DFFF),
    ];

    private static readonly (int First, int Last)[] s_cyrillic =
        [(0x0400, 0x052F), (0x1C80, 0x1C8F), (0x2DE0, 0x2DFF), (0xA640, 0xA69F), (0x1E030, 0x1E08F)];

    private static readonly (int First, int Last)[] s_greek = [(0x0370, 0x03FF), (0x1F00, 0x1FFF)];

    /// <summary>Checks an id that already passed the plain-text rules (whole surrogate pairs, no controls).</summary>
    public static bool TryCheck(string id, out string reason)
    {
        // Trimming silently would give the user another id than the one they typed.
        if (id.Length > 0 && (char.IsWhiteSpace(id[0]) || char.IsWhiteSpace(id[^1])))
        {
            reason = "user_id must not start or end with a space";
            return false;
        }
        if (!id.IsNormalized(NormalizationForm.FormC))
        {
            reason = "user_id must be in Unicode normalization form C";
            return false;
        }
        bool latin = false, lookAlike = false;
        foreach (Rune rune in id.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format || In(s_ignorable, rune.Value))
            {
                reason = "user_id holds invisible characters";
                return false;
            }
            if (Rune.IsLetter(rune))
            {
                latin |= In(s_latin, rune.Value);
                lookAlike |= In(s_cyrillic, rune.Value) || In(s_greek, rune.Value);
            }
        }
        if (latin && lookAlike)
        {
            reason = "user_id mixes Latin letters with Cyrillic or Greek ones";
            return false;
        }
        reason = "";
        return true;
    }

    private static bool In((int First, int Last)[] ranges, int value) =>
        Array.Exists(ranges, r => value >= r.First && value <= r.Last);
}
