/*
 * Keeps the player's graphics, sound and camera settings in step between the preference store, the
 * values the engine and camera run with, and the menu's controls. At start the store is first
 * healed or filled, then read by LoadSlider and the Apply methods, which set the running value and
 * move the control; the tabs and the menu are hidden last. From then on the bound handlers carry a
 * change the other way, from a control into the engine or camera and the store. The shared
 * resumeOnClose flag links opening to closing, so that closing restarts time only where opening
 * stopped it.
 */
using Keepfall.Battle;
using Keepfall.Campaign;
using Keepfall.CameraControls;
using Keepfall.Engine;

namespace Keepfall.UI;

/// <summary>
/// The battle's settings menu: loads the stored graphics, sound and camera settings when the scene starts,
/// applies them to the engine and to the camera, shows them in its controls, and stores every change. A new
/// quality level re-applies the player's own graphics choices on top of it. Opening the menu freezes a
/// single-player battle; the online battle runs on.
/// </summary>
public sealed class Settings : Behaviour, ISettingsMenu
{
    /// <summary>
    /// When true, opening and closing the menu leave Time.Scale alone.
    /// </summary>
    public bool multiplayer;
    /// <summary>
    /// When true, every start empties the store and writes the settings afresh, in place of the
    /// first-run check.
    /// </summary>
    public bool deletePreferenceStore;
    /// <summary>
    /// The dropdowns are held as scene objects and resolved through Drop at each use; an unset one,
    /// or one without a Dropdown, is skipped when a value is shown.
    /// </summary>
    public SceneObject? qualityDropdown;
    public SceneObject? antiAliasingDropdown;
    public SceneObject? VsyncDropdown;
    public SceneObject? textureQualityDropdown;
    public SceneObject? blendWeightsDropdown;
    public SceneObject? anisotropicFilteringDropdown;
    public SceneObject? shadowCascadesDropdown;
    public SceneObject? shadowProjectionDropdown;
    public Slider? brightnessSlider;
    public Slider? volumeSlider;
    public Slider? shadowDistanceSlider;
    public Slider? camMoveSpeedSlider;
    public Slider? camZoomSpeedSlider;
    public Slider? camMouseSensitivitySlider;
    public Slider? camClampAngleSlider;
    /// <summary>
    /// Static, so it belongs to the class and not to one component: OnStart of the latest instance
    /// replaces it.
    /// </summary>
    public static SceneObject? settingsMenu;
    /// <summary>
    /// Looked up once in OnStart and kept, because ShowTab needs the panels again after they have
    /// been hidden.
    /// </summary>
    SceneObject? generalPanel;
    SceneObject? musicPanel;
    SceneObject? lightingPanel;
    SceneObject? cameraPanel;

    /// <summary>
    /// OnStart finds the menu and its tabs by these names, so they must match the names of the
    /// scene's objects.
    /// </summary>
    public const string MenuContentName = "Settings menu content";
    public const string GeneralPanelName = "General panel";
    public const string MusicPanelName = "Music panel";
    public const string LightingPanelName = "Lighting panel";
    public const string CameraPanelName = "Camera panel";

    /// <summary>The multisample counts of the anti-aliasing options: off, or the 4x the window can give.</summary>
    public static readonly int[] Samples = { 0, 4 };

    /// <summary>What the window gives for a requested sample count: 4x for any request to smooth edges.</summary>
    public static int Offered(int samples) => samples > 0 ? Samples[^1] : 0;

    /// <summary>
    /// Gives users of the interface the static field through an instance.
    /// </summary>
    SceneObject? ISettingsMenu.SettingsMenu => settingsMenu;

    PreferenceStore Prefs => Engine.Preferences;
    QualitySettings Quality => Engine.Quality;

    static Dropdown? Drop(SceneObject? o) => o?.GetBehaviour<Dropdown>();

    /// <summary>
    /// Moves the dropdown without notifying, so showing a loaded value does not run the bound
    /// handler and store it again.
    /// </summary>
    static void Show(SceneObject? o, int option) => Drop(o)?.SetValueWithoutNotify(option);

