using System.Globalization;
using System.Text;
using Keepfall.Net.Protocol;

namespace Keepfall.Net;

/// <summary>Text rules shared by client and server, so both ends judge names the same way.</summary>
public static class NameRules
{
    public const int MaxNickLength = 24;

    /// <summary>
    /// Removes control, format and separator characters (they could fake lines or reverse text on
    /// the other player's screen), trims, and keeps at most 24 characters.
    /// </summary>
    public static string SanitizeNick(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new StringBuilder(Math.Min(raw.Length, 64));
        int kept = 0;
        foreach (var rune in raw.Trim().EnumerateRunes())
        {
            if (IsForbidden(rune)) continue;
            if (kept == MaxNickLength) break;
            sb.Append(rune.ToString());
            kept++;
        }
        return sb.ToString().Trim();
    }

    /// <summary>True when nothing of the name would show: empty, spaces, or letters that draw as blanks.</summary>
    public static bool IsBlank(string? name)
    {
        if (string.IsNullOrEmpty(name)) return true;
        foreach (var rune in name.EnumerateRunes())
            if (!Rune.IsWhiteSpace(rune) && !IsForbidden(rune) && !BlankLetters.Contains(rune.Value)) return false;
        return true;
    }

    // Letters and symbols that take no ink: Hangul fillers, the blank braille pattern.
    static readonly HashSet<int> BlankLetters = [0x115F, 0x1160, 0x3164, 0xFFA0, 0x2800];

    static bool IsForbidden(Rune rune)
    {
        if (rune == Rune.ReplacementChar) return true;
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
                return true;
            default:
                return false;
        }
    }

    /// <summary>Template, operation and scene names: 1 to 64 UTF-8 bytes, no control characters.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (Encoding.UTF8.GetByteCount(name) > Wire.MaxNameBytes) return false;
        foreach (var rune in name.EnumerateRunes())
            if (!IsNameRune(rune)) return false;
        return true;
    }

    /// <summary>The same rule on a name's UTF-8 bytes, for the relay, which does not build the name.</summary>
    public static bool IsValidName(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty || utf8.Length > Wire.MaxNameBytes) return false;
        while (!utf8.IsEmpty)
        {
            if (Rune.DecodeFromUtf8(utf8, out var rune, out int used) != System.Buffers.OperationStatus.Done || !IsNameRune(rune))
                return false;
            utf8 = utf8[used..];
        }
        return true;
    }

    static bool IsNameRune(Rune rune) =>
        !Rune.IsControl(rune) && rune != Rune.ReplacementChar && Rune.GetUnicodeCategory(rune) != UnicodeCategory.Format;

    /// <summary>A game version: 1 to 32 UTF-8 bytes, no control characters.</summary>
    public static bool IsValidVersion(string? version) =>
        !string.IsNullOrEmpty(version) && Encoding.UTF8.GetByteCount(version) <= Wire.MaxVersionBytes &&
        !version.Any(char.IsControl);
}
