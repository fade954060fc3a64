using System.Numerics;
using Keepfall.Battle;
using Keepfall.Campaign;
using Keepfall.Content.Art;
using Keepfall.Content.Menus;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using static Keepfall.Content.UiKit;

namespace Keepfall.Content.Campaign;

/// <summary>
/// What the campaign adds to the scenes: in the battle, the level's scenery, armies and title and the unit
/// shop; on the level select, the lock markers over levels not yet reached.
/// </summary>
public static class CampaignContent
{
    public const string ShopName = "Unit shop";
    public const string UnitsButtonName = "Units button";
    public const string ShopEntryTemplate = "Shop entry";
    public const string GemsAwardName = "Gems award";
    public const string LevelLocksName = "Level locks";

    /// <summary>Name of the lock marker over level <paramref name="level"/>'s board.</summary>
    public static string LockName(int level) => "Level lock " + level.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    static readonly Color Dim = new(0.1f, 0.08f, 0.06f, 0.6f);

    // ---------------------------------------------------------------- the battle

    /// <summary>
    /// The unit shop of the battle, with its units button on the start panel and the gems award display; the
    /// troop buttons get their statistics pop-up. Call at the end of the battle scene's builder (it needs the
    /// "Battle canvas", the "Start panel" and the "Manager" with its troop button template). The scenery
    /// (<see cref="CampaignScenery"/>) and the title component are wired by the builder itself.
    /// </summary>
    public static void AddToBattle(GameEngine e)
    {
        SceneObject canvas = e.FindIncludingHidden(Names.Battle.BattleCanvas) ?? throw new InvalidOperationException("the battle scene has no \"Battle canvas\"");
        SceneObject start = e.FindIncludingHidden(Names.Battle.StartPanel) ?? throw new InvalidOperationException("the battle scene has no \"Start panel\"");
        CharacterManager? command = e.FindIncludingHidden(Names.Battle.Manager)?.GetBehaviour<CharacterManager>();
        AddShop(e, canvas, start);
        if (command != null && command.button != null) command.button = TroopButtonWithStats;
    }

    /// <summary>The troop button with its numbers as a pop-up above it, shown by <see cref="buttonStats"/>.</summary>
    public static readonly Template TroopButtonWithStats = new(SoldierContent.TroopButton, root =>
    {
        BattleHud.TroopButton(root);
        // The button's own click already selects its troop; a second selection on the press would only repeat it.
        (root.GetBehaviour<buttonStats>() ?? root.AddBehaviour<buttonStats>()).selectUnitOnClick = false;
        if (root.Find(Names.Parts.Portrait)?.GetBehaviour<UiRect>() is { } portrait)
            portrait.Place(UiAnchor.Center, new Vector2(0, 4), new Vector2(BattleHud.TroopButtonWidth - 12, BattleHud.TroopButtonHeight - 24));
        SceneObject? stats = root.Find(buttonStats.StatsName);
        if (stats == null) return;
        stats.GetBehaviour<UiRect>()?.Place(UiAnchor.Top, new Vector2(0, -78), new Vector2(150, 70));
        AddImage(stats, Picture.DarkPanel, raycast: false);
        if (stats.GetBehaviour<Label>() is { } text)
        {
            text.Color = Palette.TextOnDark;
            text.Alignment = UiAlign.Center;
            text.FontSize = 13;
        }
    });

    /// <summary>A violet cut gem, the shop's currency.</summary>
    public static Picture Gem { get; } = Picture.Create("gem", 32, 32, (x, y) =>
    {
        float cx = x + 0.5f - 16f, cy = y + 0.5f;
        const float top = 5f, girdle = 13f, point = 29f;
        float half = cy < top ? -1 : cy <= girdle ? 7f + 7f * (cy - top) / (girdle - top) : 14f * (point - cy) / (point - girdle);
        if (half <= 0 || MathF.Abs(cx) > half) return Color.Clear;
        Color light = Color.FromHex("#D9C2FF"), mid = Palette.Magic, dark = Color.FromHex("#5B3596");
        if (MathF.Abs(cx) > half - 1.4f || (cy > girdle - 0.8f && cy < girdle + 0.8f)) return dark;
        if (cy <= girdle) return MathF.Abs(cx) < 3.5f ? light : Color.Lerp(light, mid, 0.5f);
        return cx < 0 ? mid : Color.Lerp(mid, dark, 0.55f);
    });

