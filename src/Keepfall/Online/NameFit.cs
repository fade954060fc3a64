using System.Text;
using Keepfall.Engine;

namespace Keepfall.Online;

/// <summary>Puts a player's name on one line of its label: shrunk a little first, then cut with an ellipsis.</summary>
public static class NameFit
{
    /// <summary>How far a name may shrink before it is cut.</summary>
    public const float Shrink = 0.6f;
    public const string Ellipsis = "…";

    public static void Show(Label label, string name)
    {
        label.WordWrap = false;
        label.MinFontSize = label.FontSize * Shrink;
        label.Text = label.Engine.Ui.TryGetPlacement(label.Object, out UiPlacement p)
            ? Cut(name, p.Local.Width, label.MinFontSize, label.Style)
            : name;
    }

    /// <summary>The name, or as much of it as fits <paramref name="width"/> at that size followed by an ellipsis.</summary>
    public static string Cut(string name, float width, float size, FontStyle style)
    {
        if (width <= 0 || TextMetrics.Width(name, size, style) <= width) return name;
        var runes = name.EnumerateRunes().ToList();
        var sb = new StringBuilder();
        for (int n = runes.Count - 1; n > 0; n--)
        {
            sb.Clear();
            foreach (Rune r in runes.Take(n)) sb.Append(r.ToString());
            string cut = sb.ToString().TrimEnd() + Ellipsis;
            if (TextMetrics.Width(cut, size, style) <= width) return cut;
        }
        return Ellipsis;
    }
}
