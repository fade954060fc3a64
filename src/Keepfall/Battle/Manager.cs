using System.Globalization;
using Keepfall.Campaign;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>
/// Runs a single-player battle from its frozen start panel to its result: the mission, both castles' strengths,
/// defeat and victory, campaign progress, and the battle's heads-up display.
/// </summary>
public sealed class Manager : Behaviour
{
    int currentLevel;
    public AudioClip? menuTapSfx;
    public bool destroyCastle;
    public int killEnemies;
    public int timeSeconds;
    public SceneObject? characterButtons;
    public SceneObject? characterButtons2;
    public float fadespeed;
    public SceneObject? Minimap;
    public Slider? minimapZoomSlider;
    SceneObject GameOverMenu = null!;
    SceneObject VictoryMenu = null!;
    SceneObject GamePanel = null!;
    public bool fading;
    bool showMinimap;
    SceneObject showHideUnitsButton = null!;
    SceneObject showHideMinimapButton = null!;
    public SceneObject? unitsLabel;
    SceneObject playerCastleStrengthText = null!;
    SceneObject enemyCastleStrengthText = null!;
    SceneObject playerCastleStrengthBar = null!;
    SceneObject enemyCastleStrengthBar = null!;
    Camera? miniMapCamera;
    SceneObject missionPanel = null!;
    float playerCastleStrengthStart;
    float enemyCastleStrengthStart;
    float playerCastleStrength;
    float enemyCastleStrength;
    float time;

    public static int enemiesKilled;
    public static bool gameOver;
    public static bool victory;
    public static SceneObject? StartMenu;

    // widgets found once
    Label? playerStrengthLabel, enemyStrengthLabel, unitsText;
    Image? playerBar, enemyBar;
    CanvasGroup? startGroup;
    SoundSource? source;
    ISettingsMenu? settings;

    public float BattleTime => time;
    public float PlayerCastleStrength => playerCastleStrength;
    public float EnemyCastleStrength => enemyCastleStrength;
    public bool ShowMinimap => showMinimap;
    public int CurrentLevel => currentLevel;

    SceneObject Need(string name) =>
        Engine.Find(name) ?? throw new InvalidOperationException($"the battle scene has no object named \"{name}\"");

    protected override void OnCreate()
    {
        showHideUnitsButton = Need(Names.Battle.ShowHideUnits);
        showHideMinimapButton = Need(Names.Battle.ShowHideMinimap);
        playerCastleStrengthText = Need(Names.Battle.PlayerCastleStrengthText);
        enemyCastleStrengthText = Need(Names.Battle.EnemyCastleStrengthText);
        playerCastleStrengthBar = Need(Names.Battle.PlayerCastleStrengthBar);
        enemyCastleStrengthBar = Need(Names.Battle.EnemyCastleStrengthBar);
        miniMapCamera = Need(Names.Battle.MinimapCamera).GetBehaviour<Camera>();
        StartMenu = Need(Names.Battle.StartPanel);
        GameOverMenu = Need(Names.Battle.GameOverPanel);
        VictoryMenu = Need(Names.Battle.VictoryPanel);
        GamePanel = Need(Names.Battle.GamePanel);
        missionPanel = Need(Names.Battle.Mission);

        playerStrengthLabel = playerCastleStrengthText.GetBehaviourInChildren<Label>(true);
        enemyStrengthLabel = enemyCastleStrengthText.GetBehaviourInChildren<Label>(true);
        playerBar = playerCastleStrengthBar.GetBehaviour<Image>();
        enemyBar = enemyCastleStrengthBar.GetBehaviour<Image>();
        unitsText = unitsLabel?.GetBehaviourInChildren<Label>(true);
        startGroup = StartMenu.GetBehaviour<CanvasGroup>();
        source = GetBehaviour<SoundSource>();
    }

    protected override void OnStart()
    {
        if (minimapZoomSlider != null && miniMapCamera != null) minimapZoomSlider.Value = miniMapCamera.OrthographicSize;
        characterButtons?.SetActive(true);
        characterButtons2?.SetActive(false);
        Time.Scale = 0;
        StartMenu!.SetActive(true);
        GameOverMenu.SetActive(false);
        VictoryMenu.SetActive(false);
        GamePanel.SetActive(false);
        gameOver = false;
        victory = false;
        // A new battle counts its own kills.
        enemiesKilled = 0;
        GetCastleStrength();
        playerCastleStrengthStart = playerCastleStrength;
        enemyCastleStrengthStart = enemyCastleStrength;
        Label? missionText = missionPanel.Find(Names.Battle.MissionText)?.GetBehaviourInChildren<Label>(true);
        if (missionText != null) missionText.Text = MissionText(destroyCastle, killEnemies, timeSeconds);
        missionPanel.SetActive(false);
        time = 0;
        settings = Engine.FindBehaviour<ISettingsMenu>();
    }

    public static string MissionText(bool destroyCastle, int k, int t)
    {
        string K = k.ToString(CultureInfo.InvariantCulture), T = t.ToString(CultureInfo.InvariantCulture);
        if (destroyCastle) return "Destroy castle of the opponent";
        if (k <= 0 && t <= 0) return "No mission";
        if (k <= 0) return "Battle at least " + T + " seconds.";
        if (t <= 0) return "Kill " + K + " enemies.";
        return "- Kill " + K + " enemies. \n- Battle at least " + T + " seconds.";
    }