    static readonly Vector2 EntrySize = new(112, 100);

    /// <summary>The shop's entry button: the troop's portrait (its image), a frame and a highlight outline.</summary>
    public static readonly Template ShopEntry = new(ShopEntryTemplate, root =>
    {
        GameEngine e = root.Engine;
        root.AddBehaviour<UiRect>().Place(UiAnchor.TopLeft, Vector2.Zero, EntrySize);
        AddImage(root, null, Color.White);
        root.AddBehaviour<Button>();
        var outline = root.AddBehaviour<Outline>();
        outline.EffectColor = Palette.Gold;
        outline.EffectDistance = new Vector2(4, 4);
        outline.Enabled = false;
        AddImage(Stretched(e, "Frame", root), Picture.Frame, Palette.ParchmentBorder, raycast: false);
    });

    static void AddShop(GameEngine e, SceneObject canvas, SceneObject start)
    {
        SceneObject shopObject = Stretched(e, ShopName, canvas);
        var shop = shopObject.AddBehaviour<Shop>();

        SceneObject panel = Stretched(e, Shop.PanelName, shopObject);
        AddImage(panel, null, Dim);
        SceneObject board = Panel(e, "Shop board", panel, UiAnchor.Center, new Vector2(0, 0), new Vector2(940, 540));
        // The board can be dragged aside by its top strip, to see the field behind it.
        SceneObject bar = Widget(e, "Shop title bar", board, UiAnchor.StretchTop, Vector2.Zero, new Vector2(0, 70));
        AddImage(bar, null, Color.Clear);
        bar.AddBehaviour<Keepfall.UI.dragUI>().dragObject = Keepfall.UI.DragObject.parentObject;
        Text(e, "Shop title", board, "Unit Shop", 40, UiAlign.Top, Label.DarkText, serif: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 24), box: new Vector2(-40, 52));
        Text(e, "Shop hint", board, "Battles earn gems. A soldier type you unlock joins every battle from now on.", 16,
             UiAlign.Top, Label.DarkText, anchor: UiAnchor.StretchTop, position: new Vector2(0, 80), box: new Vector2(-60, 24));

        SceneObject purse = Panel(e, "Gems owned", board, UiAnchor.TopRight, new Vector2(-26, 24), new Vector2(150, 48), dark: true);
        AddImage(Widget(e, "Gem", purse, UiAnchor.Left, new Vector2(14, 0), new Vector2(28, 28)), Gem, raycast: false);
        Label gems = Text(e, "Gems label", purse, "0", 24, UiAlign.Right, Palette.Gold, bold: true,
                          anchor: UiAnchor.Right, position: new Vector2(-16, 0), box: new Vector2(90, 36));

