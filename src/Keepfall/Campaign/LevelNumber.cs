using System.Globalization;
using Keepfall.Engine;

namespace Keepfall.Campaign;

/// <summary>Turns the stored "CurrentLevel" text into a level number.</summary>
public static class LevelNumber
{
    /// <summary>
    /// The decimal whole number in <paramref name="text"/>, or <paramref name="fallback"/> when the text is empty
    /// or not a whole number (each reader keeps its own starting value then).
    /// </summary>
    public static int Parse(string? text, int fallback)
    {
        if (string.IsNullOrEmpty(text)) return fallback;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : fallback;
    }

    /// <summary>"CurrentLevel" from the store, or <paramref name="fallback"/> (0 for the spawner and scenery, 1 for titles).</summary>
    public static int FromPrefs(PreferenceStore store, int fallback) => Parse(store.GetString(PrefKeys.CurrentLevel), fallback);
}