    /// <summary>
    /// The order matters: step 1 fills the store that the later steps read, and the level of step 3
    /// goes in before the separate graphics choices, so that they lie on top of it instead of being
    /// overwritten.
    /// </summary>
    protected override void OnStart()
    {
        // 0. every stored value into its control's range, before anything uses one
        ReadStoreIntoRanges();

        // 1. reset, or the first-run defaults
        if (deletePreferenceStore) DeletePreferenceStore();
        else if (Prefs.GetFloat(PrefKeys.CamMoveSpeed) == 0) StoreCurrentSettings();

        // 2. camera values
        CamController.movespeed = LoadSlider(PrefKeys.CamMoveSpeed, camMoveSpeedSlider);
        CamController.zoomSpeed = LoadSlider(PrefKeys.CamZoomSpeed, camZoomSpeedSlider);
        CamController.mouseSensitivity = LoadSlider(PrefKeys.CamMouseSensitivity, camMouseSensitivitySlider);
        CamController.clampAngle = LoadSlider(PrefKeys.CamClampAngle, camClampAngleSlider);

        // 3. quality level
        int level = Prefs.GetInt(PrefKeys.QualityLevel);
        Quality.SetLevel(level);
        Show(qualityDropdown, level);

        // 4 to 8
        ApplyAnisotropicFiltering();
        ApplyBlendWeights();
        ApplyAntiAliasing();
        ApplyVsync();
        ApplyTextureQuality();

        // 9. ambient light
        float v = Prefs.GetFloat(PrefKeys.AmbientLight);
        // One number serves red, green and blue, so the light is a neutral grey: 0.5 gives (0.5,
        // 0.5, 0.5) with full alpha.
        Engine.RenderSettings.Ambient = new Color(v, v, v, 1);
        brightnessSlider?.SetValueWithoutNotify(v);

        // 10. volume
        float volume = Prefs.GetFloat(PrefKeys.Volume);
        Engine.Audio.MasterVolume = volume;
        volumeSlider?.SetValueWithoutNotify(volume);

        // 11 to 13
        ApplyShadowDistance();
        ApplyShadowCascades();
        ApplyShadowProjection();

        // 14. tabs
        generalPanel = Engine.Find(GeneralPanelName);
        musicPanel = Engine.Find(MusicPanelName);
        musicPanel?.SetActive(false);
        lightingPanel = Engine.Find(LightingPanelName);
        lightingPanel?.SetActive(false);
        cameraPanel = Engine.Find(CameraPanelName);
        cameraPanel?.SetActive(false);

        // 15. the menu, hidden
        settingsMenu = Engine.Find(MenuContentName);
        settingsMenu?.SetActive(false);
        // The back key closes the menu through the same method as any other caller, so the frozen
        // time is undone there too.
        if (settingsMenu != null) PanelStack.Of(Engine).Register(settingsMenu, closeSettingsMenu);
    }

    // ---- the store's values, read into the controls' ranges