        Text(e, "Soldiers caption", board, "Soldiers", 20, UiAlign.Left, Label.DarkText, bold: true,
             anchor: UiAnchor.TopLeft, position: new Vector2(40, 126), box: new Vector2(300, 28));
        SceneObject entries = Widget(e, "Shop entries", board, UiAnchor.TopLeft, new Vector2(40, 164), new Vector2(490, 222));
        var grid = entries.AddBehaviour<GridLayout>();
        grid.CellSize = EntrySize;
        grid.Spacing = new Vector2(12, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;

        SceneObject card = Panel(e, "Unit card", board, UiAnchor.TopRight, new Vector2(-34, 126), new Vector2(350, 260), dark: true);
        Label name = Text(e, "Unit name", card, "", 30, UiAlign.Center, Palette.TextOnDark, serif: true,
                          anchor: UiAnchor.StretchTop, position: new Vector2(0, 16), box: new Vector2(-30, 42));
        Label Row(string caption, int i)
        {
            float y = 78 + 42 * i;
            Text(e, caption + " caption", card, caption, 20, UiAlign.Left, Palette.TextOnDark,
                 anchor: UiAnchor.TopLeft, position: new Vector2(30, y), box: new Vector2(170, 30));
            return Text(e, caption + " value", card, "", 22, UiAlign.Right, Palette.Gold, bold: true,
                        anchor: UiAnchor.TopRight, position: new Vector2(-30, y), box: new Vector2(130, 30));
        }
        Label damage = Row("Damage", 0), health = Row("Health", 1), range = Row("Range", 2), speed = Row("Speed", 3);

        SceneObject price = Panel(e, "Unit price", board, UiAnchor.BottomRight, new Vector2(-276, -32), new Vector2(130, 56), dark: true);
        Text(e, "Price", price, "", 26, UiAlign.Right, Palette.Gold, bold: true,
             anchor: UiAnchor.Right, position: new Vector2(-16, 0), box: new Vector2(70, 40));
        AddImage(Widget(e, "Gem", price, UiAnchor.Left, new Vector2(14, 0), new Vector2(30, 30)), Gem, raycast: false);

        Button unlock = TextButton(e, "Unlock button", board, Shop.UnlockText, UiAnchor.BottomRight, new Vector2(-34, -32), new Vector2(220, 58), shop.unlock, 22);
        if (unlock.Object.Find(Names.Parts.Label) is { } caption) caption.Name = "Unlock button text";
        // The state colours are the look of a disabled button too: no extra greying.
        unlock.Colors = unlock.Colors with { Disabled = Color.White };
        TextButton(e, "Shop close button", board, "Back", UiAnchor.BottomLeft, new Vector2(40, -32), new Vector2(170, 56), shop.closePanel, 22);

        Button units = TextButton(e, UnitsButtonName, start, "Unit Shop", UiAnchor.Center, new Vector2(0, 214), new Vector2(250, 54), shop.openPanel, 21);
        AddImage(Widget(e, "Gem", units.Object, UiAnchor.Left, new Vector2(18, 0), new Vector2(26, 26)), Gem, raycast: false);

        SceneObject award = Panel(e, GemsAwardName, canvas, UiAnchor.Center, new Vector2(0, 178), new Vector2(320, 58), dark: true);
        Text(e, "Gems won", award, "0", 28, UiAlign.Right, Palette.Gold, bold: true,
             anchor: UiAnchor.Left, position: new Vector2(58, 0), box: new Vector2(70, 44));
        Text(e, "Gems won caption", award, "gems won", 22, UiAlign.Left, Palette.TextOnDark,
             anchor: UiAnchor.Left, position: new Vector2(138, 0), box: new Vector2(170, 40));
        AddImage(Widget(e, "Gem", award, UiAnchor.Left, new Vector2(20, 0), new Vector2(30, 30)), Gem, raycast: false);

        shop.shopButton = ShopEntry;
        shop.buttonPanel = entries;
        shop.unlockButton = unlock;
        shop.unitPrice = price;
        shop.gemsLabel = gems;
        shop.unitNameLabel = name;
        shop.damageLabel = damage;
        shop.healthLabel = health;
        shop.rangeLabel = range;
        shop.speedLabel = speed;
        shop.unlockedColor = CampaignTables.UnlockedColor;
        shop.unlockableColor = CampaignTables.UnlockableColor;
        shop.lockedColor = CampaignTables.LockedColor;
        shop.gemAmount = CampaignTables.GemAmount;
        shop.maxDefeatGems = CampaignTables.MaxDefeatGems;
        shop.gemsVictory = CampaignTables.GemsVictory;
        shop.gemLabel = award;
        shop.unitsButton = units.Object;
        shop.gemCounts = CampaignTables.GemCounts();
    }

    // ---------------------------------------------------------------- the level select

