namespace Orvanta.Server.Game;

/// <summary>Whole numbers as requests must write them: an optional minus and ASCII digits, nothing
/// else. The platform's parser also takes a plus, other scripts' digits and trailing NULs ("5\0"
/// would be 5), which a signed or stored value must never be read through.</summary>
internal static class WholeNumber
{
    public static bool TryParse(string? text, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text))
            return false;
        var negative = text[0] == '-';
        var digits = negative ? text.AsSpan(1) : text.AsSpan();
        if (digits.Length is 0 or > 18)
            return false;
        foreach (var c in digits)
        {
            if (!char.IsAsciiDigit(c))
                return false;
            value = value * 10 + (c - '0');
        }
        if (negative)
            value = -value;
        return true;
    }
}