    /// <summary>
    /// Heals what the store holds for each setting: NaN, infinities, another type or a missing key give the
    /// control's own default (its position as built); other numbers are held to the slider's minimum and
    /// maximum, or fall back to the default when no option of the dropdown has them. The healed value is
    /// written back, so a broken store stays broken for no longer than one start.
    /// </summary>
    void ReadStoreIntoRanges()
    {
        // A camera speed that reads 0 is the first-run signal below, which stores every setting afresh anyway.
        if (Prefs.GetFloat(PrefKeys.CamMoveSpeed) == 0) return;
        FloatInRange(PrefKeys.CamMoveSpeed, camMoveSpeedSlider);
        FloatInRange(PrefKeys.CamZoomSpeed, camZoomSpeedSlider);
        FloatInRange(PrefKeys.CamMouseSensitivity, camMouseSensitivitySlider);
        FloatInRange(PrefKeys.CamClampAngle, camClampAngleSlider);
        FloatInRange(PrefKeys.AmbientLight, brightnessSlider);
        FloatInRange(PrefKeys.Volume, volumeSlider);
        // The distance is stored as a whole number, so the slider's range is narrowed to the whole
        // numbers inside it: 10.5 to 99.5 would allow 11 to 99. Unlike the other whole-number
        // settings, one outside is moved to the nearest end.
        IntInRange(PrefKeys.ShadowDistance, (int)MathF.Round(shadowDistanceSlider?.Value ?? Quality.ShadowDistance),
                   (int)MathF.Ceiling(shadowDistanceSlider?.Min ?? 0), (int)MathF.Floor(shadowDistanceSlider?.Max ?? int.MaxValue), clamp: true);
        // A level is an index into the quality names: with six names 0 to 5 pass, and a stored 9
        // is replaced by the engine's present level.
        IntInRange(PrefKeys.QualityLevel, Quality.Level, 0, Quality.Names.Count - 1);
        OptionInRange(PrefKeys.Vsync, VsyncDropdown, Quality.VSyncCount);
        OptionInRange(PrefKeys.TextureQuality, textureQualityDropdown, Quality.MasterTextureLimit);
        // Without a dropdown the fallback is option 1, which ApplyBlendWeights turns into two
        // bones.
        OptionInRange(PrefKeys.BlendWeights, blendWeightsDropdown, 1);
        OptionInRange(PrefKeys.AnisotropicFiltering, anisotropicFilteringDropdown, (int)Quality.AnisotropicFiltering);
        // The stored option is half the cascade count, so 0, 2 and 4 cascades are options 0, 1 and
        // 2.
        OptionInRange(PrefKeys.ShadowCascades, shadowCascadesDropdown, Quality.ShadowCascades / 2);
        OptionInRange(PrefKeys.ShadowProjection, shadowProjectionDropdown, (int)Quality.ShadowProjection);
        // The store holds the sample count, not the dropdown's option. int.MinValue marks a
        // missing value, which takes the engine's count; a stored 2 or 8 becomes 4, and a negative
        // one becomes 0.
        int samples = Prefs.GetInt(PrefKeys.AntiAliasing, int.MinValue);
        int offered = samples == int.MinValue ? Offered(Quality.AntiAliasing) : Offered(samples);
        if (samples != offered) Prefs.SetInt(PrefKeys.AntiAliasing, offered);
    }

    void FloatInRange(string key, Slider? slider)
    {
        // Without a slider there is no range to hold the value to, so the store is left as it is.
        if (slider == null) return;
        // NaN as the default sends a missing key down the same path as a broken number. For a
        // slider from 1 to 10, a stored 25 becomes 10, while NaN or infinity becomes the slider's
        // own position.
        float v = Prefs.GetFloat(key, float.NaN);
        float read = float.IsFinite(v) ? Math.Clamp(v, slider.Min, slider.Max) : slider.Value;
        // Equals, unlike ==, treats two NaNs as the same, and the store is written only when the
        // value changed.
        if (!read.Equals(v)) Prefs.SetFloat(key, read);
    }

    void OptionInRange(string key, SceneObject? dropdown, int fallback)
    {
        Dropdown? d = Drop(dropdown);
        // Three options allow 0 to 2. With no dropdown, or an empty one, there is no upper limit
        // to check, and just missing or negative values fall back.
        IntInRange(key, d?.Value ?? fallback, 0, d is { Options.Count: > 0 } ? d.Options.Count - 1 : int.MaxValue);
    }

    void IntInRange(string key, int fallback, int min, int max, bool clamp = false)
    {
        int v = Prefs.GetInt(key, int.MinValue);
        // Read from left to right: missing gives the fallback, in range stays, and out of range is
        // clamped or falls back. With a range of 0 to 2 and a fallback of 1, a stored 7 becomes 2
        // with clamp and 1 without. The fallback itself is not checked against the range.
        int read = v == int.MinValue ? fallback : v >= min && v <= max ? v : clamp ? Math.Clamp(v, min, max) : fallback;
        if (read != v) Prefs.SetInt(key, read);
    }

