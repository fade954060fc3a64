using System.Globalization;
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Engine;

namespace Keepfall.Campaign;

/// <summary>
/// The unit shop of the battle scene: before the battle the player looks at each soldier type and spends gems to
/// unlock it; every battle pays gems, a fixed award for a victory and one that grows with the time fought for a
/// defeat. Gems and unlocks live in the store ("gems", "unit" + index).
/// </summary>
public sealed class Shop : Behaviour
{
    public Template? shopButton;
    public SceneObject? buttonPanel;
    public Button? unlockButton;
    public SceneObject? unitPrice;
    public Label? gemsLabel;
    public Label? unitNameLabel;
    public Label? damageLabel;
    public Label? healthLabel;
    public Label? rangeLabel;
    public Label? speedLabel;
    public Color unlockedColor;
    public Color unlockableColor;
    public Color lockedColor;
    public float gemAmount;
    public int maxDefeatGems;
    public int gemsVictory;
    public SceneObject? gemLabel;
    public SceneObject? unitsButton;
    public List<int> gemCounts = new();
    CharacterManager? manager;
    int selected;
    SceneObject? selectedButton;
    float gems;
    bool assignedGems;

    /// <summary>The tint of a locked type's entry.</summary>
    public static readonly Color LockedTint = new(0.7f, 0.7f, 0.7f, 1f);

    public const string PanelName = "shop panel";
    public const string UnlockedText = "Unlocked";
    public const string LockedText = "Locked";
    public const string UnlockText = "Unlock unit";

    public int Selected => selected;
    public SceneObject? SelectedButton => selectedButton;
    /// <summary>Gems earned toward this battle's defeat award.</summary>
    public float BattleGems => gems;
    public bool AssignedGems => assignedGems;

    // A hidden copy of each troop's template, to read its soldier's numbers.
    SceneObject? inspector;
    readonly Dictionary<Template, SceneObject> copies = new();
    bool warnedPrices;

    PreferenceStore Store => Engine.Preferences;

    protected override void OnStart()
    {
        manager = Engine.FindBehaviour<CharacterManager>();
        if (manager == null)
        {
            Destroy(Object);
            return;
        }
        initializeShop();
        updateGemsLabel();
        closePanel();
        gemLabel?.SetActive(false);
    }

    /// <summary>The gem price of troop <paramref name="i"/>; a troop without one can never be bought.</summary>
    int Price(int i)
    {
        if (i >= 0 && i < gemCounts.Count) return gemCounts[i];
        if (!warnedPrices)
        {
            warnedPrices = true;
            Engine.Log($"shop: {gemCounts.Count} gem price(s) for {manager?.troops.Count ?? 0} troops; troops without a price stay locked");
        }
        return int.MaxValue;
    }

    public static bool IsUnlocked(PreferenceStore store, int unit) => unit == 0 || store.GetInt(PrefKeys.Unit(unit)) != 0;

    public void initializeShop()
    {
        if (manager == null) return;
        if (shopButton == null)
        {
            Engine.Log("shop: no entry button template; the shop has no entries");
            return;
        }
        List<Troop> troops = manager.troops;
        SceneObject? first = null;
        for (int i = 0; i < troops.Count; i++)
        {
            SceneObject copy = Engine.Spawn(shopButton);
            if (buttonPanel != null) copy.SetParent(buttonPanel, false);
            if (i == 0) first = copy;
            Image? image = copy.GetBehaviour<Image>();
            if (image != null) image.Picture = troops[i].buttonImage;
            if (Price(i) < 1) Store.SetInt(PrefKeys.Unit(i), 1);
            if (i != 0 && Store.GetInt(PrefKeys.Unit(i)) == 0 && image != null) image.Color = LockedTint;
            copy.Name = i.ToString(CultureInfo.InvariantCulture);
            Button? press = copy.GetBehaviour<Button>();
            if (press != null)
            {
                SceneObject entry = copy;
                press.OnClick.Add(() =>
                {
                    if (int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) changeSelection(index, entry);
                });
            }
        }
        if (first == null)
        {
            Engine.Log("shop: the battle has no troops to show");
            return;
        }
        changeSelection(0, first);
    }