    /// <summary>
    /// The lock markers of levels 2 to 24: a darkened veil with chains and a padlock just in front of each board,
    /// whose collider takes a tap meant for a locked level; and the world-level lock keys.
    /// </summary>
    public static void AddLevelLocks(GameEngine e)
    {
        SceneObject holder = e.CreateObject(LevelLocksName);
        var locks = holder.AddBehaviour<MenuLevelLock>();
        holder.AddBehaviour<LockLevel>();
        holder.AddBehaviour<LevelSelectScript>();
        for (int level = 2; level <= MenuLevelLock.Levels; level++)
        {
            var (face, normal, size) = MenuContent.LevelBoardFace(level);
            SceneObject marker = e.CreateObject(LockName(level), holder);
            marker.Transform.Position = face + normal * 0.02f;
            marker.Transform.Rotation = MenuKit.FaceRotationUpright(normal);
            marker.AddBehaviour<MeshRenderer>().Mesh = LockMesh(size);
            var hit = marker.AddBehaviour<BoxCollider>();
            hit.Center = new Vector3(0, 0, 0.12f);
            hit.Size = new Vector3(size.X + 0.3f, size.Y + 0.3f, 0.24f);
            SceneObject veil = e.CreateObject("Veil", marker);
            var shade = veil.AddBehaviour<MeshRenderer>();
            shade.Mesh = Meshes.Get($"campaign.veil.{size.X:0.00}x{size.Y:0.00}",
                () => new MeshBuilder("veil").Box(new Vector3(0, 0, 0.08f), new Vector3(size.X + 0.1f, size.Y + 0.1f, 0.02f), Palette.Shadow).Build());
            shade.Color = Color.White.WithAlpha(0.55f);
            locks.SetMarker(level, marker);
        }
    }

    /// <summary>Two chains crossing the board and an iron padlock hanging at its right end, facing +z.</summary>
    static Mesh LockMesh(Vector2 size) => Meshes.Get($"campaign.lock.{size.X:0.00}x{size.Y:0.00}", () =>
    {
        var b = new MeshBuilder("level-lock");
        float angle = MathF.Atan2(size.Y * 0.8f, size.X) * MathX.Rad2Deg;
        float length = MathF.Sqrt(size.X * size.X + size.Y * size.Y * 0.64f);
        Color chain = Color.FromHex("#8C8F96"), chainDark = Palette.SteelDark;
        foreach (float sign in new[] { -1f, 1f })
            using (b.Push(new Vector3(0, 0, 0.12f), new Vector3(0, 0, sign * angle)))
            {
                int links = (int)(length / 0.16f);
                for (int i = 0; i < links; i++)
                    b.Box(new Vector3(-length / 2 + (i + 0.5f) * length / links, 0, 0), new Vector3(0.13f, i % 2 == 0 ? 0.07f : 0.045f, 0.04f),
                          i % 2 == 0 ? chain : chainDark);
            }
        // The marker is turned to face the camera, so its -x is the board's right as seen.
        var at = new Vector3(-(size.X / 2 - 0.1f), -size.Y * 0.2f, 0.2f);
        Color iron = Color.FromHex("#5B5650"), brass = Palette.Gold;
        b.Box(at, new Vector3(0.46f, 0.38f, 0.1f), brass);
        b.Box(at + new Vector3(0, 0, 0.052f), new Vector3(0.38f, 0.3f, 0.01f), Color.Lerp(brass, Palette.Wood, 0.35f));
        b.Box(at + new Vector3(0, 0.02f, 0.06f), new Vector3(0.06f, 0.13f, 0.01f), Palette.Shadow);
        b.Tube([at + new Vector3(-0.14f, 0.18f, 0), at + new Vector3(-0.14f, 0.38f, 0), at + new Vector3(0, 0.45f, 0),
                at + new Vector3(0.14f, 0.38f, 0), at + new Vector3(0.14f, 0.18f, 0)], 0.04f, iron, sides: 4);
        return b.Build();
    });
}
