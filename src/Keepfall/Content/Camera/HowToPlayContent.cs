using System.Numerics;
using Keepfall.Campaign;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using Keepfall.UI;
using static Keepfall.Content.UiKit;

namespace Keepfall.Content;

/// <summary>
/// Six pages on how to play by touch, shown when the first battle of a fresh campaign begins: they sit on the
/// HUD's "Game panel", so they open (and freeze the battle) once the start panel has gone, and the last one
/// lets the battle run.
/// </summary>
public static class HowToPlayContent
{
    public const string RootName = "How to play";

    public static readonly (string Title, string Text)[] Pages =
    {
        ("Defend your castle", "Your castle stands on the left, the enemy's on the right. Win by meeting the mission of the battle, or by bringing their castle down."),
        ("Gold", "Gold comes in by itself every few seconds, and more for every enemy that falls. Each troop button along the bottom shows its price."),
        ("Send soldiers", "Tap a troop button, then tap the field to send that soldier there, or drag the troop button straight onto the field."),
        ("Deploying on and off", "The flag button switches deploying on (red) and off. While it is off, taps on the field send no one."),
        ("Lead your army", "Select draws a box around your soldiers. The box button then switches taps between choosing soldiers and sending the chosen ones where you tap."),
        ("Look around", "Hold the arrow buttons or push the stick to move the view, pinch to zoom, and the turn button turns the field a quarter round. Good luck!"),
    };

    /// <summary>True while no level has been won: no "SavedLevel" key of the campaign holds 1.</summary>
    public static bool IsFreshCampaign(PreferenceStore p)
    {
        for (int n = 1; n <= 25; n++)
            if (p.GetInt(PrefKeys.SavedLevel(n)) == 1) return false;
        return true;
    }

    /// <summary>The page sequence under the HUD's "Game panel" of <paramref name="canvas"/>, only for a fresh campaign.</summary>
    public static DESTROY? AddForFreshCampaign(GameEngine e, SceneObject canvas)
    {
        if (!IsFreshCampaign(e.Preferences)) return null;
        SceneObject parent = canvas.Find(Names.Battle.GamePanel) ?? canvas;
        SceneObject root = Stretched(e, RootName, parent);
        var pages = root.AddBehaviour<DESTROY>();
        Action[] next = { pages.DestroyObject, pages.DestroyObject2, pages.DestroyObject3, pages.DestroyObject4, pages.DestroyObject5, pages.DestroyObject6 };
        Picture[] pictures = { Icons.Deploy, Coin, Icons.Arrow("up"), Icons.Deploy, Icons.SelectUnits, Icons.Rotate };
        var built = new SceneObject[Pages.Length];
        for (int i = 0; i < Pages.Length; i++)
        {
            int n = i + 1;
            SceneObject page = Stretched(e, RootName + " page " + n, root);
            AddImage(page, null, Color.FromHex("#1E150C").WithAlpha(0.55f));
            SceneObject card = Panel(e, "Card", page, UiAnchor.Center, new Vector2(0, -10), new Vector2(640, 380));
            Text(e, "Title", card, Pages[i].Title, 36, UiAlign.Center, Palette.TextOnParchment, serif: true,
                 anchor: UiAnchor.StretchTop, position: new Vector2(0, 28), box: new Vector2(-60, 48));
            AddImage(Widget(e, "Picture", card, UiAnchor.Top, new Vector2(0, 88), new Vector2(84, 84)), pictures[i], raycast: false);
            Text(e, "Text", card, Pages[i].Text, 20, UiAlign.Center, Palette.TextOnParchment,
                 anchor: UiAnchor.StretchTop, position: new Vector2(0, 184), box: new Vector2(-80, 96));
            Text(e, "Page number", card, n + " / " + Pages.Length, 16, UiAlign.Left, Palette.TextOnParchment, bold: true,
                 anchor: UiAnchor.BottomLeft, position: new Vector2(36, -30), box: new Vector2(100, 30));
            bool last = n == Pages.Length;
            TextButton(e, last ? RootName + " done" : RootName + " next " + n, card, last ? "To battle!" : "Next",
                       UiAnchor.BottomRight, new Vector2(-28, -22), new Vector2(170, 50), next[i], 21);
            built[i] = page;
        }
        pages.image = built[0];
        pages.image2 = built[1];
        pages.image3 = built[2];
        pages.image4 = built[3];
        pages.image5 = built[4];
        pages.image6 = built[5];
        // The back key closes the pages as a whole, whichever one is showing.
        foreach (SceneObject page in built) PanelStack.Of(e).Register(page, pages.Close);
        return pages;
    }
}
