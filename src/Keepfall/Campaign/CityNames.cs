using System.Globalization;
using Keepfall.Engine;

namespace Keepfall.Campaign;

/// <summary>
/// Writes the level's place name and its "LEVEL n" label on the battle's start panel; a field fought outside the
/// campaign shows its own name instead, since no campaign level is at stake there.
/// </summary>
public sealed class CityNames : Behaviour
{
    public Label? MissionTextName;
    public Label? LevelText;
    /// <summary>The name of a field outside the campaign (a skirmish); empty in the campaign.</summary>
    public string fieldName = "";
    public const string SkirmishLabel = "SKIRMISH";
    string unlockedLevell = "";
    int nextLevell = 1;

    /// <summary>Place names of levels 1 to 25.</summary>
    public static readonly string[] PlaceNames =
    {
        "Selvaran", "Kesstal", "Suthmere", "Tavrel", "Varn Hollow", "Solm Peaks", "Mount Kharzel", "Mount Cinderax",
        "Galecrest", "Velloran", "Mirrowford", "Mirrowford", "Tessaly", "Hobstead", "Pellwick", "Dunnow",
        "Farrowby", "Thornhelm", "Lakeholm", "Wyrdwood", "Valcaster", "Ashen Range", "Gloomfells", "Skarnvald", "Tavrel",
    };

    /// <summary>The name shown for a stored level "0".</summary>
    public const string LevelZeroName = "Caldrith  ";

    public int Level => nextLevell;

    protected override void OnCreate()
    {
        unlockedLevell = Engine.Preferences.GetString(PrefKeys.CurrentLevel);
        nextLevell = LevelNumber.Parse(unlockedLevell, nextLevell);
    }

    protected override void OnStart() => TitleImplementation();

    protected override void OnFrame() { }

    public void TitleImplementation()
    {
        if (fieldName != "")
        {
            Set(fieldName, SkirmishLabel);
            return;
        }
        if (nextLevell == 0)
        {
            Set(LevelZeroName, "LEVEL 1");
        }
        if (nextLevell >= 1 && nextLevell <= PlaceNames.Length)
        {
            Set(PlaceNames[nextLevell - 1], "LEVEL " + nextLevell.ToString(CultureInfo.InvariantCulture));
        }
    }

    void Set(string place, string level)
    {
        if (MissionTextName != null) MissionTextName.Text = place;
        if (LevelText != null) LevelText.Text = level;
    }
}
