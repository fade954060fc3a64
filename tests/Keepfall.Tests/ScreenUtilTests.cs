/*
 * Tests small screen behaviours on engines built by CameraTestKit: the one-time shift of a button
 * by screen shape, dragging a window's parts, and the how-to-play pages. Each test builds its
 * objects in the set-up callback and then runs a frame so that the behaviours start, before it
 * looks at any result. DragRig and PageRig hold the set-up that several tests share. The drag goes
 * through real pointer input, while the pages are turned by calling their handlers directly.
 */
using System.Numerics;
using Keepfall.Campaign;
using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.UI;
using static Keepfall.Tests.CameraTestKit;

namespace Keepfall.Tests;

public class ScreenUtilTests
{
    /// <summary>
    /// At 16:9 the shift is 0.36644 outward, at 16:10 it is 0.21 inward. For 1024x768 it is (1.67 -
    /// 1.3333) x 5.2 = 1.7507 inward, enough to carry x = 1 over the centre line to -0.7507. An x
    /// of 0 is treated as positive, so it goes right at 16:9 and left at 4:3. Shapes that are not
    /// in the table leave x alone.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1.36644f)]     // 16:9 moves away from the centre line
    [InlineData(1920, 1080, -1f, -1.36644f)]
    [InlineData(1920, 1080, 0f, 0.36644f)]     // x = 0 counts as the right side
    [InlineData(1280, 800, 1f, 0.79f)]         // 16:10 moves toward it
    [InlineData(1280, 800, -1f, -0.79f)]
    [InlineData(1024, 768, 1f, -0.7507f)]      // 4:3: (1.67 - a) x 5.2
    [InlineData(1024, 768, 0f, -1.7507f)]
    [InlineData(1024, 768, -2f, -0.2493f)]
    [InlineData(800, 480, 1f, 1f)]             // 5:3: the layout's own shape
    [InlineData(2160, 1080, 1f, 1f)]           // 2:1: beyond the table
    [InlineData(1000, 1000, 1f, 1f)]
    public void The_resolution_fix_shifts_by_the_screen_shape(int w, int h, float x, float want)
    {
        UiRect rect = null!;
        GameEngine e = NewEngine(e =>
        {
            SceneObject o = e.CreateObject("Button", Canvas(e));
            rect = o.AddBehaviour<UiRect>();
            rect.AnchoredPosition = new Vector2(x, 7);
            o.AddBehaviour<fixButtonPositionOnAllResolutions>();
        }, w, h);
        e.Frame();
        Assert.Equal(want, rect.AnchoredPosition.X, 3);
        // Only x is shifted; the 7 shows that y is left as it was.
        Assert.Equal(7, rect.AnchoredPosition.Y);
        e.Screen.Width = 800;
        e.Screen.Height = 480;
        e.RunFrames(3);
        Assert.Equal(want, rect.AnchoredPosition.X, 3); // once, on start
    }

    [Fact]
    public void Without_a_rectangle_the_fix_moves_the_local_x()
    {
        // The same shift of 0.21 as for a rectangle at 16:10, taken here from the local position:
        // 1 becomes 0.79, and y and z stay.
        SceneObject o = null!;
        GameEngine e = NewEngine(e =>
        {
            o = e.CreateObject("Sign");
            o.Transform.LocalPosition = new Vector3(1, 2, 3);
            o.AddBehaviour<fixButtonPositionOnAllResolutions>();
        }, 1280, 800);
        e.Frame();
        AssertNear(new Vector3(0.79f, 2, 3), o.Transform.LocalPosition);
    }

