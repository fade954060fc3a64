/*
 * Checks which typed names the connect screen takes and whether the longest one fits wherever it
 * is shown. Names go in through the menu's input field and SubmitName, and are read back from the
 * network client, the labels and the preferences. AssertFits then compares text width with the
 * space the layout gives, on the connect screen and on both devices' start banners.
 */
using Keepfall.Content.Online;
using Keepfall.Engine;
using Keepfall.Online;

namespace Keepfall.Tests;

/// <summary>Players' names on the connect screen and the start banner.</summary>
public class OnlineNameTests
{
    const string Longest = "WWWWWWWWWWWWWWWWWWWWWWWW"; // 24, the most a name may have, of the widest letter

    /// <summary>
    /// The width is measured at the smallest font size the label may use, so a text too wide there
    /// cannot fit on one line at all. The label must already be laid out, or no placement is found.
    /// </summary>
    static void AssertFits(GameEngine e, Label label)
    {
        Assert.True(e.Ui.TryGetPlacement(label.Object, out UiPlacement p), $"{label.Name} is not shown");
        Assert.False(label.WordWrap);
        float width = TextMetrics.Width(label.Text, label.MinFontSize, label.Style);
        Assert.True(width <= p.Local.Width, $"'{label.Text}' needs {width:0} of {label.Name}'s {p.Local.Width:0}");
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("\u200B\u200B\u200B", false)] // zero-width spaces
    [InlineData("\u3164\u3164", false)]       // Hangul fillers: letters that draw nothing
    [InlineData("\t\u2800 ", false)]
    [InlineData("  Carol ", true)]
    public void A_new_name_of_nothing_visible_is_refused_like_an_empty_one(string typed, bool taken)
    {
        using var rig = new OnlineTestRig();
        rig.Frames(1);
        var e = rig.A.E;
        e.MakeCurrent();
        var menu = rig.A.Find<MainMenu>()!;
        menu.nameScreen!.SetActive(true);
        menu.nameInput!.Text = typed;
        menu.SubmitName();
        // A refused name changes nothing: Alice stays in all three places and the name screen
        // remains open. An accepted one loses its outer spaces, "  Carol " becoming "Carol", and
        // closes the screen.
        string expected = taken ? "Carol" : "Alice";
        Assert.Equal(expected, rig.A.Client.NickName);
        Assert.Equal(expected, menu.nameLabel!.Text);
        Assert.Equal(expected, e.Preferences.GetString("Username"));
        Assert.Equal(!taken, menu.nameScreen.ActiveSelf);
    }

    [Fact]
    public void The_longest_name_fits_the_connect_screen_and_both_sides_of_the_banner()
    {
        using var rig = new OnlineTestRig();
        rig.Frames(1);
        var e = rig.A.E;
        e.MakeCurrent();
        var menu = rig.A.Find<MainMenu>()!;
        menu.nameInput!.Text = Longest;
        menu.SubmitName();
        // The label needs a frame to be laid out before its placement can be read.
        rig.Frames(1);
        AssertFits(e, menu.nameLabel!);
        Assert.Equal(Longest, rig.A.Client.NickName); // only the label is cut

        rig.B.E.MakeCurrent();
        Assert.False(rig.B.E.FindIncludingHidden("Start banner") is { ActiveSelf: true }); // not before the battle
        rig.Meet();
        foreach (var p in new[] { rig.A, rig.B })
        {
            p.E.MakeCurrent();
            var init = p.Find<InitializeGame>()!;
            Label mine = init.localPlayerName[0], theirs = init.enemyPlayerName[0];
            // Alice bears the long name, so it is the own name on A's banner and the enemy's on
            // B's.
            Label longOne = p == rig.A ? mine : theirs;
            Assert.EndsWith(NameFit.Ellipsis, longOne.Text);
            Assert.StartsWith("WWW", longOne.Text);
            Assert.Equal("Bob", p == rig.A ? theirs.Text : mine.Text);
            AssertFits(p.E, mine);
            AssertFits(p.E, theirs);
        }
    }
}
