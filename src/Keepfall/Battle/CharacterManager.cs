/*
 * Runs the player's half of a battle, mostly from one pass per frame that charges the bomb,
 * updates the gold label, interprets presses and tints the troop buttons. OnCreate finds the scene
 * objects and caches their behaviours, and OnStart then resets the purse and starts the income;
 * OnFrame relies on both. Buttons come from a separate call to addCharacterButtons, and pressing
 * one stores selectedUnit, which CreateUnit reads when a later press or drop lands on the field.
 * The flags isPlacingBomb and selectionMode decide what a press means. OnGui draws the rectangle
 * and selects soldiers from the knights list that OnFrame refills.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Keepfall.Campaign;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>
/// The player's side of the battle: the purse and its income, the troop buttons, deploying, selecting and
/// ordering soldiers, and the bomb.
/// </summary>
public sealed class CharacterManager : Behaviour
{
    /// <summary>
    /// OnStart copies this into gold, so a change made later does not touch the running purse.
    /// </summary>
    public static int startGold = 500;
    public GuiStyle? rectangleStyle;
    public Template? newUnitEffect;
    public Picture? cursorTexture;
    public Picture? cursorTexture1;
    public bool highlightSelectedButton;
    public Color buttonHighlight;
    public Template? button;
    /// <summary>
    /// Multiplied by Time.Delta and added to a charge that is full at 1, so 0.05 takes 20 units of
    /// time to fill.
    /// </summary>
    public float bombLoadingSpeed;
    /// <summary>
    /// Serves two purposes: it is the marker light's spot angle as it stands, and half of it is the
    /// kill radius. A value of 30 gives an angle of 30 and a radius of 15.
    /// </summary>
    public float BombRange;
    public Template? bombExplosion;
    public Key deselectKey;
    public bool mobileDragInput;
    public bool originalPreviewSize;
    public int dragPreviewSize;
    public List<Troop> troops = new();
    public static Vector3 clickedPos;
    public static int gold;
    public static SceneObject? target;
    /// <summary>
    /// This and mouseLastPos are opposite corners of the selection rectangle in pointer
    /// coordinates, in no fixed order, so OnGui sorts them with Min and Max.
    /// </summary>
    Vector2 mouseDownPos;
    Vector2 mouseLastPos;
    /// <summary>
    /// Gates drawing in OnGui, while isDown gates corner tracking in OnFrame; the two are set and
    /// cleared together.
    /// </summary>
    bool visible;
    bool isDown;
    /// <summary>
    /// Holds the player's active soldiers as of the last RefreshKnights call. Entries can be
    /// destroyed before OnGui reads them, hence the check there.
    /// </summary>
    readonly List<SceneObject> knights = new();
    int selectedUnit;
    SceneObject goldText = null!;
    SceneObject goldWarning = null!;
    SceneObject addedGoldText = null!;
    SceneObject characterList = null!;
    SceneObject characterList2 = null!;
    SceneObject characterParent = null!;
    SceneObject? selectButton;
    SceneObject bombLoadingBar = null!;
    SceneObject bombButton = null!;
    float bombProgress;
    bool isPlacingBomb;
    SceneObject bombRange = null!;
    /// <summary>
    /// True from the moment selectUnit creates a drag preview until the release that ends the drag.
    /// </summary>
    bool canDrag;
    SceneObject? dragPreview;
    public static bool selectionMode;

    Label? goldLabel;
    /// <summary>
    /// The amount last written to the label. It starts as null, which differs from any number, so
    /// the first frame writes the text even when gold is 0.
    /// </summary>
    int? _goldShown;
    Image? loadingBarImage;
    Button? bombButtonButton;
    Light? bombLight;

    public const string CharactersName = "Characters";

    public int SelectedUnit => selectedUnit;
    public float BombProgress => bombProgress;
    public bool IsPlacingBomb => isPlacingBomb;
    public bool RectangleVisible => visible;
    public SceneObject CharacterParent => characterParent;

    SceneObject Need(string name) => BattleLookups.Need(Engine, name);

    protected override void OnCreate()
    {
        characterParent = Engine.CreateObject(CharactersName);
        selectButton = Engine.Find(Names.Battle.CharacterSelectionButton);
        target = Engine.Find(Names.Battle.Target);
        SceneObject? mobile = Engine.Find(Names.Touch.Mobile);
        // Without the touch interface object, drag input is switched off here, so
        // addCharacterButtons later wires its buttons to clicks.
        if (mobile == null) mobileDragInput = false;
        else if (mobileDragInput)
        {
            // Turning this off makes addCharacterButtons leave the outlines disabled and
            // selectUnit skip them, so drag play shows no highlighted button.
            highlightSelectedButton = false;
            IReadOnlyList<SceneObject> tagged = Engine.TaggedRaw(Names.Touch.MobileUnitsButton);
            if (tagged.Count > 0) tagged[0].SetActive(true);
        }
        characterList = Need(Names.Battle.CharacterButtons);
        characterList2 = Need(Names.Battle.CharacterButtons2);
        goldText = Need(Names.Battle.GoldText);
        addedGoldText = Need(Names.Battle.AddedGoldText);
        goldWarning = Need(Names.Battle.GoldWarning);
        bombLoadingBar = Need(Names.Battle.LoadingBar);
        bombButton = Need(Names.Battle.BombButton);
        bombRange = Need(Names.Battle.BombRange);

        goldLabel = goldText.GetBehaviourInChildren<Label>(true);
        loadingBarImage = bombLoadingBar.GetBehaviour<Image>();
        bombButtonButton = bombButton.GetBehaviour<Button>();
        bombLight = bombRange.GetBehaviour<Light>();
    }

    protected override void OnStart()
    {
        target?.SetActive(false);
        Engine.Gui.SetPointerImage(cursorTexture, Vector2.Zero);
        gold = startGold;
        addedGoldText.SetActive(false);
        goldWarning.SetActive(false);
        Repeat(nameof(AddGold), 1, 5);
        bombRange.SetActive(false);
        isPlacingBomb = false;
    }

    /// <summary>
    /// Changes only the number and starts the notice; the gold label follows when OnFrame next sees
    /// that gold differs from _goldShown.
    /// </summary>
    public void AddGold()
    {
        gold += 100;
        StartRoutine(AddedGoldText());
    }

    public IEnumerator AddedGoldText()
    {
        addedGoldText.SetActive(true);
        yield return Wait.Seconds(0.7f);
        addedGoldText.SetActive(false);
    }

    public IEnumerator GoldWarning()
    {
        // The warning object is its own guard: a press while it is showing ends here, so repeated
        // presses neither extend the two seconds nor start a second timer that would hide it
        // early.
        if (goldWarning.ActiveSelf) yield break;
        goldWarning.SetActive(true);
        yield return Wait.Seconds(2f);
        goldWarning.SetActive(false);
    }

    /// <summary>Builds one button per available troop: the first twelve on the first row, the rest on the second.</summary>
    public void addCharacterButtons()
    {
        // With a unit shop in the scene, a troop needs a stored value of 1 to get a button, except
        // troop 0, which is exempt. Without a shop, no purchase is checked.
        bool shop = Engine.Find(Names.Campaign.UnitShop) != null;
        for (int i = 0; i < troops.Count; i++)
        {
            Troop troop = troops[i];
            // A skipped troop keeps its place in the list but gets no button from this pass, so
            // the indexes of the others do not shift.
            if (shop && i != 0 && Engine.Preferences.GetInt(PrefKeys.Unit(i)) != 1) continue;
            if (button == null) continue;
            SceneObject b = Engine.Spawn(button);
            // The row depends on the list index and not on how many buttons were made: index 11
            // goes to the first row and 12 to the second, even if earlier troops were skipped.
            b.SetParent(i <= 11 ? characterList : characterList2, false);
            Outline? outline = b.GetBehaviourInChildren<Outline>(true);
            if (outline != null)
            {
                outline.EffectColor = buttonHighlight;
                outline.Enabled = i == 0 && highlightSelectedButton;
            }
            Image? portrait = (b.Find(Names.Parts.Portrait) ?? b).GetBehaviour<Image>();
            if (portrait != null && troop.buttonImage != null) portrait.Picture = troop.buttonImage;
            // The name carries the troop index, and Select parses it back at press time. Renaming
            // a button therefore changes or breaks what it selects; a name that is not plain
            // digits selects nothing.
            b.Name = i.ToString(CultureInfo.InvariantCulture);
            if (b.Find(Names.Parts.TroopName)?.GetBehaviour<Label>() is { } nameLabel && troop.deployableTroops != null)
                nameLabel.Text = troop.deployableTroops.Name;
            Label? label = b.GetBehaviourInChildren<Label>(true);
            if (label != null && troop.deployableTroops != null)
            {
                // Reads the stats from the template, so no soldier is spawned for the label. A
                // template without a Character shows 0 for both figures.
                Character? stats = BattleLookups.TemplateCharacter(Engine, troop.deployableTroops);
                label.Text = ButtonText(troop.troopCosts, stats?.damage ?? 0, stats?.lives ?? 0);
            }
            Button? press = b.GetBehaviour<Button>();
            if (press != null)
            {
                SceneObject self = b;
                void Select()
                {
                    if (int.TryParse(self.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) selectUnit(index);
                }
                // Drag deployment starts on the press: a finger that drags off the button never "clicks" it.
                if (mobileDragInput) b.AddBehaviour<PointerTrigger>().OnDown.Add(_ => Select());
                else press.OnClick.Add(Select);
            }
            // Kept so that selectUnit, the number keys and the price tint can reach the button
            // from the troop.
            troop.button = b;
        }
    }

    /// <summary>"Price: " + cost + "\n Damage: " + damage + "\n Lives: " + lives, numbers in shortest form.</summary>
    public static string ButtonText(int cost, float damage, float lives) =>
        "Price: " + cost.ToString(CultureInfo.InvariantCulture)
        + "\n Damage: " + damage.ToString(CultureInfo.InvariantCulture)
        + "\n Lives: " + lives.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Stores the choice even when it is unaffordable or out of range. OnFrame then prices an
    /// out-of-range index at int.MaxValue, and CreateUnit returns without spawning.
    /// </summary>
    public void selectUnit(int u)
    {
        if (highlightSelectedButton)
        {
            // Clears every outline before enabling one, so the previous choice does not stay lit.
            foreach (Troop t in troops)
            {
                Outline? o = t.button?.GetBehaviourInChildren<Outline>(true);
                if (o != null) o.Enabled = false;
            }
            if (u >= 0 && u < troops.Count)
            {
                Outline? mine = troops[u].button?.GetBehaviourInChildren<Outline>(true);
                if (mine != null) mine.Enabled = true;
            }
        }
        selectedUnit = u;
        // A drag starts only if the troop is affordable now. The drop does not compare gold again,
        // so this test is what guards the price on that path.
        if (mobileDragInput && !isPlacingBomb && u >= 0 && u < troops.Count && gold >= troops[u].troopCosts && troops[u].button is { } b)
        {
            dragPreview = Engine.Clone(b);
            SceneObject? settingsObject = (Engine.FindBehaviour<ISettingsMenu>() as Behaviour)?.Object;
            if (settingsObject != null) dragPreview.SetParent(settingsObject, true);
            UiRect? rect = dragPreview.GetBehaviour<UiRect>();
            if (rect != null && !originalPreviewSize) rect.Size = new Vector2(dragPreviewSize, dragPreviewSize);
            Button? press = dragPreview.GetBehaviour<Button>();
            // The copy carries the button's own behaviours; removing them keeps the preview a mere
            // picture that cannot select or start another drag.
            if (press != null) Destroy(press);
            if (dragPreview.GetBehaviour<PointerTrigger>() is { } trigger) Destroy(trigger);
            if (dragPreview.GetBehaviour<buttonStats>() is { } stats) Destroy(stats);
            // The preview rides under the finger: it must not count as interface there, or no drop lands.
            foreach (Graphic g in dragPreview.GetBehavioursInChildren<Graphic>(true)) g.RaycastTarget = false;
            canDrag = true;
        }
    }

    public void selectCharacters()
    {
        selectionMode = !selectionMode;
        SceneObject? mobile = BattleLookups.Mobile(Engine);
        IMobileControls? touch = mobile?.GetBehaviour<IMobileControls>();
        Image? selectImage = selectButton?.GetBehaviour<Image>();
        if (selectionMode)
        {
            if (selectImage != null) selectImage.Color = Color.Red;
            Engine.Gui.SetPointerImage(cursorTexture1, Vector2.Zero);
            if (touch != null)
            {
                // The call flips the mode, so it is made only when deploy mode is on; otherwise it
                // would switch it on.
                if (touch.DeployMode) touch.toggleDeployMode();
                touch.CamEnabled = false;
            }
        }
        else
        {
            if (selectImage != null) selectImage.Color = Color.White;
            Engine.Gui.SetPointerImage(cursorTexture, Vector2.Zero);
            // Refills the list first, because this method is public and may run when the list from
            // the last frame is out of date.
            RefreshKnights();
            foreach (SceneObject k in knights) Deselect(k);
            target?.SetActive(false);
            if (touch != null) touch.CamEnabled = true;
        }
    }

    public void placeBomb() => isPlacingBomb = true;

    void RefreshKnights()
    {
        knights.Clear();
        IReadOnlyList<SceneObject> tagged = Engine.TaggedRaw(Character.PlayerTag);
        for (int i = 0; i < tagged.Count; i++)
            if (tagged[i].Active) knights.Add(tagged[i]);
    }

    static void Deselect(SceneObject knight)
    {
        Character? c = knight.GetBehaviour<Character>();
        if (c == null) return;
        c.selected = false;
        c.selectedObject?.SetActive(false);
    }

    /// <summary>True when the pointer is over at least one interface element.</summary>
    public bool IsPointerOverUIObject() => Engine.Ui.RaycastAll(Input.PointerPosition).Count > 0;

    /// <summary>
    /// Looked up on each use, so touch rules apply exactly while the lookup finds the touch
    /// interface object.
    /// </summary>
    bool TouchPlay => BattleLookups.Mobile(Engine) != null;

    bool PrimaryPress => Input.GetMouseButtonDown(0) || (TouchPlay && Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
    bool PrimaryRelease => Input.GetMouseButtonUp(0) || (TouchPlay && Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended);

    protected override void OnFrame()
    {
        // 1. bomb charge
        if (bombProgress < 1)
        {
            // Can overshoot for one frame: 0.99 plus 0.02 gives 1.01, and the next frame's other
            // branch sets it to 1 and enables the button.
            bombProgress += Time.Delta * bombLoadingSpeed;
            if (loadingBarImage != null) loadingBarImage.Color = Color.Red;
            if (bombButtonButton != null) bombButtonButton.Interactable = false;
        }
        else
        {
            bombProgress = 1;
            if (loadingBarImage != null) loadingBarImage.Color = new Color(0, 1, 1, 1);
            if (bombButtonButton != null) bombButtonButton.Interactable = true;
        }
        if (loadingBarImage != null) loadingBarImage.FillAmount = bombProgress;

        // 2. purse
        if (goldLabel != null && _goldShown != gold)
        {
            _goldShown = gold;
            goldLabel.Text = "Your Gold: " + gold.ToString(CultureInfo.InvariantCulture);
        }

        // 3. what the pointer is over
        bool hasHit = BattleLookups.PointerRay(Engine, out RaycastHit hit);
        bool overUi = Engine.Ui.IsPointerOverInterface();
        bool press = PrimaryPress;
        // With no valid troop selected the price is int.MaxValue, so an ordinary purse fails the
        // test and nothing is deployed.
        int cost = selectedUnit >= 0 && selectedUnit < troops.Count ? troops[selectedUnit].troopCosts : int.MaxValue;

        // 4. a press
        if (press)
        {
            // In selection mode a press draws a rectangle: no soldier is bought, so no gold is missing.
            if (gold < cost && !overUi && !selectionMode) StartRoutine(GoldWarning());
            if (hasHit)
            {
                bool ground = hit.Object.Tag == Character.GroundTag;
                if (ground && !selectionMode && !isPlacingBomb)
                {
                    IMobileControls? touch = BattleLookups.Mobile(Engine)?.GetBehaviour<IMobileControls>();
                    // Mouse play may deploy at once. Touch play needs DeployMode on, and missing
                    // touch controls count as off.
                    bool deployAllowed = !TouchPlay || (touch?.DeployMode ?? false);
                    if (!overUi && gold >= cost && deployAllowed && !IsPointerOverUIObject()) CreateUnit(hit);
                }
                // An armed bomb falls on whatever the ray hits, not only ground. A press on the
                // interface with ground behind it disarms instead, and keeps the charge because
                // bombProgress is not reset.
                if (isPlacingBomb && !overUi) DropBomb(hit.Point);
                else if (ground && isPlacingBomb && overUi)
                {
                    isPlacingBomb = false;
                    bombRange.SetActive(false);
                }
            }
        }

        // 5. aiming
        if (hasHit && isPlacingBomb && !overUi)
        {
            // Only X and Z follow the hit; the height stays 75 whatever the ground level. A bomb
            // dropped above has already cleared isPlacingBomb, so the marker is not shown again in
            // that frame.
            bombRange.Transform.Position = new Vector3(hit.Point.X, 75, hit.Point.Z);
            if (bombLight != null) bombLight.SpotAngle = BombRange;
            bombRange.SetActive(true);
        }

        // 6-7. the selection rectangle
        if (press && selectionMode && !isPlacingBomb)
        {
            IMobileControls? touch = BattleLookups.Mobile(Engine)?.GetBehaviour<IMobileControls>();
            if (!TouchPlay || !(touch?.SelectionModeMove ?? false))
            {
                mouseDownPos = Input.PointerPosition;
                visible = true;
                isDown = true;
            }
        }
        // Also runs in the frame of the press, so both corners start equal and the rectangle opens
        // at zero size instead of stretching to an old corner.
        if (isDown)
        {
            mouseLastPos = Input.PointerPosition;
            if (PrimaryRelease)
            {
                visible = false;
                isDown = false;
            }
        }

        // 8-10. the player's soldiers and the keys
        RefreshKnights();
        // Key.None means no deselect key is set.
        if (deselectKey != Key.None && Input.GetKeyDown(deselectKey))
            foreach (SceneObject k in knights) Deselect(k);
        if (Input.GetKeyDown(Key.Space)) selectCharacters();
        // keys 1 to 9 pick troops 1 to 9, as their buttons do
        for (int k = 1; k <= 9 && k <= troops.Count; k++)
            if (Input.GetKeyDown(Key.Alpha0 + k) && troops[k - 1].button is { IsDestroyed: false }) selectUnit(k - 1);

        // 11. price tint
        foreach (Troop t in troops)
        {
            Image? img = t.button is { IsDestroyed: false } b ? b.GetBehaviour<Image>() : null;
            // A price equal to the purse counts as affordable: with 100 gold, a cost of 100 stays
            // white and 101 turns grey.
            if (img != null) img.Color = gold < t.troopCosts ? new Color(0.7f, 0.7f, 0.7f, 1) : Color.White;
        }

        // 12-13. dragging a troop button onto the field (touch play)
        if (PrimaryRelease && mobileDragInput && canDrag)
        {
            canDrag = false;
            Destroy(dragPreview);
            dragPreview = null;
            if (hasHit && Input.TouchCount > 0 && !FirstTouchOverInterface()) CreateUnit(hit);
        }
        if ((Input.GetMouseButton(0) || Input.TouchCount > 0) && canDrag && dragPreview is { IsDestroyed: false } preview)
        {
            UiRect? rect = preview.GetBehaviour<UiRect>();
            if (rect != null) rect.ScreenPosition = Input.PointerPosition;
            Image? img = preview.GetBehaviour<Image>();
            // Hides the picture while the finger is over the interface, where letting go would
            // deploy nothing.
            if (img != null) img.Enabled = Input.TouchCount == 0 || !FirstTouchOverInterface();
        }
    }

    bool FirstTouchOverInterface() => Input.TouchCount > 0 && Engine.Ui.IsPointerOverInterface(Input.GetTouch(0).Id);

    /// <summary>The armed bomb falls at a point: every enemy soldier within half the range gets its lives set to 0.</summary>
    internal void DropBomb(Vector3 at)
    {
        if (bombExplosion != null) Engine.Spawn(bombExplosion, at, Quaternion.Identity);
        bombProgress = 0;
        isPlacingBomb = false;
        bombRange.SetActive(false);
        // The distance includes height and the edge counts as inside: a BombRange of 40 gives a
        // radius of 20, so an enemy at exactly 20 is hit.
        float radius = BombRange * 0.5f;
        IReadOnlyList<SceneObject> enemies = Engine.TaggedRaw(Character.EnemyTag);
        for (int i = 0; i < enemies.Count; i++)
        {
            SceneObject e = enemies[i];
            if (!e.Active || Vector3.Distance(e.Transform.Position, at) > radius) continue;
            Character? c = e.GetBehaviour<Character>();
            if (c != null) c.lives = 0;
        }
    }

    /// <summary>Deploys the selected troop at the hit, with its effect, and makes everyone look for targets again.</summary>
    public void CreateUnit(RaycastHit hit)
    {
        // Both early returns come before any spawn or payment, so a bad index or missing template
        // costs nothing. The price is not checked here; callers must have compared it with gold.
        if (selectedUnit < 0 || selectedUnit >= troops.Count) return;
        Troop troop = troops[selectedUnit];
        if (troop.deployableTroops == null) return;
        // unplaced, so the soldier keeps the rotation its template gives it
        SceneObject soldier = Engine.Spawn(troop.deployableTroops);
        soldier.Transform.Position = hit.Point;
        // Turns the effect's Z axis onto the surface normal, so it lies along slopes as well as
        // level ground.
        if (newUnitEffect != null) Engine.Spawn(newUnitEffect, hit.Point, BattleLookups.FromTo(Vector3.UnitZ, hit.Normal));
        soldier.SetParent(characterParent, true);
        gold -= troop.troopCosts;
        foreach (Character c in BattleLookups.Soldiers(Engine)) c.findCurrentTarget();
    }

    protected override void OnGui()
    {
        if (!visible) return;
        float h = Engine.Screen.Height;
        // Pointer Y grows upwards and interface Y downwards, so the top edge is the height minus
        // the larger Y. Corners (100, 200) and (300, 500) on a screen 600 high give X 100, Y 100,
        // width 200, height 300.
        var rect = new Rect(
            MathF.Min(mouseDownPos.X, mouseLastPos.X),
            h - MathF.Max(mouseDownPos.Y, mouseLastPos.Y),
            MathF.Abs(mouseDownPos.X - mouseLastPos.X),
            MathF.Abs(mouseDownPos.Y - mouseLastPos.Y));
        if (rectangleStyle != null) Engine.Gui.Box(rect, rectangleStyle);
        else Engine.Gui.Box(rect, new Color(1, 1, 1, 0.15f), Color.White);
        Camera? cam = BattleLookups.MainCamera(Engine);
        if (cam == null) return;
        foreach (SceneObject k in knights)
        {
            if (k.IsDestroyed) continue;
            Vector3 s = cam.WorldToScreenPoint(k.Transform.Position);
            // Flipped like the rectangle, so that both are compared in the same coordinates.
            var p = new Vector2(s.X, h - s.Y);
            if (!rect.Contains(p)) continue;
            Character? c = k.GetBehaviour<Character>();
            if (c == null) continue;
            // Selection only adds: a soldier once inside stays selected when the rectangle shrinks
            // away, until Deselect clears it.
            c.selected = true;
            c.selectedObject?.SetActive(true);
        }
    }
}
