using System.Globalization;
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Bot;

/// <summary>One troop button as the player sees it: its place in the row, its price, its numbers and whether it is lit.</summary>
public sealed record TroopButtonView(int Index, string Name, int Price, float Damage, float Lives, bool BackLine, bool Affordable, SceneObject Button);

/// <summary>A soldier on the field as the player sees it: where it stands and what it looks like.</summary>
public readonly record struct SoldierView(Vector3 Position, string Kind, bool BackLine);

/// <summary>
/// What a person sees of a single-player battle on the screen, and nothing more: the panels that are shown, the
/// gold text, the troop buttons, the bomb button, the castle strength texts and where the soldiers stand.
/// </summary>
public sealed class BotView
{
    readonly GameEngine _e;

    public BotView(GameEngine e) => _e = e;

    public GameEngine Engine => _e;
    public bool InBattle => _e.ActiveSceneName == Names.Scenes.Battle && !_e.IsSceneChangePending && _e.Find(Names.Battle.Manager) != null;
    public bool StartPanelShown => _e.Find(Names.Battle.StartPanel) != null;
    public bool MissionShown => _e.Find(Names.Battle.Mission) != null;
    public bool ShopShown => _e.Find(Campaign.Shop.PanelName) != null;
    public bool VictoryShown => _e.Find(Names.Battle.VictoryPanel) != null;
    public bool DefeatShown => _e.Find(Names.Battle.GameOverPanel) != null;
    public bool GamePanelShown => _e.Find(Names.Battle.GamePanel) != null;
    public bool Over => VictoryShown || DefeatShown;

    /// <summary>Game seconds since the view was made; a player's own sense of time passing.</summary>
    public double Now => _e.Time.UnscaledNowPrecise;

    public string? Text(string name) => _e.Find(name)?.GetBehaviourInChildren<Label>(true)?.Text;

    /// <summary>The number at the end of a text, such as "Your Gold: 600".</summary>
    public static int? TrailingNumber(string? text)
    {
        if (text == null) return null;
        int i = text.Length;
        while (i > 0 && char.IsDigit(text[i - 1])) i--;
        if (i > 0 && text[i - 1] == '-') i--;
        return int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    public int Gold => TrailingNumber(Text(Names.Battle.GoldText)) ?? 0;
    public int PlayerCastle => TrailingNumber(Text(Names.Battle.PlayerCastleStrengthText)) ?? 0;
    public int EnemyCastle => TrailingNumber(Text(Names.Battle.EnemyCastleStrengthText)) ?? 0;
    public string MissionText => Text(Names.Battle.MissionText) ?? "";

    /// <summary>The select button is lit red: clicks on the field draw a selection rectangle.</summary>
    public bool SelectionModeOn => _e.Find(Names.Battle.CharacterSelectionButton)?.GetBehaviour<Image>() is { } i && i.Color == Color.Red;

    /// <summary>The bomb button is lit (charged) and shown.</summary>
    public bool BombReady => _e.Find(Names.Battle.BombButton)?.GetBehaviour<Button>() is { Interactable: true };

    /// <summary>The troop buttons of the page that is shown, left to right.</summary>
    public List<TroopButtonView> TroopButtons()
    {
        var list = new List<TroopButtonView>();
        int gold = Gold;
        foreach (string row in new[] { Names.Battle.CharacterButtons, Names.Battle.CharacterButtons2 })
        {
            SceneObject? r = _e.Find(row);
            if (r == null) continue;
            foreach (SceneObject b in r.Children)
            {
                if (!b.Active || !int.TryParse(b.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) continue;
                int price = TrailingNumber(b.Find(Names.Parts.PriceTag)?.Find(Names.Parts.Price)?.GetBehaviour<Label>()?.Text) ?? int.MaxValue;
                var (name, damage, lives) = ReadStats(b);
                list.Add(new TroopButtonView(index, name, price, damage, lives, IsBackLine(name), price <= gold, b));
            }
        }
        return list;
    }

    /// <summary>The name and numbers a button shows on it or in its pop-up: "Archer", "Price: ..", "Damage: ..", "Lives: ..".</summary>
    static (string Name, float Damage, float Lives) ReadStats(SceneObject button)
    {
        string name = "";
        float damage = 0, lives = 0;
        foreach (Label l in button.GetBehavioursInChildren<Label>(true))
        {
            foreach (string raw in l.Text.Split('\n'))
            {
                string line = raw.Trim();
                if (line.StartsWith("Damage:", StringComparison.Ordinal)) damage = Number(line[7..]);
                else if (line.StartsWith("Lives:", StringComparison.Ordinal)) lives = Number(line[6..]);
                else if (name.Length == 0 && KnownKinds.Any(k => line.Equals(k, StringComparison.OrdinalIgnoreCase))) name = line;
            }
        }
        if (name.Length == 0) name = KindFromNumbers(damage, lives);
        return (name, damage, lives);
    }

    static float Number(string s) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0;

    // The soldier types a player can tell apart on the buttons.
    static readonly string[] KnownKinds = ContentTables.PlayerTroops.Select(t => t.Name).ToArray();

    static string KindFromNumbers(float damage, float lives) =>
        ContentTables.PlayerTroops.FirstOrDefault(t => t.Damage == damage && t.Lives == lives)?.Name ?? "";

    /// <summary>Soldiers that fight from behind the front: those that shoot, and wizards, who raise skeletons from afar.</summary>
    public static bool IsBackLine(string kind) =>
        kind.Contains("archer", StringComparison.OrdinalIgnoreCase) || kind.Contains("crossbow", StringComparison.OrdinalIgnoreCase)
        || kind.Contains("wizard", StringComparison.OrdinalIgnoreCase);

    public List<SoldierView> Soldiers(string tag)
    {
        var list = new List<SoldierView>();
        IReadOnlyList<SceneObject> all = _e.TaggedRaw(tag);
        for (int i = 0; i < all.Count; i++)
        {
            SceneObject o = all[i];
            if (!o.Active || o.IsDestroyed) continue;
            list.Add(new SoldierView(o.Transform.Position, o.Name, IsBackLine(o.Name)));
        }
        return list;
    }

    public List<SoldierView> Mine => Soldiers(Character.PlayerTag);
    public List<SoldierView> Theirs => Soldiers(Character.EnemyTag);

    /// <summary>Where a world point is on the screen (pixels, origin bottom left); null when it is off screen.</summary>
    public Vector2? ScreenOf(Vector3 world)
    {
        Camera? cam = Camera.Main(_e);
        if (cam == null) return null;
        Vector3 s = cam.WorldToScreenPoint(world);
        if (s.Z <= 0 || s.X < 1 || s.Y < 1 || s.X > _e.Screen.Width - 1 || s.Y > _e.Screen.Height - 1) return null;
        return new Vector2(s.X, s.Y);
    }

    public Vector2? ScreenOf(SceneObject widget) => _e.Ui.TryGetScreenCenter(widget, out Vector2 p) ? p : null;

    /// <summary>True when a screen point is over the interface (a troop bar, a panel), where a click would not reach the field.</summary>
    public bool OverInterface(Vector2 screen) => _e.Ui.RaycastAll(screen).Count > 0;
}
