/*
 * Builds the settings menu as a tree of UI objects and wires it to two behaviours on its root.
 * AddSettingsMenu is the entry point: it creates the root with Settings and SettingsStatus, then
 * the window, four tab panels and their rows, and last the gear button, which goes on the HUD
 * instead of under the root. User input flows from a control's event into a Settings method, while
 * the read-out labels and their formats are handed to SettingsStatus. The row helpers share one
 * grid, so a label, its control and its read-out line up by row number. Each control is stored in
 * a field of Settings as it is built.
 */
using System.Numerics;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using Keepfall.UI;
using static Keepfall.Content.UiKit;

namespace Keepfall.Content;

/// <summary>
/// The battle's settings window on a canvas of its own above the HUD: four tabs of dropdowns and sliders, a
/// mute button, read-outs of what is in force, and the gear button on the HUD that opens it. The sliders'
/// start positions are the first-run settings, chosen for a calm, readable camera.
/// </summary>
public static class SettingsContent
{
    public const string RootName = "Settings";
    public const string WindowName = "Settings window";
    public const string OpenButtonName = "Settings button";
    public const string CloseButtonName = "Settings close button";

    /// <summary>Off, or the one smoothing the window can give (<see cref="Settings.Samples"/>).</summary>
    // Words a player knows; the stored keys and values stay the engine's.
    public static readonly string[] AntiAliasingOptions = { "Off", "On (4x)" };
    /// <summary>
    /// For this list and the other option lists, the order is part of the meaning: the dropdown
    /// hands the chosen index straight to a Settings method. Picking "Every other refresh" passes 2
    /// to VSync, so reordering or inserting entries changes what a choice does.
    /// </summary>
    public static readonly string[] VsyncOptions = { "Off (fastest)", "Every refresh", "Every other refresh" };
    public static readonly string[] TextureOptions = { "Full", "Half", "Quarter", "Eighth" };
    public static readonly string[] BlendWeightOptions = { "Simple", "Smooth", "Smoothest" };
    public static readonly string[] AnisotropicOptions = { "Plain", "Sharp", "Sharpest" };
    public static readonly string[] CascadeOptions = { "Low", "Medium", "High" };
    public static readonly string[] ProjectionOptions = { "Sharper up close", "Steady as you pan" };

    /// <summary>Range and first-run position of each slider (brightness and shadow distance start where the scene and the engine are).</summary>
    public static readonly (float Min, float Max, float Start) Brightness = (0.2f, 1f, 0.56f), Volume = (0f, 1f, 1f),
        ShadowDistance = (0f, 150f, 60f), MoveSpeed = (5f, 80f, 30f), ZoomSpeed = (1f, 12f, 4f),
        Sensitivity = (0.5f, 10f, 3f), ClampAngle = (30f, 89f, 80f);

    /// <summary>
    /// The grid of all tabs. Row n starts at n * 46; controls begin 10 past the label column, at
    /// 240, and end at 540. Changing one of these moves the rows, the restart note and the panel
    /// height together, but not the window's fixed 740 by 540.
    /// </summary>
    const float RowHeight = 46, LabelWidth = 230, ControlWidth = 300;

