using System.Globalization;
using System.Text;

namespace Quillmark.Game.Lan;

/// <summary>
/// The form in which a LAN game name is typed, announced and listed: no control or formatting characters,
/// no spaces at either end, at most <see cref="MaxLength"/> characters. Answers come from any device on the
/// network, so their names are cleaned before they reach a list row.
/// </summary>
public static class GameName
{
    public const int MaxLength = 32;

    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "";
        var kept = new StringBuilder();
        var count = 0;
        foreach (var rune in name.Trim().EnumerateRunes())
        {
            if (count == MaxLength)
                break;
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate)
                continue;
            kept.Append(rune.ToString());
            count++;
        }
        return kept.ToString().Trim();
    }
}