    /// <summary>
    /// The victory tests in order: the enemy castle gone (when that is the mission), kills and time, time only,
    /// kills only. A kill goal is met by at least k kills: a bomb can kill several at once.
    /// </summary>
    public static bool IsVictory(float enemyStrength, bool destroyCastle, int k, int t, int kills, float time) =>
        (enemyStrength <= 0 && destroyCastle)
        || (k > 0 && kills >= k && t > 0 && time > t)
        || (t > 0 && time > t && k <= 0)
        || (k > 0 && kills >= k && t <= 0);

    int? _playerShown, _enemyShown;

    // The text is made again only when the whole number changed, not every frame.
    static void ShowStrength(Label? label, int value, ref int? shown)
    {
        if (label == null || shown == value) return;
        shown = value;
        label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        GetCastleStrength();
        ShowStrength(playerStrengthLabel, (int)playerCastleStrength, ref _playerShown);
        ShowStrength(enemyStrengthLabel, (int)enemyCastleStrength, ref _enemyShown);
        // A side that had no castle parts shows an empty bar.
        if (enemyBar != null) enemyBar.FillAmount = enemyCastleStrengthStart > 0 ? enemyCastleStrength / enemyCastleStrengthStart : 0;
        if (playerBar != null) playerBar.FillAmount = playerCastleStrengthStart > 0 ? playerCastleStrength / playerCastleStrengthStart : 0;

        time += Time.Delta;

        if (playerCastleStrength <= 0)
        {
            Time.Scale = 0;
            gameOver = true;
        }
        if (IsVictory(enemyCastleStrength, destroyCastle, killEnemies, timeSeconds, enemiesKilled, time))
        {
            Time.Scale = 0;
            victory = true;
        }

        if (gameOver && !GameOverMenu.ActiveSelf)
        {
            GamePanel.SetActive(false);
            GameOverMenu.SetActive(true);
        }
        if (victory && !VictoryMenu.ActiveSelf)
        {
            GamePanel.SetActive(false);
            VictoryMenu.SetActive(true);
            currentLevel = PrefKeys.RecordVictory(Engine.Preferences);
        }

        if (startGroup != null && StartMenu != null)
        {
            if (fading && startGroup.Alpha > 0)
            {
                startGroup.Alpha -= Time.Delta * fadespeed;
            }
            else if (startGroup.Alpha <= 0 && StartMenu.ActiveSelf)
            {
                fading = false;
                StartMenu.SetActive(false);
                GamePanel.SetActive(true);
            }
        }

        if (Minimap != null)
        {
            bool settingsShown = settings?.SettingsMenu is { Active: true };
            bool show = showMinimap && !(StartMenu?.Active ?? false) && !settingsShown && !GameOverMenu.Active && !VictoryMenu.Active;
            if (Minimap.ActiveSelf != show) Minimap.SetActive(show);
        }

        if (unitsText != null)
        {
            int p = BattleLookups.CountShown(Engine, Character.PlayerTag), e = BattleLookups.CountShown(Engine, Character.EnemyTag);
            unitsText.Text = "Player Units  :  " + p.ToString(CultureInfo.InvariantCulture) + "     Enemy Units  :  " + e.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void GetCastleStrength()
    {
        enemyCastleStrength = SumLives(Castle.EnemyTag);
        playerCastleStrength = SumLives(Castle.PlayerTag);
    }

    float SumLives(string tag)
    {
        float sum = 0;
        IReadOnlyList<SceneObject> parts = Engine.TaggedRaw(tag);
        for (int i = 0; i < parts.Count; i++)
        {
            if (!parts[i].Active) continue;
            Castle? c = parts[i].GetBehaviour<Castle>();
            if (c != null && c.lives > 0) sum += c.lives;
        }
        return sum;
    }

    public void startGame()
    {
        playSfx(menuTapSfx);
        Time.Scale = 1;
        fading = true;
        GetBehaviour<CharacterManager>()?.addCharacterButtons();
    }

    public void openMissionPanel() => missionPanel.SetActive(true);

    public void endGame() => Engine.LoadScene(Names.Scenes.LevelSelect);

    public void surrender()
    {
        Time.Scale = 0;
        gameOver = true;
    }

    public void restart() => Engine.LoadScene(Engine.ActiveSceneName);

    public void showHideUnits()
    {
        if (characterButtons == null || characterButtons2 == null) return;
        characterButtons.SetActive(!characterButtons.ActiveSelf);
        Label? label = showHideUnitsButton.GetBehaviourInChildren<Label>(true);
        if (characterButtons.ActiveSelf)
        {
            characterButtons2.SetActive(false);
            if (label != null) label.Text = "Click for Teams";
        }
        else
        {
            characterButtons.SetActive(false);
            characterButtons2.SetActive(!characterButtons2.ActiveSelf);
            if (label != null) label.Text = "Click for Soldiers";
        }
    }

    public void showHideMinimap()
    {
        showMinimap = !showMinimap;
        Label? label = showHideMinimapButton.GetBehaviourInChildren<Label>(true);
        if (label != null) label.Text = showMinimap ? "-" : "+";
    }

    public void setMinimapSize()
    {
        if (miniMapCamera != null && minimapZoomSlider != null) miniMapCamera.OrthographicSize = minimapZoomSlider.Value;
    }

    public void playSfx(AudioClip? clip)
    {
        if (source == null || clip == null) return;
        source.Clip = clip;
        if (!source.IsPlaying) source.Play();
    }
}
