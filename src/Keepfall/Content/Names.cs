namespace Keepfall.Content;

/// <summary>
/// The names of the scenes and of the objects that behaviours, scripts and tests look up by name. Builders name
/// their objects from here, so a look-up and the object it finds cannot drift apart.
/// </summary>
public static class Names
{
    /// <summary>Scene names, as the scene loads and the command line use them.</summary>
    public static class Scenes
    {
        public const string Splash = "splash";
        public const string Menu = "menu";
        public const string Quit = "quit";
        public const string LevelSelect = "levelselect";
        public const string FlagSelect = "flagselect";
        public const string WarSelect = "warselect";
        public const string ModeSelect = "modeselect";
        /// <summary>The single-player battle; every campaign level is played in it.</summary>
        public const string Battle = "scene1";
        /// <summary>A world screen's level button loads this followed by "world:level".</summary>
        public const string WorldLevelPrefix = "scene";
        public const string MeadowField = "MEYDAN";
        public const string AutumnField = "MEYDAN1";
        public const string WinterField = "MEYDAN2";
        public const string OnlineConnect = "Start Menu";
        public const string OnlineWaiting = "Waiting room";
        public const string OnlineBattle = "Online battle";
    }

    /// <summary>Objects of the single-player battle scene (mouse play has every one of them).</summary>
    public static class Battle
    {
        public const string Manager = "Manager";
        public const string BattleCanvas = "Battle canvas";
        public const string Ground = "Ground";
        public const string Scenery = "Scenery";
        public const string Road = "Road";
        public const string ShowHideUnits = "Show/hide units";
        public const string ShowHideMinimap = "Show/hide minimap";
        public const string PlayerCastleStrengthText = "Player castle strength text";
        public const string EnemyCastleStrengthText = "Enemy castle strength text";
        public const string PlayerCastleStrengthBar = "Player castle strength bar";
        public const string EnemyCastleStrengthBar = "Enemy castle strength bar";
        public const string MinimapCamera = "Minimap camera";
        public const string Minimap = "Minimap";
        public const string StartPanel = "Start panel";
        public const string StartBoard = "Start board";
        public const string StartButton = "Start button";
        public const string MissionButton = "Mission button";
        public const string GameOverPanel = "Game over panel";
        public const string VictoryPanel = "Victory panel";
        public const string RestartButton = "Restart button";
        public const string LevelSelectButton = "Level select button";
        public const string SurrenderButton = "Surrender button";
        public const string GamePanel = "Game panel";
        public const string Mission = "Mission";
        public const string MissionText = "Mission text";
        public const string Units = "Units";
        public const string CharacterSelectionButton = "Character selection button";
        public const string Target = "target";
        public const string CharacterButtons = "Character buttons";
        public const string CharacterButtons2 = "Character buttons2";
        public const string GoldText = "gold text";
        public const string AddedGoldText = "added gold text";
        public const string GoldWarning = "gold warning";
        public const string LoadingBar = "Loading bar";
        public const string BombButton = "Bomb button";
        public const string BombRange = "Bomb range";
    }

    /// <summary>Objects found inside another one: a widget's parts, a soldier's parts.</summary>
    public static class Parts
    {
        /// <summary>A troop button's picture.</summary>
        public const string Portrait = "Portrait";
        /// <summary>A button's text.</summary>
        public const string Label = "Label";
        /// <summary>The start board's hint line.</summary>
        public const string Hint = "Hint";
        public const string Health = "Health";
        public const string Healthbar = "Healthbar";
        public const string Dust = "dust";
        public const string SelectedObject = "selected object";
        /// <summary>A world screen's level button's lock.</summary>
        public const string Lock = "lock";
    }

    /// <summary>The campaign's additions to the battle scene.</summary>
    public static class Campaign
    {
        public const string UnitShop = "Unit shop";
    }

    /// <summary>The touch controls (touch play only).</summary>
    public static class Touch
    {
        public const string Mobile = "Mobile";
        public const string Buttons = "Buttons";
        public const string DeployUnitsButton = "Deploy units button";
        public const string SwitchSelectionModeButton = "Switch selection mode button";
        /// <summary>A tag: the touch unit buttons.</summary>
        public const string MobileUnitsButton = "Mobile units button";
    }
}
