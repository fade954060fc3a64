/*
 * Tests selecting soldiers with a dragged rectangle and ordering them about, as done by B, the
 * client. Stand sets up three motionless soldiers and returns each as it exists on both devices;
 * Drag queues the mouse input, which takes effect as the rig steps its frames. Selection stays on
 * B's device, while an order travels to the master and shows in clickedPosition there. Selection
 * mode has to be switched on before a drag.
 */
using System.Numerics;
using Keepfall.Content.Online;
using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.Net;
using Keepfall.Online;

namespace Keepfall.Tests;

/// <summary>The selection rectangle and move orders in the online battle, drawn by the player on the other device.</summary>
public class OnlineSelectionTests
{
    /// <summary>
    /// Own and Foe are meant from the client's point of view. The first three are B's copies; the
    /// OnMaster ones are the same soldiers on A's device.
    /// </summary>
    internal sealed record Field(Unit Own1, Unit Own2, Unit Foe, Unit Own1OnMaster, Unit Own2OnMaster, Unit FoeOnMaster);

    /// <summary>Two soldiers of the client's side with one of the master's between them, standing still on both devices.</summary>
    internal static Field Stand(OnlineTestRig rig)
    {
        var (a, b) = (rig.A, rig.B);
        a.E.MakeCurrent();
        SceneObject o1 = a.Other!.SpawnUnit(new Vector3(14, 0.25f, -4), false, 0)!;
        SceneObject o2 = a.Other.SpawnUnit(new Vector3(20, 0.25f, 4), false, 0)!;
        // The foe stands at the midpoint of the other two: (14 + 20) / 2 = 17 and (-4 + 4) / 2 =
        // 0.
        SceneObject foe = a.Own!.SpawnUnit(new Vector3(17, 0.25f, 0), true, 0)!;
        rig.Frames(2);
        // The master's soldiers are stopped before the wait, or they would march and fight while
        // the copies arrive. B's copies can only be held once they exist, hence the second call.
        Hold(a);
        // Counting by tag waits for the sides as well, since a copy may exist before its side is
        // known.
        rig.Until(() => b.Units().Count(u => u.Object.Tag == OnlineContent.ClientUnitTag) == 2 && b.Units().Any(u => u.Object.Tag == OnlineContent.MasterUnitTag),
                  what: "the soldiers with their sides on the other device");
        Hold(b);
        // The two devices have separate objects for one soldier, but its network id is the same on
        // both, so that is what pairs them.
        Unit On(OnlineTestRig.Player p, SceneObject masters) => p.Units().Single(u => NetIdentity.Of(u.Object)!.Id == NetIdentity.Of(masters)!.Id);
        return new Field(On(b, o1), On(b, o2), On(b, foe), o1.GetBehaviour<Unit>()!, o2.GetBehaviour<Unit>()!, foe.GetBehaviour<Unit>()!);
    }

    /// <summary>
    /// Stops both the soldier's own logic and its path agent, which is a separate behaviour.
    /// Soldiers that appear later are not affected.
    /// </summary>
    static void Hold(OnlineTestRig.Player p)
    {
        p.E.MakeCurrent();
        foreach (Unit u in p.Units())
        {
            u.Enabled = false;
            if (u.GetBehaviour<PathAgent>() is { } agent) agent.Enabled = false;
        }
    }

    /// <summary>
    /// Queues five frames of input: hover, press, halfway, end point, release. Nothing happens
    /// until the caller steps the rig, and fewer than five frames would leave the button down.
    /// </summary>
    internal static void Drag(OnlineTestRig.Player p, Vector2 from, Vector2 to)
    {
        p.Input.Queue(f => { f.Pointer = from; });
        p.Input.Queue(f => { f.Pointer = from; f.Buttons[0] = true; });
        p.Input.Queue(f => { f.Pointer = (from + to) / 2; f.Buttons[0] = true; });
        p.Input.Queue(f => { f.Pointer = to; f.Buttons[0] = true; });
        p.Input.Queue(f => { f.Pointer = to; f.Buttons[0] = false; });
    }