    public void changeSelection(int unit, SceneObject? button)
    {
        if (manager == null || unit < 0 || unit >= manager.troops.Count) return;
        selected = unit;
        selectedButton = button;

        if (buttonPanel != null)
            foreach (SceneObject entry in buttonPanel.Children)
                if (entry.GetBehaviour<Outline>() is { } o) o.Enabled = false;
        if (button?.GetBehaviour<Outline>() is { } mine) mine.Enabled = true;

        Troop troop = manager.troops[unit];
        Character? soldier = troop.deployableTroops != null ? SoldierOf(troop.deployableTroops) : null;
        SetText(unitNameLabel, troop.deployableTroops?.Name ?? "");
        SetText(damageLabel, Number(soldier?.damage ?? 0));
        SetText(healthLabel, Number(soldier?.lives ?? 0));
        SetText(rangeLabel, Number(soldier?.minAttackDistance ?? 0));
        SetText(speedLabel, Number(soldier?.Object.GetBehaviour<PathAgent>()?.Speed ?? 0));

        if (IsUnlocked(Store, unit))
        {
            ShowButton(false, unlockedColor, UnlockedText);
            unitPrice?.SetActive(false);
            return;
        }
        int price = Price(unit);
        if (Store.GetInt(PrefKeys.Gems) < price) ShowButton(false, lockedColor, LockedText);
        else ShowButton(true, unlockableColor, UnlockText);
        unitPrice?.SetActive(true);
        SetText(unitPrice?.GetBehaviourInChildren<Label>(true), price == int.MaxValue ? "-" : price.ToString(CultureInfo.InvariantCulture));
    }

    public void unlock()
    {
        // The button is live only while the shown troop is affordable; a stray call must not spend.
        if (manager == null || IsUnlocked(Store, selected)) return;
        int price = Price(selected);
        int owned = Store.GetInt(PrefKeys.Gems);
        if (owned < price) return;
        Store.SetInt(PrefKeys.Gems, owned - price);
        SetText(gemsLabel, Store.GetInt(PrefKeys.Gems).ToString(CultureInfo.InvariantCulture));
        Store.SetInt(PrefKeys.Unit(selected), 1);
        unitPrice?.SetActive(false);
        ShowButton(false, unlockedColor, UnlockedText);
        if (selectedButton?.GetBehaviour<Image>() is { } image) image.Color = Color.White;
    }

    public void addGems(int gemCount)
    {
        gemLabel?.SetActive(true);
        SetText(gemLabel?.GetBehaviourInChildren<Label>(true), gemCount.ToString(CultureInfo.InvariantCulture));
        Store.SetInt(PrefKeys.Gems, Store.GetInt(PrefKeys.Gems) + gemCount);
        gems = 0;
    }

    public void updateGemsLabel() => SetText(gemsLabel, Store.GetInt(PrefKeys.Gems).ToString(CultureInfo.InvariantCulture));

    public void openPanel() => Object.Find(PanelName)?.SetActive(true);

    public void closePanel() => Object.Find(PanelName)?.SetActive(false);

    protected override void OnFrame()
    {
        if (Time.Scale > 0) gems += Time.Delta * gemAmount;
        if (!assignedGems)
        {
            if (Manager.victory)
            {
                addGems(gemsVictory);
                assignedGems = true;
            }
            else if (Manager.gameOver)
            {
                addGems(Math.Min((int)gems, maxDefeatGems));
                assignedGems = true;
            }
        }
        bool startShown = Manager.StartMenu is { IsDestroyed: false, Active: true };
        if (!startShown && unitsButton is { ActiveSelf: true }) unitsButton.SetActive(false);
    }

    /// <summary>The soldier behaviour of a template: on its root, or else on its first child.</summary>
    Character? SoldierOf(Template t)
    {
        if (!copies.TryGetValue(t, out SceneObject? copy) || copy.IsDestroyed)
        {
            if (inspector is not { IsDestroyed: false })
            {
                inspector = Engine.CreateObject("Shop inspector");
                inspector.SetActive(false);
            }
            copy = Engine.Spawn(t, Vector3.Zero, Quaternion.Identity, inspector);
            copies[t] = copy;
        }
        Character? c = copy.GetBehaviour<Character>();
        if (c == null && copy.Children.Count > 0) c = copy.Children[0].GetBehaviour<Character>();
        return c;
    }

    void ShowButton(bool interactable, Color color, string text)
    {
        if (unlockButton == null) return;
        unlockButton.Interactable = interactable;
        if (unlockButton.GetBehaviour<Image>() is { } image) image.Color = color;
        SetText(unlockButton.Object.GetBehaviourInChildren<Label>(true), text);
    }

    static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);
}