    /// <summary>A window with a title bar, its child and a grandchild, on a canvas.</summary>
    static (GameEngine E, dragUI Drag, UiRect? Moved) DragRig(DragObject which, string dragged = "Bar")
    {
        // Objects are kept by name so that the rig can find the expected target by itself, through
        // the scene tree, and a test can compare it with what the behaviour chose.
        var made = new Dictionary<string, SceneObject>();
        dragUI drag = null!;
        GameEngine e = NewEngine(e =>
        {
            SceneObject canvas = Canvas(e);
            SceneObject Add(string name, SceneObject parent, Vector2 at, Vector2 size)
            {
                SceneObject o = e.CreateObject(name, parent);
                o.AddBehaviour<UiRect>().Place(UiAnchor.Center, at, size);
                o.AddBehaviour<Image>();
                made[name] = o;
                return o;
            }
            SceneObject window = Add("Window", canvas, Vector2.Zero, new Vector2(400, 300));
            SceneObject bar = Add("Bar", window, new Vector2(0, -120), new Vector2(400, 60));
            // The icon takes no pointer hits, so it cannot catch a press meant for the bar under
            // it.
            Add("Bar icon", bar, new Vector2(150, 0), new Vector2(30, 30)).GetBehaviour<Image>()!.RaycastTarget = false;
            made["Canvas"] = canvas;
            drag = made[dragged].AddBehaviour<dragUI>();
            // Set in the same callback that adds the behaviour, so the choice is in place before
            // the first frame runs.
            drag.dragObject = which;
        });
        e.Frame();
        // Null comes out when the dragged object has no child or when the value is not a member of
        // the enum; the tests for a missing target count on both.
        SceneObject? target = which switch
        {
            DragObject.thisObject => made[dragged],
            DragObject.parentObject => made[dragged].Parent,
            DragObject.childObject => made[dragged].Children.FirstOrDefault(),
            DragObject.rootObject => made["Canvas"],
            _ => null,
        };
        return (e, drag, target?.GetBehaviour<UiRect>());
    }

    [Theory]
    [InlineData(DragObject.thisObject)]
    [InlineData(DragObject.parentObject)]
    [InlineData(DragObject.childObject)]
    public void Dragging_moves_the_chosen_element_by_the_pointer_and_sets_its_depth_to_0(DragObject which)
    {
        var (e, drag, rect) = DragRig(which);
        UiRect moved = rect!;
        Assert.Same(moved, drag.DragTransform);
        // A depth other than 0 is given first, so that the 0 at the end must come from the drag.
        // The starting place is read after this, because this line moves the element too.
        moved.Transform.Position = new Vector3(0, 0, 5);
        Vector2 before = moved.ScreenPosition;

        // press on the bar (centre top of the screen's window) and drag 60 right and 30 up, through the event system
        InputFrame f = e.Input.Frame;
        // The middle of the screen is (640, 360) and the bar's centre lies 120 from it, so the
        // press lands on the bar.
        var press = new Vector2(640, 360 + 120);
        f.Pointer = press;
        // Hovering, pressing, each move and letting go get a frame of their own, since input is
        // read once per frame. Six moves of (10, 5) add up to the (60, 30) checked below.
        e.Frame();
        f.Buttons[0] = true;
        e.Frame();
        for (int i = 1; i <= 6; i++)
        {
            f.Pointer = press + new Vector2(10 * i, 5 * i);
            e.Frame();
        }
        f.Buttons[0] = false;
        e.Frame();
        AssertNear(new Vector3(before + new Vector2(60, 30), 0), new Vector3(moved.ScreenPosition, 0), 0.01f);
        Assert.Equal(0, moved.Transform.Position.Z);
    }

    [Fact]
    public void A_root_drag_takes_the_hierarchy_root_and_a_missing_child_or_event_drags_nothing()
    {
        var (_, root, rootRect) = DragRig(DragObject.rootObject);
        Assert.Equal("Canvas", rootRect!.Object.Name);
        Assert.Same(rootRect, root.DragTransform);

        var (_, none, _) = DragRig(DragObject.childObject, dragged: "Bar icon");
        Assert.Null(none.DragTransform);
        // The icon has no child, so there is nothing to move; the call passes by not throwing.
        none.Dragged(new PointerEvent());

        var (_, bar, barRect) = DragRig(DragObject.thisObject);
        Vector2 at = barRect!.ScreenPosition;
        // A null event must leave the element where it is, even though this behaviour does have a
        // target.
        bar.Dragged(null);
        Assert.Equal(at, barRect.ScreenPosition);

        // 7 is outside the enum, which must give no target rather than a default one.
        var (_, odd, _) = DragRig((DragObject)7);
        Assert.Null(odd.DragTransform);
    }

