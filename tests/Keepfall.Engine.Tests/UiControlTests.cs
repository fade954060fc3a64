/*
 * Exercises the interface controls from input to result: a slider, a dropdown, a text field,
 * immediate-mode drawing and pictures. Except for the picture test, each test builds a UiRig, a
 * headless engine with one canvas, and feeds it moves, presses, typing or plain frames. Listeners
 * added to a control collect its notifications in a list, so a test checks both the final value
 * and which changes were reported. On the rig's default 1280x720 screen the canvas scale is 1, so
 * pointer positions from the top left match canvas units.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class UiControlTests
{
    [Fact]
    public void A_slider_follows_press_and_drag_along_its_track_and_reports_changes()
    {
        var rig = new UiRig();
        // 200 wide, 20 high: the handle's centre runs from x 110 to 290.
        Slider s = rig.Root.CreateSlider("Volume", UiAnchor.TopLeft, new(100, 100), new(200, 20), 0, 10, 0);
        var seen = new List<float>();
        s.OnValueChanged.Add(seen.Add);

        // The track is 180 pixels long, so x 200 lies (200 - 110) / 180 = half way along it, and
        // half of the 0 to 10 range is 5. The press alone sets the value.
        rig.MoveTo(200, 110);
        rig.Press();
        Assert.Equal(5f, s.Value, 3);
        rig.MoveTo(201, 110);          // no drag threshold for a slider
        Assert.Equal(5f + 10f / 180f, s.Value, 3);
        // x 400 is past the right end at 290, so the value stops at 10 although the pointer has
        // left the slider.
        rig.MoveTo(400, 110);
        rig.Release();
        Assert.Equal(10f, s.Value);

        // 33% of the track would be 3.3, which rounds to 3.
        s.WholeNumbers = true;
        rig.Tap(110 + 180 * 0.33f, 110);
        Assert.Equal(3f, s.Value);

        // The setter reports 2, while the quiet setter changes the value to 4 without adding a
        // sixth entry to the list.
        s.Value = 2;
        s.SetValueWithoutNotify(4);
        Assert.Equal(new[] { 5f, 5f + 10f / 180f, 10f, 3f, 2f }.Select(v => MathF.Round(v, 3)), seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(4f, s.Value);
    }

    [Fact]
    public void A_slider_keeps_a_value_set_before_its_range()
    {
        var rig = new UiRig();
        Slider s = rig.Root.CreateUi("Distance", UiAnchor.Center, Vector2.Zero, new(200, 20)).AddBehaviour<Slider>();
        // The order matters: Value comes first, under whatever range a new Slider has, and must
        // still read 37.9 once Max is 150.
        s.Value = 37.9f;
        s.Max = 150;
        Assert.Equal(37.9f, s.Value, 3);
    }

    [Fact]
    public void A_dropdown_opens_over_everything_picks_an_option_and_closes_on_a_press_outside()
    {
        var rig = new UiRig();
        int behindClicks = 0;
        // The button spans y 130 to 330, so it lies behind the open list, whose rows end at 220,
        // and also under the later tap at y 320. A press that leaked through either time would
        // raise behindClicks.
        rig.Root.CreateButton("Behind", "Behind", UiAnchor.TopLeft, new(100, 130), new(200, 200), () => behindClicks++);
        Dropdown d = rig.Root.CreateDropdown("Quality", UiAnchor.TopLeft, new(100, 100), new(200, 30), "Low", "Medium", "High");
        var picked = new List<int>();
        d.OnValueChanged.Add(picked.Add);

        rig.Tap(200, 115);
        Assert.True(d.IsOpen);
        rig.MoveTo(1000, 600);
        Assert.True(rig.E.Ui.IsPointerOverInterface(), "an open list covers the screen");

        // Rows of 30 below the field: 130, 160, 190.
        rig.Tap(200, 205);
        Assert.False(d.IsOpen);
        Assert.Equal(2, d.Value);
        Assert.Equal("High", d.CaptionText);

        rig.Tap(200, 115);
        Assert.True(d.IsOpen);
        rig.Tap(150, 320);            // on the button behind, below the list
        Assert.False(d.IsOpen);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal(0, behindClicks);

        // Hiding the dropdown while it is open has to close its list too. After one frame neither
        // the control nor the interface may still count it as open.
        rig.Tap(200, 115);
        d.Object.SetActive(false);
        rig.E.Frame();
        Assert.False(d.IsOpen);
        Assert.Null(rig.E.Ui.OpenDropdown);
    }

    /// <summary>
    /// Six options give indices 0 to 5, so 9 is pulled down to 5 and -3 up to 0. The value starts
    /// at 1, which makes both of those real changes; setting 1 again changes nothing and must not
    /// notify.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(9, 5, true)]
    [InlineData(-3, 0, true)]
    [InlineData(1, 1, false)]
    public void A_dropdown_value_stays_inside_its_options(int set, int expected, bool notified)
    {
        var rig = new UiRig();
        Dropdown d = rig.Root.CreateDropdown("Cascades", UiAnchor.Center, Vector2.Zero, new(200, 30), "0", "2", "4", "8", "16", "32");
        d.SetValueWithoutNotify(1);
        var calls = new List<int>();
        d.OnValueChanged.Add(calls.Add);
        d.Value = set;
        Assert.Equal(expected, d.Value);
        Assert.Equal(notified ? new[] { expected } : Array.Empty<int>(), calls);
    }

    [Fact]
    public void A_text_field_takes_typed_text_within_its_limit_and_ends_the_edit_on_enter_or_a_press_elsewhere()
    {
        var rig = new UiRig();
        TextInput name = rig.Root.CreateTextInput("Name", UiAnchor.TopLeft, new(100, 100), new(300, 40), "Your name", characterLimit: 8);
        var ended = new List<string>();
        var submitted = new List<string>();
        name.OnEndEdit.Add(ended.Add);
        name.OnSubmit.Add(submitted.Add);

        // The field has no focus yet, so typed text must not reach it.
        rig.Type("ignored");
        Assert.Equal("", name.Text);

        rig.Tap(200, 120);
        Assert.True(name.IsFocused);
        Assert.True(rig.E.Ui.IsTyping);
        // Twelve characters are typed, and the limit of 8 keeps the first eight.
        rig.Type("Sir Lancelot");
        Assert.Equal("Sir Lanc", name.Text);
        rig.Type("", Key.Backspace);
        Assert.Equal("Sir Lan", name.Text);
        rig.Type("", Key.Enter);
        Assert.False(name.IsFocused);
        Assert.Equal(new[] { "Sir Lan" }, submitted);
        Assert.Equal(new[] { "Sir Lan" }, ended);

        // A press outside ends the edit without submitting it, so ended gains an entry and
        // submitted does not. The c is added after the text kept from the first edit.
        rig.Tap(200, 120);
        rig.Type("c");
        rig.Tap(900, 600);
        Assert.False(name.IsFocused);
        Assert.Equal(new[] { "Sir Lan", "Sir Lanc" }, ended);
        Assert.Equal(new[] { "Sir Lan" }, submitted);
    }

    [Fact]
    public void Immediate_mode_commands_last_one_frame_and_the_pointer_image_stays()
    {
        var rig = new UiRig();
        var painter = rig.E.CreateObject("Painter").AddBehaviour<BoxPainter>();
        rig.E.Frame();
        Assert.Single(rig.E.Gui.Commands);
        Assert.Equal(new Rect(10, 20, 30, 40), rig.E.Gui.Commands[0].Rect);
        // A second frame still shows one command, not two, because the list starts afresh each
        // frame.
        rig.E.Frame();
        Assert.Single(rig.E.Gui.Commands);

        Picture cursor = Picture.Create("cursor", 4, 4, (_, _) => Color.White);
        rig.E.Gui.SetPointerImage(cursor, Vector2.Zero);
        painter.Enabled = false;
        rig.E.Frame();
        Assert.Empty(rig.E.Gui.Commands);
        Assert.Same(cursor, rig.E.Gui.PointerImage);
        rig.E.Gui.SetPointerImage(null, Vector2.Zero);
        Assert.Null(rig.E.Gui.PointerImage);
    }

    sealed class BoxPainter : Behaviour
    {
        protected override void OnGui() => Engine.Gui.Box(new Rect(10, 20, 30, 40), new Color(0, 0, 1, 0.2f), Color.Blue, 2);
    }

    [Fact]
    public void Pictures_refuse_pixels_of_the_wrong_size()
    {
        // Ten bytes cannot fill 16 pixels even at one byte each, and the message has to name the
        // picture.
        var ex = Assert.Throws<ArgumentException>(() => Picture.FromPixels("coin", 4, 4, new byte[10]));
        Assert.Contains("coin", ex.Message);
        Picture p = Picture.Create("dot", 2, 1, (x, _) => x == 0 ? Color.Red : Color.Clear);
        Assert.Equal(Color.Red, p.GetPixel(0, 0));
        Assert.Equal(0f, p.GetPixel(1, 0).A);
    }
}
