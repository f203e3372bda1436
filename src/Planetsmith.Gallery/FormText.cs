using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Planetsmith.Gallery;

/// <summary>Reading and checking single form values; every failure carries a short reason for the 400 answer.</summary>
internal static class FormText
{
    /// <summary>Length in characters as a user counts them (a pair of surrogates is one).</summary>
    public static int Length(string text)
    {
        int count = 0;
        foreach (Rune _ in text.EnumerateRunes())
        {
            count++;
        }
        return count;
    }

    /// <summary>One line of printable text: no control characters, no broken surrogates, nothing XML cannot carry.</summary>
    public static bool IsPlain(string text)
    {
        ReadOnlySpan<char> rest = text;
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out Rune rune, out int used) != OperationStatus.Done ||
                Rune.IsControl(rune) || rune.Value is 0xFFFE or 0xFFFF)
            {
                return false;
            }
            rest = rest[used..];
        }
        return true;
    }

    public static bool TryGet(IFormCollection form, string name, out string value, out string reason)
    {
        StringValues values = form[name];
        if (values.Count != 1 || values[0] is null)
        {
            value = "";
            reason = values.Count == 0 ? $"missing field {name}" : $"field {name} given more than once";
            return false;
        }
        value = values[0]!;
        reason = "";
        return true;
    }

    public static bool TryGetText(IFormCollection form, string name, int minLength, int maxLength, out string value,
        out string reason)
    {
        if (!TryGet(form, name, out value, out reason))
        {
            return false;
        }
        int length = Length(value);
        if (length < minLength || length > maxLength)
        {
            reason = $"{name} must have {minLength} to {maxLength} characters";
            return false;
        }
        if (!IsPlain(value))
        {
            reason = $"{name} holds characters that are not allowed";
            return false;
        }
        return true;
    }

    /// <summary>A field that may be left out (null then); when sent it must be one decimal number from min to max.</summary>
    public static bool TryGetOptionalDecimal(IFormCollection form, string name, float min, float max, out float? value,
        out string reason)
    {
        value = null;
        reason = "";
        if (!form.ContainsKey(name))
        {
            return true;
        }
        if (!TryGet(form, name, out string text, out reason))
        {
            return false;
        }
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) || !(number >= min && number <= max))
        {
            reason = $"{name} must be a decimal number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        value = number;
        return true;
    }

    /// <summary>A field that may be left out (null then); when sent it must be one whole number from min to max.</summary>
    public static bool TryGetOptionalInt(IFormCollection form, string name, int min, int max, out int? value, out string reason)
    {
        value = null;
        reason = "";
        if (!form.ContainsKey(name))
        {
            return true;
        }
        if (!TryGetInt(form, name, min, max, out int number, out reason))
        {
            return false;
        }
        value = number;
        return true;
    }

    public static bool TryGetInt(IFormCollection form, string name, int min, int max, out int value, out string reason)
    {
        value = 0;
        if (!TryGet(form, name, out string text, out reason))
        {
            return false;
        }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite |
                NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            reason = $"{name} must be a whole number from {min} to {max}";
            return false;
        }
        return true;
    }
}
