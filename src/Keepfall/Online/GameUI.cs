/*
 * Holds the widgets of the online battle's HUD and hides those that must not show at the start.
 * CastleMultiplayer.Initialize looks it up and then fills, colours and wires the widgets. Most may
 * be missing, so users test for null first.
 */
using Keepfall.Engine;

namespace Keepfall.Online;

/// <summary>The online battle's record of its HUD widgets, which the castle controllers drive.</summary>
public sealed class GameUI : Behaviour
{
    public Label? leftCastleStrengthText;
    public Label? rightCastleStrengthText;
    public Image? leftCastleStrengthBar;
    public Image? rightCastleStrengthBar;
    public SceneObject? battleResultPanel;
    public SceneObject? battleResultTitle;
    public Label? battleResultDuration;
    public Label? battleResultKilledEnemies;
    public Label? battleResultKilledAllies;
    public SceneObject? gamePanel;
    public SceneObject? selectionModeLabel;
    public SceneObject? goldWarning;
    /// <summary>
    /// Entries must not be null: OnCreate hides each without a test.
    /// </summary>
    public SceneObject[] wrongSideWarnings = [];
    public SceneObject? characterList;
    public SceneObject? killList;
    public Template? killLabel;
    public Template? button;
    public Image? goldBar;
    public Label? goldText;
    public Image? selectionBox;
    public Canvas? selectionCanvas;
    public Image? selectionButton;
    public SceneObject? boxSelectTarget;
    public Image? bombLoadingBar;
    public Button? bombButton;
    public SceneObject? bombRange;

    protected override void OnCreate()
    {
        goldWarning?.SetActive(false);
        battleResultPanel?.SetActive(false);
        selectionModeLabel?.SetActive(false);
        // CastleUpdate charges the bomb only while this marker is hidden, so it has to start that
        // way.
        bombRange?.SetActive(false);
        foreach (SceneObject w in wrongSideWarnings) w.SetActive(false);
    }
}