    /// <summary>
    /// Builds the window (hidden by the panel when it starts) and puts the gear button on the HUD's
    /// "Game panel" under <paramref name="canvas"/>, so that the menu opens only while the battle runs.
    /// </summary>
    public static Settings AddSettingsMenu(GameEngine e, SceneObject canvas, bool multiplayer = false)
    {
        SceneObject root = e.CreateObject(RootName);
        Keepfall.UI.CanvasFit.AddTo(root).SortOrder = 10;
        root.AddBehaviour<UiRect>().Stretch();
        var settings = root.AddBehaviour<Settings>();
        settings.multiplayer = multiplayer;
        settings.deletePreferenceStore = false;
        var status = root.AddBehaviour<SettingsStatus>();

        // Backdrop and window both hang under this one child, so hiding it hides the menu while
        // the root keeps its Settings and SettingsStatus. Its name, like those of the tab panels,
        // is a constant of Settings, to be changed there and not here.
        SceneObject content = Stretched(e, Settings.MenuContentName, root);
        AddImage(content, null, Color.FromHex("#1E150C").WithAlpha(0.5f));

        SceneObject window = Panel(e, WindowName, content, UiAnchor.Center, Vector2.Zero, new Vector2(740, 540));
        SceneObject bar = Widget(e, "Settings title bar", window, UiAnchor.StretchTop, new Vector2(0, 0), new Vector2(0, 64));
        AddImage(bar, null, Color.Clear);
        // The bar is a direct child of the window, so choosing the parent as the drag object means
        // the window and not just its title bar.
        bar.AddBehaviour<dragUI>().dragObject = DragObject.parentObject;
        Text(e, "Settings title", bar, "Settings", 34, UiAlign.Center, Palette.TextOnParchment, serif: true);
        TextButton(e, CloseButtonName, window, "Close", UiAnchor.Bottom, new Vector2(0, -22), new Vector2(170, 48), settings.closeSettingsMenu, 20);

        // ---- tabs
        SceneObject general = TabPanel(e, Settings.GeneralPanelName, window);
        SceneObject music = TabPanel(e, Settings.MusicPanelName, window);
        SceneObject lighting = TabPanel(e, Settings.LightingPanelName, window);
        SceneObject camera = TabPanel(e, Settings.CameraPanelName, window);
        (string Name, string Caption, Action Show)[] tabs =
        {
            ("General tab", "General", settings.GeneralPanelActive),
            ("Music tab", "Sound", settings.MusicPanelActive),
            ("Lighting tab", "Lighting", settings.LightningPanelActive),
            ("Camera tab", "Camera", settings.CameraPanelActive),
        };
        // Four buttons 160 wide at steps of 170 have their centres at -255, -85, 85 and 255, which
        // is symmetric about the window's middle. A fifth tab needs a new start offset and step to
        // stay centred.
        var tabButtons = new List<Button>();
        for (int i = 0; i < tabs.Length; i++)
            tabButtons.Add(TextButton(e, tabs[i].Name, window, tabs[i].Caption, UiAnchor.Top, new Vector2(-255 + 170 * i, 70),
                                      new Vector2(160, 42), tabs[i].Show, 19));
        for (int i = 0; i < tabButtons.Count; i++)
        {
            // A local per pass is needed because the click handler runs long after the loop.
            // Capturing i instead would leave every handler reading its final value, 4, which is
            // past the end of the list.
            Button chosen = tabButtons[i];
            chosen.OnClick.Add(() => Highlight(tabButtons, chosen));
        }
        // Only colours the General button; it does not call that tab's Show action, so which panel
        // is visible is left to Settings.
        Highlight(tabButtons, tabButtons[0]);

        // ---- general: the quality level and the choices it re-applies
        string[] levels = e.Quality.Names.ToArray();
        // The entries come from the engine's own level names, so the current level serves directly
        // as the index of the entry shown.
        settings.qualityDropdown = DropdownRow(e, general, 0, "Overall quality", "Quality dropdown", levels, e.Quality.Level, settings.SetQuality);
        status.qualityInForce = Value(e, general, 0, "Quality in force");
        // The number after each option list is the index shown at first, here 0 for "Off". It sets
        // the display only and does not call the Settings method beside it.
        settings.antiAliasingDropdown = DropdownRow(e, general, 1, "Smooth edges", "Anti-aliasing dropdown", AntiAliasingOptions, 0, settings.AntiAliasing);
        settings.VsyncDropdown = DropdownRow(e, general, 2, "Match the screen", "Vsync dropdown", VsyncOptions, 1, settings.VSync);
        settings.textureQualityDropdown = DropdownRow(e, general, 3, "Texture detail", "Texture quality dropdown", TextureOptions, 0, settings.TextureQuality);
        settings.blendWeightsDropdown = DropdownRow(e, general, 4, "Soldier movement", "Blend weights dropdown", BlendWeightOptions, 1, settings.SetBlendWeights);
        settings.anisotropicFilteringDropdown = DropdownRow(e, general, 5, "Textures at a slant", "Anisotropic filtering dropdown", AnisotropicOptions, 1, settings.SetAnisotropicFiltering);
        // Sits just under the sixth row, at 6 * 46 + 2 = 278, and starts empty. A seventh row on
        // this tab would cover it.
        Label note = Text(e, "Restart note", general, "", 15, UiAlign.Left, Palette.Enemy, bold: true,
                          anchor: UiAnchor.TopLeft, position: new Vector2(0, 6 * RowHeight + 2), box: new Vector2(660, 26));
        status.restartNote = note;

        // ---- sound
        settings.volumeSlider = SliderRow(e, music, 0, "Volume", "Volume slider", Volume, settings.SetVolume, status, "P0");
        TextButton(e, "Mute button", music, "Mute", UiAnchor.TopLeft, new Vector2(LabelWidth + 10, RowHeight + 6),
                   new Vector2(140, 40), settings.Mute, 18);
        Text(e, "Volume in force caption", music, "Playing at", 18, UiAlign.Left, Palette.TextOnParchment,
             anchor: UiAnchor.TopLeft, position: new Vector2(0, 2 * RowHeight + 14), box: new Vector2(LabelWidth, 38));
        // Kept apart from the slider's own percentage, which is registered in SliderRow: this
        // label has its own field on SettingsStatus.
        status.volumeInForce = Text(e, "Volume in force", music, "", 18, UiAlign.Left, Palette.TextOnParchment, bold: true,
                                    anchor: UiAnchor.TopLeft, position: new Vector2(LabelWidth + 10, 2 * RowHeight + 14), box: new Vector2(200, 38));

        // ---- lighting
        settings.brightnessSlider = SliderRow(e, lighting, 0, "Brightness", "Brightness slider", Brightness with { Start = e.RenderSettings.Ambient.R },
                                              settings.SetAmbientLight, status, "0.00");
        // The with expression changes a copy of the tuple, so the shared range keeps its Start of
        // 60 while this slider opens at the engine's current distance, within the same 0 to 150.
        settings.shadowDistanceSlider = SliderRow(e, lighting, 1, "Shadow distance", "Shadow distance slider", ShadowDistance with { Start = e.Quality.ShadowDistance },
                                                  settings.SetShadowDistance, status, "0");
        settings.shadowCascadesDropdown = DropdownRow(e, lighting, 2, "Shadow detail", "Shadow cascades dropdown", CascadeOptions, 1, settings.SetShadowCascades);
        settings.shadowProjectionDropdown = DropdownRow(e, lighting, 3, "Shadow edges", "Shadow projection dropdown", ProjectionOptions, 1, settings.SetShadowProjection);

        // ---- camera
        settings.camMoveSpeedSlider = SliderRow(e, camera, 0, "Pan speed", "Camera move speed slider", MoveSpeed, settings.SetCamMoveSpeed, status, "0");
        settings.camZoomSpeedSlider = SliderRow(e, camera, 1, "Zoom speed", "Camera zoom speed slider", ZoomSpeed, settings.SetCamZoomSpeed, status, "0.0");
        settings.camMouseSensitivitySlider = SliderRow(e, camera, 2, "Turn speed", "Camera sensitivity slider", Sensitivity,
                                                       settings.SetCamMouseSensitivity, status, "0.0");
        settings.camClampAngleSlider = SliderRow(e, camera, 3, "Steepest view", "Camera clamp angle slider", ClampAngle,
                                                 settings.SetCamClampAngle, status, "0°");
        Text(e, "Camera keys", camera, "W A S D or the arrow keys pan, the wheel zooms, the middle button turns the view.", 15,
             UiAlign.Left, Palette.TextOnParchment, anchor: UiAnchor.TopLeft, position: new Vector2(0, 4 * RowHeight + 8), box: new Vector2(660, 44));

        // ---- the gear on the HUD
        SceneObject game = canvas.Find(Names.Battle.GamePanel) ?? canvas;
        // Without a "Game panel" the gear lands on the canvas itself, and then no longer appears
        // and disappears with that panel.
        CameraContent.IconButton(e, OpenButtonName, game, UiAnchor.TopRight, new Vector2(-64, 120), Icons.Gear, settings.openSettingsMenu);
        return settings;
    }