    static (GameEngine E, DESTROY Pages, SceneObject[] Shown) PageRig()
    {
        DESTROY pages = null!;
        var list = new SceneObject[6];
        GameEngine e = NewEngine(e =>
        {
            // All six pages are created active. That only the first is left showing after one
            // frame is the work of the behaviour.
            for (int i = 0; i < 6; i++) list[i] = e.CreateObject("Page " + (i + 1));
            pages = e.CreateObject("How to play").AddBehaviour<DESTROY>();
            (pages.image, pages.image2, pages.image3, pages.image4, pages.image5, pages.image6) = (list[0], list[1], list[2], list[3], list[4], list[5]);
        });
        e.Frame();
        return (e, pages, list);
    }

    /// <summary>
    /// One digit per page in order, so 100100 means that pages 1 and 4 show.
    /// </summary>
    static string ShownPages(SceneObject[] pages) => string.Concat(pages.Select(p => p.ActiveSelf ? "1" : "0"));

    [Fact]
    public void The_pages_show_one_at_a_time_with_the_game_frozen_and_the_last_lets_it_run()
    {
        var (e, pages, list) = PageRig();
        Assert.Equal("100000", ShownPages(list));
        Assert.Equal(0, e.Time.Scale);
        // Each handler hides the page of its own number and shows the next, so the first call
        // turns 100000 into 010000.
        Action[] next = { pages.DestroyObject, pages.DestroyObject2, pages.DestroyObject3, pages.DestroyObject4, pages.DestroyObject5 };
        string[] want = { "010000", "001000", "000100", "000010", "000001" };
        for (int i = 0; i < next.Length; i++)
        {
            e.Time.Scale = 1; // something else ran the clock: a page handler stops it again
            next[i]();
            Assert.Equal(want[i], ShownPages(list));
            Assert.Equal(0, e.Time.Scale);
        }
        pages.DestroyObject6();
        Assert.Equal("000000", ShownPages(list));
        Assert.Equal(1, e.Time.Scale);
        // The behaviour removes itself after the last page, and a frame has to pass before it is
        // gone from its object.
        e.Frame();
        Assert.Null(pages.Object.GetBehaviour<DESTROY>());
        // A late call on the removed behaviour must do nothing. Otherwise it would stop the clock
        // again and bring back page 2, with no page handler left to release it in normal play.
        pages.DestroyObject();
        Assert.Equal(1, e.Time.Scale);
        Assert.Equal("000000", ShownPages(list));
    }

    [Fact]
    public void A_page_handler_out_of_turn_hides_and_shows_the_pages_it_names()
    {
        var (_, pages, list) = PageRig();
        // With page 1 showing, the third handler hides page 3, which is hidden already, and shows
        // page 4. It does not look at which page is up, so page 1 stays.
        pages.DestroyObject3();
        Assert.Equal("100100", ShownPages(list));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(24, false)]
    [InlineData(25, false)]
    public void The_how_to_play_pages_belong_only_to_a_campaign_with_no_level_won(int won, bool fresh)
    {
        var p = new PreferenceStore();
        // A chosen level and a saved level of 0 are in the store in every row, and neither counts
        // as a win. Only a saved level set to 1 does, whichever level it is, up to 25 here.
        p.SetString(PrefKeys.CurrentLevel, "3");
        p.SetInt(PrefKeys.SavedLevel(2), 0);
        if (won > 0) p.SetInt(PrefKeys.SavedLevel(won), 1);
        Assert.Equal(fresh, HowToPlayContent.IsFreshCampaign(p));
        GameEngine e = NewEngine(e => HowToPlayContent.AddForFreshCampaign(e, Canvas(e)), prefs: p);
        // Page 6 is hidden while page 1 shows, so the search has to include hidden objects.
        // Finding the last page also shows that the set was built to its end.
        Assert.Equal(fresh, e.FindIncludingHidden(HowToPlayContent.RootName + " page 6") != null);
    }
}