    // Corners: the screen points of the two own soldiers (exactly on the rectangle's edge), or a box about the first.
    [Theory]
    [InlineData("1-2", true, true)]
    [InlineData("2-1", true, true)]
    [InlineData("1-2 flipped x", true, true)]
    [InlineData("1-2 flipped y", true, true)]
    [InlineData("about 1", true, false)]
    [InlineData("tiny about 1", false, false)]
    public void A_rectangle_selects_only_the_own_soldiers_inside_it(string rectangle, bool first, bool second)
    {
        using var rig = new OnlineTestRig().Meet();
        var b = rig.B;
        Field f = Stand(rig);
        b.E.MakeCurrent();
        b.Own!.ChangeSelectionMode();
        Vector2 s1 = b.ScreenOf(f.Own1.Transform.Position), s2 = b.ScreenOf(f.Own2.Transform.Position), sf = b.ScreenOf(f.Foe.Transform.Position);
        // These two checks guard the set-up. The soldiers must be in view, and the foe strictly
        // inside the rectangle, so that its staying unselected is due to its side and not its
        // place.
        Assert.True(s1.Y > 200 && s2.Y > 200 && s1.X is > 0 and < 1280 && s2.X is > 0 and < 1280, $"soldiers on the field in view: {s1} {s2}");
        Vector2 min = Vector2.Min(s1, s2), max = Vector2.Max(s1, s2);
        Assert.True(sf.X > min.X && sf.X < max.X && sf.Y > min.Y && sf.Y < max.Y, "the foe stands inside the rectangle");
        (Vector2 from, Vector2 to) = rectangle switch
        {
            "1-2" => (s1, s2),
            "2-1" => (s2, s1),
            "1-2 flipped x" => (new Vector2(s2.X, s1.Y), new Vector2(s1.X, s2.Y)),
            "1-2 flipped y" => (new Vector2(s1.X, s2.Y), new Vector2(s2.X, s1.Y)),
            "about 1" => (s1 - new Vector2(20), s1 + new Vector2(20)),
            _ => (s1 - new Vector2(1.5f), s1 + new Vector2(1.5f)),
        };
        // The tiny box is 3 by 3 pixels about the soldier's point and must still select nothing,
        // whereas the box of 40 by 40 selects it. Reversed and flipped corners must give the same
        // result as the plain drag.
        Drag(b, from, to);
        rig.Frames(6);
        Assert.Equal((first, second, false), (f.Own1.selected, f.Own2.selected, f.Foe.selected));
        Assert.DoesNotContain(rig.A.Units(), u => u.selected); // a selection is the player's own business
    }

    [Fact]
    public void Rectangles_add_up_and_an_order_moves_only_the_senders_selected_soldiers_on_the_master()
    {
        using var rig = new OnlineTestRig().Meet();
        var (a, b) = (rig.A, rig.B);
        Field f = Stand(rig);
        b.E.MakeCurrent();
        b.Own!.ChangeSelectionMode();
        Vector2 s1 = b.ScreenOf(f.Own1.Transform.Position), s2 = b.ScreenOf(f.Own2.Transform.Position);
        Drag(b, s1 - new Vector2(20), s1 + new Vector2(20));
        rig.Frames(6);
        // The second box does not touch the first soldier, who must nevertheless stay selected.
        Drag(b, s2 - new Vector2(20), s2 + new Vector2(20));
        rig.Frames(6);
        Assert.True(f.Own1.selected && f.Own2.selected && !f.Foe.selected);

        var point = new Vector3(26, 0, -10);
        b.Click(point, button: 1);
        // clickedPosition stays zero until an order reaches the soldier, so a change signals its
        // arrival.
        rig.Until(() => f.Own1OnMaster.clickedPosition != Vector3.Zero, what: "the order on the master");
        rig.Frames(5);
        // Only x and z are compared, because the height of the ordered point does not matter here.
        foreach (Unit u in new[] { f.Own1OnMaster, f.Own2OnMaster })
            Assert.True(Vector2.Distance(new(u.clickedPosition.X, u.clickedPosition.Z), new(point.X, point.Z)) < 0.05f, u.clickedPosition.ToString());
        Assert.Equal(Vector3.Zero, f.FoeOnMaster.clickedPosition);
        b.E.MakeCurrent();
        Assert.True(b.E.Find(Names.Battle.Target)!.Transform.Position.X > 25);

        // Naming the other side's soldier in an order changes nothing for it.
        NetView foe = NetIdentity.Of(f.FoeOnMaster.Object)!;
        // The call is made by hand with the foe's id, since dragging cannot select that soldier.
        // The master must ignore the id although the sender and view are valid.
        b.Client.Rpc(b.Own.View!, "MoveSelectedRPC", RpcTarget.MasterClient, new Vector3(20, 0, 10), new[] { foe.Id });
        rig.Frames(10);
        Assert.Equal(Vector3.Zero, f.FoeOnMaster.clickedPosition);

        // Leaving selection mode clears the selection.
        b.E.MakeCurrent();
        b.Own.ChangeSelectionMode();
        Assert.False(f.Own1.selected || f.Own2.selected);
    }

    [Fact]
    public void The_back_key_closes_the_open_settings_first_and_only_the_next_press_clears_the_selection()
    {
        using var rig = new OnlineTestRig().Meet();
        var b = rig.B;
        Field f = Stand(rig);
        b.E.MakeCurrent();
        b.Own!.ChangeSelectionMode();
        Vector2 s1 = b.ScreenOf(f.Own1.Transform.Position);
        Drag(b, s1 - new Vector2(20), s1 + new Vector2(20));
        rig.Frames(6);
        Assert.True(f.Own1.selected);
        b.E.MakeCurrent();
        b.E.FindBehaviour<Keepfall.UI.Settings>()!.openSettingsMenu();
        // One call is one key press: Escape is down in a single queued frame, and the further
        // frames let it take effect.
        void Back()
        {
            b.Input.Queue(i => i.KeysDown.Add(Key.Escape));
            rig.Frames(3);
        }
        // The first press is used up by the settings menu, so the selection must outlast it; the
        // second finds no menu open and clears it.
        Back();
        Assert.False(Keepfall.UI.Settings.settingsMenu!.Active);
        Assert.True(f.Own1.selected);
        Back();
        Assert.False(f.Own1.selected);
    }
}