    /// <summary>
    /// Recolours the whole row on each call, so the previously chosen tab loses its gold without
    /// being remembered. Buttons without an Image are skipped.
    /// </summary>
    static void Highlight(List<Button> tabs, Button chosen)
    {
        foreach (Button b in tabs)
            if (b.GetBehaviour<Image>() is { } img) img.Color = b == chosen ? Color.FromHex("#F3D27A") : Color.White;
    }

    /// <summary>
    /// The negative width is an inset from the stretched parent: 740 - 80 leaves 660, the width of
    /// the notes inside. The height, 6 * 46 + 32 = 308, holds six rows and the restart note, which
    /// ends at 304.
    /// </summary>
    static SceneObject TabPanel(GameEngine e, string name, SceneObject window) =>
        Widget(e, name, window, UiAnchor.StretchTop, new Vector2(0, 132), new Vector2(-80, 6 * RowHeight + 32));

    static void RowLabel(GameEngine e, SceneObject panel, int row, string caption) =>
        Text(e, caption + " label", panel, caption, 19, UiAlign.Left, Palette.TextOnParchment, bold: true,
             anchor: UiAnchor.TopLeft, position: new Vector2(0, row * RowHeight), box: new Vector2(LabelWidth, 38));

    /// <summary>
    /// An empty label for SettingsStatus, starting at 552, 12 to the right of the control's end.
    /// </summary>
    static Label Value(GameEngine e, SceneObject panel, int row, string name) =>
        Text(e, name, panel, "", 17, UiAlign.Left, Palette.TextOnParchment,
             anchor: UiAnchor.TopLeft, position: new Vector2(LabelWidth + ControlWidth + 22, row * RowHeight), box: new Vector2(120, 38));