    /// <summary>
    /// Returns the stored number and not the slider's, so the camera gets its value even when no
    /// slider is set.
    /// </summary>
    float LoadSlider(string key, Slider? slider)
    {
        float v = Prefs.GetFloat(key);
        slider?.SetValueWithoutNotify(v);
        return v;
    }

    // ---- applying what the store holds (start and quality change)

    void ApplyAnisotropicFiltering()
    {
        int v = Prefs.GetInt(PrefKeys.AnisotropicFiltering);
        // The stored option is used directly as the enum's number; any other number leaves the
        // engine's mode as it was.
        if (v is >= 0 and <= 2) Quality.AnisotropicFiltering = (AnisotropicFiltering)v;
        Show(anisotropicFilteringDropdown, v);
    }

    void ApplyBlendWeights()
    {
        int v = Prefs.GetInt(PrefKeys.BlendWeights);
        // An option outside 0 to 2 matches no case, which keeps the weights already in force, such
        // as those of the quality level.
        switch (v)
        {
            case 0: Quality.SkinWeights = SkinWeights.OneBone; break;
            case 1: Quality.SkinWeights = SkinWeights.TwoBones; break;
            case 2: Quality.SkinWeights = SkinWeights.FourBones; break;
        }
        Show(blendWeightsDropdown, v);
    }

    void ApplyAntiAliasing()
    {
        int samples = Prefs.GetInt(PrefKeys.AntiAliasing);
        Quality.AntiAliasing = samples;
        // Turns the count back into the option: 0 is option 0 and 4 is option 1. A count not in
        // Samples gives -1, and the dropdown keeps its position.
        int option = Array.IndexOf(Samples, samples);
        if (option >= 0) Show(antiAliasingDropdown, option);
    }

    void ApplyVsync()
    {
        int v = Prefs.GetInt(PrefKeys.Vsync);
        Quality.VSyncCount = v;
        Show(VsyncDropdown, v);
    }

    void ApplyTextureQuality()
    {
        int v = Prefs.GetInt(PrefKeys.TextureQuality);
        Quality.MasterTextureLimit = v;
        Show(textureQualityDropdown, v);
    }

    void ApplyShadowDistance()
    {
        float d = Prefs.GetInt(PrefKeys.ShadowDistance);
        Quality.ShadowDistance = d;
        shadowDistanceSlider?.SetValueWithoutNotify(d);
    }

    void ApplyShadowCascades()
    {
        int v = Prefs.GetInt(PrefKeys.ShadowCascades);
        // Undoes the halving done when storing: option 2 means 4 cascades.
        Quality.ShadowCascades = 2 * v;
        Show(shadowCascadesDropdown, v);
    }

    void ApplyShadowProjection()
    {
        int v = Prefs.GetInt(PrefKeys.ShadowProjection);
        if (v is 0 or 1) Quality.ShadowProjection = (ShadowProjection)v;
        Show(shadowProjectionDropdown, v);
    }

    // ---- the reset

    /// <summary>Empties the whole store, then saves the engine's graphics settings and the controls' positions.</summary>
    void DeletePreferenceStore()
    {
        // Clears keys beyond the settings as well, such as the current level number that the
        // battle recorder reads from this store.
        Prefs.Clear();
        StoreCurrentSettings();
    }

