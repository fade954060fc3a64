/*
 * Checks how pointer input turns into interface events: which widget is hit, which one hears
 * enter, down, up, click, exit and drag, and what hiding or disabling a widget changes. The tests
 * place widgets on a UiRig canvas, move the mouse or write touch points into the input frame, and
 * run frames so the engine handles them. Probe and DragProbe record events in order as
 * "name:event", so whole sequences can be compared. Positions are written from the top left, while
 * screen points and drag movement count y up from the bottom, so UiRig.Screen flips y.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>
/// Moves its own widget by the movement in each drag event. That movement is in screen pixels with
/// y up, so MoveByScreenDelta has to turn it into canvas units.
/// </summary>
sealed class DragMe : Behaviour, IDragHandler
{
    public void OnDrag(PointerEvent e) => GetBehaviour<UiRect>()!.MoveByScreenDelta(e.Delta);
}

public class UiEventTests
{
    /// <summary>
    /// Builds overlapping widgets for the hit test. From the top left, Back covers x 100 to 500 and
    /// y 100 to 400; Child covers 150 to 250, Later 120 to 220 and Top 180 to 200 both ways; Floor
    /// fills the screen. Hidden, Ghost and Text lie right over Back but must not appear among the
    /// hits: one is inactive, one is in a group that lets raycasts through, and one is a label.
    /// </summary>
    static UiRig HitScene()
    {
        var rig = new UiRig();
        SceneObject back = rig.Root.CreateImage("Back", UiAnchor.TopLeft, new(100, 100), new(400, 300)).Object;
        back.CreateImage("Child", UiAnchor.TopLeft, new(50, 50), new(100, 100));
        rig.Root.CreateImage("Later", UiAnchor.TopLeft, new(120, 120), new(100, 100));
        rig.Root.CreateImage("Hidden", UiAnchor.TopLeft, new(100, 100), new(400, 300)).Object.SetActive(false);
        SceneObject ghost = rig.Root.CreateImage("Ghost", UiAnchor.TopLeft, new(100, 100), new(400, 300)).Object;
        ghost.AddBehaviour<CanvasGroup>().BlocksRaycasts = false;
        rig.Root.CreateLabel("Text", "not a target", UiAnchor.TopLeft, new(100, 100), new(400, 300));
        rig.E.CreateCanvas("Overlay", sortOrder: 5).Object.CreateImage("Top", UiAnchor.TopLeft, new(180, 180), new(20, 20));
        rig.E.CreateCanvas("Under", sortOrder: -1).Object.CreateImage("Floor", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        return rig;
    }

    /// <summary>
    /// At 160, 160 Later comes before Child because it is a later sibling of Back and so lies over
    /// Back's whole subtree. Sort order outranks this: Top's canvas has 5 and Floor's -1, so they
    /// come first and last although both canvases were created after the main one.
    /// </summary>
    [Theory]
    [InlineData(190, 190, "Top,Later,Child,Back,Floor")]
    [InlineData(160, 160, "Later,Child,Back,Floor")]
    [InlineData(300, 300, "Back,Floor")]
    [InlineData(700, 600, "Floor")]
    public void Raycast_lists_topmost_first_by_sort_order_then_later_siblings(float x, float y, string expected)
    {
        UiRig rig = HitScene();
        List<SceneObject> hits = rig.E.Ui.RaycastAll(rig.Screen(x, y));
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.Name)));
        Assert.Equal(hits[0], rig.E.Ui.Raycast(rig.Screen(x, y)));
    }

    [Fact]
    public void Pointer_over_interface_follows_widgets_that_take_the_pointer_for_mouse_and_touch()
    {
        var rig = new UiRig();
        rig.Root.CreatePanel("Panel", UiAnchor.TopLeft, new(0, 0), new(200, 100));
        rig.Root.CreateLabel("Caption", "labels let the pointer through", UiAnchor.TopLeft, new(300, 0), new(200, 100));

        rig.MoveTo(50, 50);
        Assert.True(rig.E.Ui.IsPointerOverInterface());
        rig.MoveTo(350, 50);
        Assert.False(rig.E.Ui.IsPointerOverInterface());

        // The mouse still rests over the label, where the last check gave false, so a true result
        // without an id can only come from touch 3.
        rig.E.Input.Frame.TouchPoints[3] = rig.Screen(20, 20);
        rig.E.Input.Frame.TouchPoints[4] = rig.Screen(600, 400);
        rig.E.Frame();
        Assert.True(rig.E.Ui.IsPointerOverInterface(3));
        Assert.False(rig.E.Ui.IsPointerOverInterface(4));
        Assert.True(rig.E.Ui.IsPointerOverInterface(), "the first touch is the pointer");
    }

    [Fact]
    public void A_button_hears_enter_press_release_click_and_leave_through_its_label()
    {
        var rig = new UiRig();
        int clicks = 0;
        Button play = rig.Root.CreateButton("Play", "Play", UiAnchor.TopLeft, new(100, 100), new(200, 60), () => clicks++);
        // With the label as a target the pointer hits Text, not Play, so events must climb to the
        // parent for the button and its probe to react.
        play.Object.Find("Text")!.GetBehaviour<Label>()!.RaycastTarget = true;
        Probe probe = play.Object.AddBehaviour<Probe>();

        rig.MoveTo(150, 130);
        Assert.Equal("Text", rig.E.Ui.Hovered?.Name);
        Assert.Equal(SelectableState.Highlighted, play.State);
        rig.Press();
        Assert.Equal(SelectableState.Pressed, play.State);
        rig.Release();
        rig.MoveTo(600, 600);
        Assert.Equal(new[] { "Play:enter", "Play:down", "Play:up", "Play:click", "Play:exit" }, probe.Seen);
        Assert.Equal(1, clicks);

        // Pressed on the button but released elsewhere: no click.
        probe.Seen.Clear();
        rig.MoveTo(150, 130);
        rig.Press();
        rig.MoveTo(600, 600);
        rig.Release();
        // Leaving while the button is held gives exit before up, and the up still goes to the
        // widget that was pressed.
        Assert.Equal(new[] { "Play:enter", "Play:down", "Play:exit", "Play:up" }, probe.Seen);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dragging_starts_past_the_threshold_and_reports_movement_since_the_last_drag_event()
    {
        var rig = new UiRig();
        DragProbe probe = rig.Root.CreateImage("Handle", UiAnchor.TopLeft, new(100, 100), new(100, 100)).Object.AddBehaviour<DragProbe>();

        rig.MoveTo(150, 130);
        rig.Press();
        // Two pixels stay below the drag threshold; the next move, ten pixels from the press, is
        // past it.
        rig.MoveTo(152, 130);
        Assert.DoesNotContain("Handle:begin", probe.Seen);
        rig.MoveTo(160, 130);
        rig.MoveTo(160, 140);
        // The pointer stands still in this frame, so no third drag event may appear.
        rig.MoveTo(160, 140);
        rig.Release();

        // The drag does not cancel the click here, as the release happens over the same widget.
        // The end of the drag comes last.
        Assert.Equal(new[] { "Handle:enter", "Handle:down", "Handle:begin", "Handle:drag", "Handle:drag", "Handle:up", "Handle:click", "Handle:end" },
            probe.Seen);
        // The first movement counts from the press at x 150, so it is 10 and includes the 2 pixels
        // held back by the threshold. Ten pixels down the screen read as -10 because y points up.
        Assert.Equal(new[] { new Vector2(10, 0), new Vector2(0, -10) }, probe.Deltas);
    }

    [Fact]
    public void A_dragged_panel_stays_under_the_pointer_on_a_scaled_canvas()
    {
        var rig = new UiRig(1920, 1080);
        UiRect panel = rig.Root.CreatePanel("Panel", UiAnchor.Center, Vector2.Zero, new(200, 100)).Object.GetBehaviour<UiRect>()!;
        panel.Object.AddBehaviour<DragMe>();
        Rect before = panel.PixelRect;
        // The canvas scale is 1.5 here, so 200x100 becomes 300x150, placed at (1920 - 300) / 2 =
        // 810 and (1080 - 150) / 2 = 465.
        Assert.Equal(new Rect(810, 465, 300, 150), before);

        rig.MoveTo(960, 540);
        rig.Press();
        rig.MoveTo(1000, 560);
        rig.MoveTo(1030, 585);
        rig.Release();

        Rect after = panel.PixelRect;
        // The pointer went 70 right and 45 down in pixels, and the panel must go as far. Adding
        // pixels to a canvas position unconverted would move it 1.5 times too far, by 105 and
        // 67.5.
        Assert.Equal(before.X + 70, after.X, 3);
        Assert.Equal(before.Y + 45, after.Y, 3);
    }

    [Fact]
    public void Hidden_widgets_get_no_events_and_a_frozen_game_keeps_its_interface()
    {
        var rig = new UiRig();
        int clicks = 0;
        Button b = rig.Root.CreateButton("Resume", "Resume", UiAnchor.TopLeft, new(100, 100), new(200, 60), () => clicks++);
        Probe probe = b.Object.AddBehaviour<Probe>();
        // A time scale of 0 freezes the game, yet the tap below must still click.
        rig.E.Time.Scale = 0;

        rig.Tap(150, 130);
        Assert.Equal(1, clicks);

        b.Object.SetActive(false);
        // Clearing after the button is hidden leaves only events from later frames, and not even
        // an exit for the widget that was hovered may come.
        probe.Seen.Clear();
        rig.Tap(150, 130);
        rig.MoveTo(600, 600);
        Assert.Empty(probe.Seen);
        Assert.Equal(1, clicks);
        Assert.False(rig.E.Ui.IsPointerOverInterface());
    }

    [Fact]
    public void The_first_touch_acts_as_the_pointer_and_a_lifted_finger_leaves()
    {
        var rig = new UiRig();
        int clicks = 0;
        Button b = rig.Root.CreateButton("Deploy", "Deploy", UiAnchor.TopLeft, new(100, 100), new(200, 60), () => clicks++);
        Probe probe = b.Object.AddBehaviour<Probe>();

        // A finger has no hover before it lands, so this one frame has to give both enter and
        // down.
        rig.E.Input.Frame.TouchPoints[1] = rig.Screen(150, 130);
        rig.E.Frame();
        // With the finger gone nothing is hovered, so exit follows the click in the same frame.
        // With the mouse it waits until the pointer moves away.
        rig.E.Input.Frame.TouchPoints.Remove(1);
        rig.E.Frame();

        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "Deploy:enter", "Deploy:down", "Deploy:up", "Deploy:click", "Deploy:exit" }, probe.Seen);
    }

    [Fact]
    public void A_held_button_hears_its_release_even_after_the_finger_slid_off()
    {
        var rig = new UiRig();
        var held = new List<string>();
        // Set 20 in from the bottom left, the button covers x 20 to 100 and y 620 to 700 from the
        // top, so the touch at 60, 660 is on its centre.
        SceneObject left = rig.Root.CreateButton("Left", "<", UiAnchor.BottomLeft, new(20, -20), new(80, 80)).Object;
        PointerTrigger t = left.AddBehaviour<PointerTrigger>();
        t.OnDown.Add(_ => held.Add("down"));
        t.OnUp.Add(_ => held.Add("up"));

        rig.E.Input.Frame.TouchPoints[0] = rig.Screen(60, 660);
        rig.E.Frame();
        rig.E.Input.Frame.TouchPoints[0] = rig.Screen(400, 300);
        rig.E.Frame();
        // Sliding off is not a release: up comes only once the touch is removed.
        Assert.Equal(new[] { "down" }, held);
        rig.E.Input.Frame.TouchPoints.Remove(0);
        rig.E.Frame();
        Assert.Equal(new[] { "down", "up" }, held);
    }

    [Fact]
    public void A_group_that_turns_interaction_off_disables_buttons_that_still_block_the_pointer()
    {
        var rig = new UiRig();
        int clicks = 0;
        SceneObject panel = rig.Root.CreatePanel("Panel", UiAnchor.TopLeft, new(0, 0), new(400, 400)).Object;
        CanvasGroup outer = panel.AddBehaviour<CanvasGroup>();
        outer.Alpha = 0.5f;
        SceneObject inner = panel.CreateUi("Inner", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        CanvasGroup innerGroup = inner.AddBehaviour<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        Button b = inner.CreateButton("Go", "Go", UiAnchor.TopLeft, new(100, 100), new(200, 60), () => clicks++);

        // Nested groups multiply, so 0.5 * 0.5 = 0.25 reaches the button.
        Assert.Equal(0.25f, rig.E.Ui.BuildLayout().Single(n => n.Object == b.Object).Alpha, 4);

        innerGroup.Interactable = false;
        rig.Tap(150, 130);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectableState.Disabled, b.State);
        Assert.True(rig.E.Ui.IsPointerOverInterface());

        // The group is on again, so only the button's own switch stops this tap. A click needs
        // both on, as the last tap shows.
        innerGroup.Interactable = true;
        b.Interactable = false;
        rig.Tap(150, 130);
        Assert.Equal(0, clicks);
        b.Interactable = true;
        rig.Tap(150, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Screen_centre_of_a_widget_is_reported_from_the_bottom_left_for_taps()
    {
        var rig = new UiRig(1920, 1080);
        SceneObject bar = rig.Root.CreateUi("Bar", UiAnchor.BottomLeft, new(20, -20), new(200, 100));
        SceneObject stats = bar.CreateLabel("Stats", "Price: 100", UiAnchor.TopLeft, new(0, 0), new(100, 50)).Object;

        Assert.True(rig.E.Ui.TryGetScreenCenter(bar.Find("Stats")!, out Vector2 c));
        // Bar's top left is at canvas (20, 720 - 20 - 100); Stats' centre 50, 25 further in; canvas scale 1.5.
        Assert.Equal(new Vector2((20 + 50) * 1.5f, 1080 - (600 + 25) * 1.5f), c);

        stats.SetActive(false);
        Assert.False(rig.E.Ui.TryGetScreenCenter(stats, out _));
    }
}