    static SceneObject DropdownRow(GameEngine e, SceneObject panel, int row, string caption, string name, string[] options, int start,
                                   Action<int> changed)
    {
        RowLabel(e, panel, row, caption);
        Dropdown d = panel.CreateDropdown(name, UiAnchor.TopLeft, new Vector2(LabelWidth + 10, row * RowHeight), new Vector2(ControlWidth, 38), options);
        d.FontSize = 18;
        // The start value goes in quietly and before the handler is attached. Otherwise building a
        // row could call into Settings while the controls of later rows are still unassigned.
        d.SetValueWithoutNotify(start);
        d.OnValueChanged.Add(changed);
        return d.Object;
    }

    static Slider SliderRow(GameEngine e, SceneObject panel, int row, string caption, string name, (float Min, float Max, float Start) range,
                            Action changed, SettingsStatus status, string format)
    {
        RowLabel(e, panel, row, caption);
        // The 24-high slider is lowered by 7 to centre it on the 38-high label: (38 - 24) / 2 = 7.
        Slider s = panel.CreateSlider(name, UiAnchor.TopLeft, new Vector2(LabelWidth + 10, row * RowHeight + 7), new Vector2(ControlWidth, 24),
                                      range.Min, range.Max, range.Start);
        // The new value is dropped here because the Settings methods for sliders take no argument,
        // unlike those for dropdowns, which receive the index.
        s.OnValueChanged.Add(_ => changed());
        // Registers slider, label and number format together. The formats are .NET ones: "P0"
        // writes 0.5 as a whole percentage, 50, and "0.0" writes 4 as 4.0.
        status.values.Add((s, Value(e, panel, row, name + " value"), format));
        return s;
    }
}
