using Keepfall.Engine;

namespace Keepfall.Campaign;

/// <summary>
/// Every key the game keeps in the preference store, in one place. Each key holds one type only, and readers
/// never pass defaults of their own: an absent int reads 0, a float 0.0, a string "".
/// </summary>
public static class PrefKeys
{
    // ---- campaign and player ----
    /// <summary>string: the level being played, "1" to "24".</summary>
    public const string CurrentLevel = "CurrentLevel";
    /// <summary>int: the same level as a number (its twin, written right after it).</summary>
    public const string CurrentLevelNumber = "CurrentLevell";
    /// <summary>int: prefix of "SavedLevel1" to "SavedLevel25"; 1 = that level has been won.</summary>
    public const string SavedLevelPrefix = "SavedLevel";
    /// <summary>string: the player's name for online play.</summary>
    public const string Username = "Username";
    /// <summary>int: gems owned.</summary>
    public const string Gems = "gems";
    /// <summary>int: prefix of "unit0", "unit1", ...; 1 = that troop is unlocked.</summary>
    public const string UnitPrefix = "unit";
    /// <summary>int: 0 = crescent, 1 = crest.</summary>
    public const string UserFlag = "userflag";
    /// <summary>int: 1 = joystick axes act as dragged.</summary>
    public const string Camera = "camera";
    /// <summary>int: always 1 once a menu screen has opened.</summary>
    public const string SoundEnabled = "soundEnabled";

    // ---- settings ----
    public const string QualityLevel = "QualityLevel";
    public const string AntiAliasing = "AntiAliasing";
    public const string Vsync = "Vsync";
    public const string TextureQuality = "textureQuality";
    public const string AmbientLight = "ambientLight";
    public const string Volume = "volume";
    public const string ShadowDistance = "shadowDistance";
    public const string ShadowCascades = "shadowCascades";
    public const string CamMoveSpeed = "camMoveSpeed";
    public const string CamZoomSpeed = "camZoomSpeed";
    public const string CamMouseSensitivity = "camMouseSensitivity";
    public const string CamClampAngle = "camClampAngle";
    public const string BlendWeights = "blendWeights";
    public const string AnisotropicFiltering = "anisotropicFiltering";
    public const string ShadowProjection = "shadowProjection";

    /// <summary>The fifteen settings keys, in the settings panel's order.</summary>
    public static readonly string[] SettingsKeys =
    {
        QualityLevel, AntiAliasing, Vsync, TextureQuality, AmbientLight, Volume, ShadowDistance, ShadowCascades,
        CamMoveSpeed, CamZoomSpeed, CamMouseSensitivity, CamClampAngle, BlendWeights, AnisotropicFiltering, ShadowProjection,
    };

    /// <summary>"SavedLevel" + n.</summary>
    public static string SavedLevel(int level) => SavedLevelPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"unit" + index.</summary>
    public static string Unit(int index) => UnitPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"scene" + world + ":" + level, e.g. "scene1:2".</summary>
    public static string WorldLevel(int world, int level) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"scene{world}:{level}");

    /// <summary>The key a victory records: "SavedLevel" + n for n in 1 to 25, otherwise "SavedLevel1".</summary>
    public static string VictoryKey(int currentLevel) => SavedLevel(currentLevel is >= 1 and <= 25 ? currentLevel : 1);

    /// <summary>Records a won level from "CurrentLevell"; returns the level number read.</summary>
    public static int RecordVictory(PreferenceStore store)
    {
        int n = store.GetInt(CurrentLevelNumber);
        store.SetInt(VictoryKey(n), 1);
        return n;
    }
}