    /// <summary>The fifteen settings keys from the engine and the controls, touching no other key.</summary>
    void StoreCurrentSettings()
    {
        // Graphics values come from the engine, while light, volume, shadow distance and camera
        // values come from the sliders, with 0 for a missing one. A camera move speed stored as 0
        // makes the next start count as a first run.
        PreferenceStore p = Prefs;
        p.SetInt(PrefKeys.QualityLevel, Quality.Level);
        p.SetInt(PrefKeys.AntiAliasing, Offered(Quality.AntiAliasing));
        p.SetInt(PrefKeys.Vsync, Quality.VSyncCount);
        p.SetInt(PrefKeys.TextureQuality, Quality.MasterTextureLimit);
        p.SetFloat(PrefKeys.AmbientLight, brightnessSlider?.Value ?? 0);
        p.SetFloat(PrefKeys.Volume, volumeSlider?.Value ?? 0);
        // The cast drops the fraction: 79.6 is stored as 79.
        p.SetInt(PrefKeys.ShadowDistance, (int)(shadowDistanceSlider?.Value ?? 0));
        p.SetInt(PrefKeys.ShadowCascades, Quality.ShadowCascades / 2);
        p.SetFloat(PrefKeys.CamMoveSpeed, camMoveSpeedSlider?.Value ?? 0);
        p.SetFloat(PrefKeys.CamZoomSpeed, camZoomSpeedSlider?.Value ?? 0);
        p.SetFloat(PrefKeys.CamMouseSensitivity, camMouseSensitivitySlider?.Value ?? 0);
        p.SetFloat(PrefKeys.CamClampAngle, camClampAngleSlider?.Value ?? 0);
        // The reverse of the switch in ApplyBlendWeights, so the two must list the same pairs.
        switch (Quality.SkinWeights)
        {
            case SkinWeights.OneBone: p.SetInt(PrefKeys.BlendWeights, 0); break;
            case SkinWeights.TwoBones: p.SetInt(PrefKeys.BlendWeights, 1); break;
            case SkinWeights.FourBones: p.SetInt(PrefKeys.BlendWeights, 2); break;
        }
        p.SetInt(PrefKeys.AnisotropicFiltering, (int)Quality.AnisotropicFiltering);
        p.SetInt(PrefKeys.ShadowProjection, (int)Quality.ShadowProjection);
    }

    // ---- handlers bound to the controls

    public void SetQuality(int index)
    {
        // Setting the level may change the separate graphics values, so each is applied again from
        // the store afterwards. Light, volume and camera speeds are not part of Quality and need
        // no second pass.
        Prefs.SetInt(PrefKeys.QualityLevel, index);
        Quality.SetLevel(index);
        ApplyBlendWeights();
        ApplyAntiAliasing();
        ApplyVsync();
        ApplyTextureQuality();
        ApplyAnisotropicFiltering();
        ApplyShadowDistance();
        ApplyShadowCascades();
        ApplyShadowProjection();
    }

    public void AntiAliasing(int option)
    {
        // Stores the count and not the option, so option 1 writes 4. An option outside the table
        // writes nothing, and the next line applies the count already stored.
        if (option >= 0 && option < Samples.Length) Prefs.SetInt(PrefKeys.AntiAliasing, Samples[option]);
        Quality.AntiAliasing = Prefs.GetInt(PrefKeys.AntiAliasing);
    }

    public void VSync(int option)
    {
        Prefs.SetInt(PrefKeys.Vsync, option);
        Quality.VSyncCount = option;
    }

    public void TextureQuality(int option)
    {
        Prefs.SetInt(PrefKeys.TextureQuality, option);
        Quality.MasterTextureLimit = option;
    }

    public void SetBlendWeights(int option)
    {
        Prefs.SetInt(PrefKeys.BlendWeights, option);
        switch (Prefs.GetInt(PrefKeys.BlendWeights))
        {
            case 0: Quality.SkinWeights = SkinWeights.OneBone; break;
            case 1: Quality.SkinWeights = SkinWeights.TwoBones; break;
            case 2: Quality.SkinWeights = SkinWeights.FourBones; break;
        }
    }

    public void SetAnisotropicFiltering(int option)
    {
        Prefs.SetInt(PrefKeys.AnisotropicFiltering, option);
        if (option is >= 0 and <= 2) Quality.AnisotropicFiltering = (AnisotropicFiltering)option;
    }

    public void SetShadowCascades(int option)
    {
        Prefs.SetInt(PrefKeys.ShadowCascades, option);
        Quality.ShadowCascades = 2 * option;
    }

    public void SetShadowProjection(int option)
    {
        Prefs.SetInt(PrefKeys.ShadowProjection, option);
        if (option is 0 or 1) Quality.ShadowProjection = (ShadowProjection)option;
    }

