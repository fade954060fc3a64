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

    /// <summary>Game speed the player chose with the speed button or key; it comes back after every pause.</summary>
    public float fastSpeed = 2;
    public Key speedKey = Key.F;
    float speed = 1;
    bool started;
    double startedAt;
    bool surrendered;
    SceneObject? surrenderConfirm;
    SceneObject? nextLevelButton;
    Label? progressLabel, speedLabel, gameOverLine;

    public const string CastleFellText = "Your castle has fallen.";
    public const string SurrenderedText = "You surrendered the battle.";
    public const int LastLevel = 24;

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
    public float GameSpeed => speed;
    public bool Surrendered => surrendered;

    SceneObject Need(string name) => BattleLookups.Need(Engine, name);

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
        // the HUD's additions; a scene without them plays on without them
        surrenderConfirm = Engine.FindIncludingHidden(Names.Battle.SurrenderConfirm);
        nextLevelButton = VictoryMenu.Find(Names.Battle.NextLevelButton) ?? VictoryMenu.Find("Board")?.Find(Names.Battle.NextLevelButton);
        progressLabel = Engine.FindIncludingHidden(Names.Battle.MissionProgress)?.GetBehaviourInChildren<Label>(true);
        speedLabel = Engine.FindIncludingHidden(Names.Battle.SpeedButton)?.GetBehaviourInChildren<Label>(true);
        gameOverLine = GameOverMenu.Find("Board")?.Find(Names.Battle.ResultLine)?.GetBehaviour<Label>();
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
        surrenderConfirm?.SetActive(false);
        time = 0;
        started = surrendered = false;
        speed = 1;
        ShowSpeed();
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
    (int Kills, int Left)? _progressShown;
    (int Player, int Enemy)? _unitsShown;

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

        // Counted from the start press in the clock's own double, so that a goal of t seconds needs more than t.
        time = started ? (float)(Time.NowPrecise - startedAt) : 0;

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
            surrenderConfirm?.SetActive(false);
            if (gameOverLine != null) gameOverLine.Text = surrendered ? SurrenderedText : CastleFellText;
            GameOverMenu.SetActive(true);
        }
        if (victory && !VictoryMenu.ActiveSelf)
        {
            GamePanel.SetActive(false);
            surrenderConfirm?.SetActive(false);
            VictoryMenu.SetActive(true);
            currentLevel = PrefKeys.RecordVictory(Engine.Preferences);
            nextLevelButton?.SetActive(currentLevel >= 1 && currentLevel < LastLevel);
        }
        if (progressLabel != null)
        {
            // The line changes only with the kills or the whole seconds left: no new text every frame.
            int left = timeSeconds > 0 ? (int)MathF.Ceiling(MathF.Max(0, timeSeconds - time)) : 0;
            (int, int) shown = (Math.Min(enemiesKilled, killEnemies), left);
            if (_progressShown != shown)
            {
                _progressShown = shown;
                progressLabel.Text = MissionProgress(destroyCastle, killEnemies, timeSeconds, enemiesKilled, time);
            }
        }

        // The chosen speed: while the battle runs, a pause or panel that gave time back at 1 gets the speed back.
        bool running = started && !gameOver && !victory;
        if (running && Time.Scale > 0 && Input.GetKeyDown(speedKey)) toggleSpeed();
        if (running && Time.Scale > 0 && Time.Scale != speed) Time.Scale = speed;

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
            // a new line only when a count changed, not every frame
            if (_unitsShown != (p, e))
            {
                _unitsShown = (p, e);
                unitsText.Text = "Player Units  :  " + p.ToString(CultureInfo.InvariantCulture) + "     Enemy Units  :  " + e.ToString(CultureInfo.InvariantCulture);
            }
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

    /// <summary>
    /// What the HUD shows of the mission while the battle runs: "Kills 3 / 5", "Hold 1:12" (time left), and for
    /// a castle mission the enemy castle's strength, which its own text already shows; every goal of a combined one.
    /// </summary>
    public static string MissionProgress(bool destroyCastle, int k, int t, int kills, float time)
    {
        var parts = new List<string>();
        if (destroyCastle) parts.Add("Destroy the enemy castle");
        if (k > 0) parts.Add("Kills " + Math.Min(kills, k).ToString(CultureInfo.InvariantCulture) + " / " + k.ToString(CultureInfo.InvariantCulture));
        if (t > 0)
        {
            int left = (int)MathF.Ceiling(MathF.Max(0, t - time));
            parts.Add("Hold " + (left / 60).ToString(CultureInfo.InvariantCulture) + ":" + (left % 60).ToString("00", CultureInfo.InvariantCulture));
        }
        return parts.Count == 0 ? "No mission" : string.Join("   ", parts);
    }

    public void startGame()
    {
        // A second press during the fade must not build the troop buttons again.
        if (started) return;
        started = true;
        startedAt = Time.NowPrecise;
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

    /// <summary>Asks "Surrender this battle?" first; time holds while it is asked.</summary>
    public void askSurrender()
    {
        if (surrenderConfirm == null)
        {
            confirmSurrender();
            return;
        }
        Time.Scale = 0;
        surrenderConfirm.SetActive(true);
    }

    public void confirmSurrender()
    {
        surrenderConfirm?.SetActive(false);
        surrendered = true;
        surrender();
    }

    public void cancelSurrender()
    {
        surrenderConfirm?.SetActive(false);
        if (started && !gameOver && !victory) Time.Scale = speed;
    }

    /// <summary>Flips the game speed between 1x and <see cref="fastSpeed"/> while the battle runs.</summary>
    public void toggleSpeed()
    {
        speed = speed == 1 ? fastSpeed : 1;
        if (started && !gameOver && !victory && Time.Scale > 0) Time.Scale = speed;
        ShowSpeed();
    }

    void ShowSpeed()
    {
        // touch play has no key to name
        string key = KeepfallGame.OptionsOf(Engine).Touch ? "" : " (" + speedKey + ")";
        if (speedLabel != null) speedLabel.Text = "Speed " + speed.ToString(CultureInfo.InvariantCulture) + "x" + key;
    }

    /// <summary>Plays the next campaign level, as choosing it on the level select would.</summary>
    public void nextLevel()
    {
        int n = Engine.Preferences.GetInt(PrefKeys.CurrentLevelNumber);
        if (n < 1 || n >= LastLevel) return;
        Engine.Preferences.SetString(PrefKeys.CurrentLevel, (n + 1).ToString(CultureInfo.InvariantCulture));
        Engine.Preferences.SetInt(PrefKeys.CurrentLevelNumber, n + 1);
        Engine.LoadScene(Engine.ActiveSceneName);
    }

    public void restart() => Engine.LoadScene(Engine.ActiveSceneName);

    // The toggles say what a press does next, in words that hold for a click and a tap alike.
    public const string HideTroopsText = "Hide troops", ShowTroopsText = "Show troops";
    public const string ShowMinimapText = "Minimap", HideMinimapText = "Hide map";

    public void showHideUnits()
    {
        if (characterButtons == null || characterButtons2 == null) return;
        characterButtons.SetActive(!characterButtons.ActiveSelf);
        Label? label = showHideUnitsButton.GetBehaviourInChildren<Label>(true);
        if (characterButtons.ActiveSelf)
        {
            characterButtons2.SetActive(false);
            if (label != null) label.Text = HideTroopsText;
        }
        else
        {
            characterButtons.SetActive(false);
            characterButtons2.SetActive(!characterButtons2.ActiveSelf);
            if (label != null) label.Text = ShowTroopsText;
        }
    }

    public void showHideMinimap()
    {
        showMinimap = !showMinimap;
        Label? label = showHideMinimapButton.GetBehaviourInChildren<Label>(true);
        if (label != null) label.Text = showMinimap ? HideMinimapText : ShowMinimapText;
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
