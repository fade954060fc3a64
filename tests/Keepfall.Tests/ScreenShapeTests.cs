/*
 * Lays out the menus and the battle screen at several window shapes and checks the rectangles of
 * their panels. MenuTestRig and BattleHarness build the screens, RectOf reads a panel's place from
 * the engine's UI, and AssertOnScreen and Overlap judge it. The size is set before a screen is
 * built, and frames run before a newly opened panel is measured.
 */
using Keepfall.Content;
using Keepfall.Content.Menus;
using Keepfall.Engine;
using Keepfall.Menus;

namespace Keepfall.Tests;

/// <summary>Very wide and portrait windows: every screen's panels stay on screen and clear of each other.</summary>
public class ScreenShapeTests
{
    /// <summary>
    /// Width over height runs from 0.6 at 600x1000 to 3.6 at 1800x500, with the common shapes in
    /// between. Both theories use the list, so a new shape is tried on the menus and on the battle.
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 1800, 500 }, { 2000, 600 }, { 2560, 1080 }, { 700, 1000 }, { 600, 1000 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_menu_title_covers_no_board(int w, int h)
    {
        foreach (string scene in new[] { "menu", "quit", "levelselect", "flagselect", "warselect", "modeselect" })
        {
            // A new rig for each scene, so nothing shown by the one before is still around to be
            // measured.
            var rig = new MenuTestRig().Won(23);
            rig.E.Screen.Width = w;
            rig.E.Screen.Height = h;
            rig.Open(scene);
            rig.Frames(2);
            Rect title = RectOf(rig.E, rig.E.Find("Title panel")!);
            AssertOnScreen(rig.E, title, $"{scene}: title");
            foreach (MenuBoard board in rig.E.FindBehaviours<MenuBoard>())
            {
                // Boards without a label, or whose label has no place on screen, cannot be covered
                // and are skipped. The label's rectangle stands for the face of the board.
                if (board.label == null || !rig.E.Ui.TryGetScreenRect(board.label.Object, out Rect face)) continue;
                Assert.False(Overlap(title, face), $"{scene} at {w}x{h}: the title {title} covers '{board.label.Text}' {face}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_battle_panels_stay_on_screen_and_apart(int w, int h)
    {
        // The size is set in the callback that runs before the battle is built, so the first
        // layout already has this shape.
        var b = new BattleHarness("24", before: e => { e.Screen.Width = w; e.Screen.Height = h; });
        // behind the start panel: the start board, then the shop's board on top of it
        AssertOnScreen(b.E, RectOf(b.E, b.E.Find(Names.Battle.StartBoard)!), "start board");
        b.E.FindBehaviour<Campaign.Shop>()!.openPanel();
        b.Frame();
        AssertOnScreen(b.E, RectOf(b.E, b.E.Find("Shop board")!), "shop board");
        b.E.FindBehaviour<Campaign.Shop>()!.closePanel();

        b.Start();
        string[] top =
        {
            "Gold", "Player castle strength", "Enemy castle strength", Names.Battle.SurrenderButton, Names.Battle.SpeedButton,
            Names.Battle.Units, Names.Battle.MissionProgress, Names.Battle.ShowHideMinimap, SettingsContent.OpenButtonName, "Troop bar",
        };
        // A missing widget stops the test with its own name. ToList takes all rectangles at once,
        // so the pairs below compare places from the same moment.
        var rects = top.Select(n => (Name: n, Rect: RectOf(b.E, b.E.Find(n) ?? throw new InvalidOperationException($"no shown '{n}'")))).ToList();
        foreach (var (name, rect) in rects) AssertOnScreen(b.E, rect, name);
        // Starting j after i compares each pair once and no widget with itself: ten widgets give
        // 45 pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{w}x{h}: '{rects[i].Name}' {rects[i].Rect} overlaps '{rects[j].Name}' {rects[j].Rect}");

        b.E.Find(SettingsContent.OpenButtonName)!.GetBehaviour<Button>()!.OnClick.Invoke();
        b.Frame();
        // The window is checked against the screen edges only, not for overlap with the widgets
        // measured above.
        AssertOnScreen(b.E, RectOf(b.E, b.E.Find(SettingsContent.WindowName)!), "settings window");
    }

    static Rect RectOf(GameEngine e, SceneObject o)
    {
        Assert.True(e.Ui.TryGetScreenRect(o, out Rect r), $"'{o.Name}' has no place on screen");
        return r;
    }

    /// <summary>
    /// The comparisons are strict, so panels that just touch do not overlap: a right edge at 100
    /// and a left edge at 100 pass.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: on a 1280 wide screen a right edge at
    /// 1280.4 passes and one at 1280.6 fails.
    /// </summary>
    static void AssertOnScreen(GameEngine e, Rect r, string what) =>
        Assert.True(r.Left >= -0.5f && r.Top >= -0.5f && r.Right <= e.Screen.Width + 0.5f && r.Bottom <= e.Screen.Height + 0.5f,
                    $"{what} {r} leaves the {e.Screen.Width}x{e.Screen.Height} screen");
}