    public void SetAmbientLight()
    {
        // Takes no argument and reads the slider itself, so the slider must already have moved
        // when this runs; without one the light goes to black.
        float v = brightnessSlider?.Value ?? 0;
        Engine.RenderSettings.Ambient = new Color(v, v, v, 1);
        Prefs.SetFloat(PrefKeys.AmbientLight, v);
    }

    public void SetVolume()
    {
        float v = volumeSlider?.Value ?? 0;
        Engine.Audio.MasterVolume = v;
        Prefs.SetFloat(PrefKeys.Volume, v);
    }

    public void Mute()
    {
        Engine.Audio.MasterVolume = 0;
        // Storing the 0 makes the silence last into the next start. The earlier volume is not
        // kept, and the slider moves without notifying, so SetVolume does not run as well.
        Prefs.SetFloat(PrefKeys.Volume, 0);
        volumeSlider?.SetValueWithoutNotify(0);
    }

    public void SetShadowDistance()
    {
        float d = shadowDistanceSlider?.Value ?? 0;
        // The engine gets the exact position, but the store only its whole part: 79.6 is in force
        // now, and 79 after the next start.
        Quality.ShadowDistance = d;
        Prefs.SetInt(PrefKeys.ShadowDistance, (int)d);
    }

    /// <summary>
    /// StoreSlider returns what it stored, so the camera and the store get the same number.
    /// </summary>
    public void SetCamMoveSpeed() => CamController.movespeed = StoreSlider(PrefKeys.CamMoveSpeed, camMoveSpeedSlider);
    public void SetCamZoomSpeed() => CamController.zoomSpeed = StoreSlider(PrefKeys.CamZoomSpeed, camZoomSpeedSlider);
    public void SetCamMouseSensitivity() => CamController.mouseSensitivity = StoreSlider(PrefKeys.CamMouseSensitivity, camMouseSensitivitySlider);
    public void SetCamClampAngle() => CamController.clampAngle = StoreSlider(PrefKeys.CamClampAngle, camClampAngleSlider);

    float StoreSlider(string key, Slider? slider)
    {
        float v = slider?.Value ?? 0;
        Prefs.SetFloat(key, v);
        return v;
    }

    // ---- tabs

    public void GeneralPanelActive() => ShowTab(generalPanel, musicPanel, lightingPanel, cameraPanel);
    public void MusicPanelActive() => ShowTab(musicPanel, generalPanel, lightingPanel, cameraPanel);
    public void LightningPanelActive() => ShowTab(lightingPanel, musicPanel, generalPanel, cameraPanel);
    public void CameraPanelActive() => ShowTab(cameraPanel, musicPanel, generalPanel, lightingPanel);

    /// <summary>
    /// Hides the other three before showing the chosen one, so two tabs are not active together;
    /// callers must pass all four panels, the chosen one first.
    /// </summary>
    static void ShowTab(SceneObject? shown, SceneObject? a, SceneObject? b, SceneObject? c)
    {
        a?.SetActive(false);
        b?.SetActive(false);
        c?.SetActive(false);
        shown?.SetActive(true);
    }

    // ---- opening and closing

    // Time frozen by another panel (pause, start, how to play) before this one opened stays frozen on close.
    bool resumeOnClose;

    public void openSettingsMenu()
    {
        // A second call while the menu is open must not get in here: it would find the time
        // already at 0, set resumeOnClose to false, and closing would then leave the battle
        // frozen.
        if (!multiplayer && settingsMenu is not { Active: true })
        {
            // Must be read before the scale is set to 0. From a running battle it becomes true;
            // opened over the pause menu, with the scale at 0, it becomes false.
            resumeOnClose = Time.Scale != 0;
            Time.Scale = 0;
        }
        settingsMenu?.SetActive(true);
    }

    public void closeSettingsMenu()
    {
        // The menu must still be active for time to restart, so this test comes before hiding it.
        // Closing an already hidden menu therefore cannot release time that another panel has
        // frozen since.
        if (!multiplayer && settingsMenu is { Active: true } && resumeOnClose) Time.Scale = 1;
        settingsMenu?.SetActive(false);
    }
}
