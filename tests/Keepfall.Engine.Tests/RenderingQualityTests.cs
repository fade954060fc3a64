/*
 * Checks QualitySettings by itself, with no engine or window. Levels are presets copied into the
 * current values, which can then be changed one at a time until the next SetLevel overwrites them.
 * Setters clamp, round or ignore bad input, and the tests follow two signals built on them:
 * Version, which counts real changes, and NeedsRestart, which compares the wanted multisampling
 * with the one in effect.
 */
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class RenderingQualityTests
{
    [Fact]
    public void Levels_are_named_sets_and_setting_one_puts_all_of_its_values_in_force()
    {
        var q = new QualitySettings();
        Assert.Equal(new[] { "Low", "Medium", "High", "Ultra" }, q.Names);
        Assert.Equal(QualitySettings.DefaultLevel, q.Level);
        // The order jumps down and up again, so a value left over from the previous level would
        // show.
        foreach (int i in new[] { 3, 0, 2 })
        {
            q.SetLevel(i);
            QualityLevel l = q.Levels[i];
            Assert.Equal(i, q.Level);
            Assert.Equal(l.Name, q.LevelName);
            Assert.Equal(
                (l.AntiAliasing, l.VSyncCount, l.MasterTextureLimit, l.AnisotropicFiltering, l.ShadowDistance, l.ShadowCascades, l.ShadowProjection, l.SkinWeights, l.LodBias),
                (q.AntiAliasing, q.VSyncCount, q.MasterTextureLimit, q.AnisotropicFiltering, q.ShadowDistance, q.ShadowCascades, q.ShadowProjection, q.SkinWeights, q.LodBias));
        }
    }

    [Fact]
    public void A_later_level_overrides_single_changes_and_out_of_range_levels_clamp()
    {
        var q = new QualitySettings();
        q.ShadowDistance = 7f;
        q.VSyncCount = 0;
        q.SetLevel(1);
        Assert.Equal(q.Levels[1].ShadowDistance, q.ShadowDistance);
        Assert.Equal(q.Levels[1].VSyncCount, q.VSyncCount);
        // There are four levels, 0 to 3, so 99 ends at 3 and -5 at 0.
        q.SetLevel(99);
        Assert.Equal(3, q.Level);
        q.SetLevel(-5);
        Assert.Equal(0, q.Level);
    }

    [Fact]
    public void Multisampling_applies_at_the_next_start_and_cheap_level_changes_leave_it_alone()
    {
        var q = new QualitySettings();
        // Records what the running window has. NeedsRestart compares the wanted count with this,
        // which is why going back to 0 below clears it without a restart.
        q.MarkAntiAliasingInEffect(0);
        // With expensive changes off, the level is set but its multisampling is skipped and stays
        // 0.
        q.SetLevel(3, applyExpensiveChanges: false);
        Assert.Equal(0, q.AntiAliasing);
        Assert.False(q.NeedsRestart);
        q.SetLevel(3);
        Assert.Equal(4, q.AntiAliasing);
        Assert.True(q.NeedsRestart);
        q.AntiAliasing = 0;
        Assert.False(q.NeedsRestart);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(8, 8)]
    [InlineData(16, 8)]
    [InlineData(-3, 0)]
    public void Multisample_counts_round_down_to_what_a_window_can_have(int asked, int kept)
    {
        // The setter rounds down to 0, 2, 4 or 8: 3 becomes 2, 16 becomes 8, and 1 or anything
        // negative becomes 0.
        var q = new QualitySettings { AntiAliasing = asked };
        Assert.Equal(kept, q.AntiAliasing);
    }

    [Fact]
    public void Bad_values_are_kept_in_range_and_every_change_is_seen_by_the_version()
    {
        var q = new QualitySettings();
        int v = q.Version;
        // Numbers are clamped (9 to 4, 12 to 4, -4 to 0), while undefined enum values are ignored
        // and the old ones stay. Only the sync count, cascades and shadow distance really change,
        // hence the three version steps.
        q.VSyncCount = 9;
        q.MasterTextureLimit = -1;
        q.ShadowCascades = 12;
        q.ShadowDistance = -4f;
        q.AnisotropicFiltering = (AnisotropicFiltering)7;
        q.SkinWeights = (SkinWeights)3;
        Assert.Equal((4, 0, 4, 0f), (q.VSyncCount, q.MasterTextureLimit, q.ShadowCascades, q.ShadowDistance));
        Assert.Equal(q.Levels[QualitySettings.DefaultLevel].AnisotropicFiltering, q.AnisotropicFiltering);
        Assert.Equal(q.Levels[QualitySettings.DefaultLevel].SkinWeights, q.SkinWeights);
        Assert.Equal(v + 3, q.Version); // the texture limit was 0 already; bad enum values change nothing
        // The distance was already clamped to 0, so setting 0 is no change.
        q.ShadowDistance = 0f;
        Assert.Equal(v + 3, q.Version);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.25f)]
    public void Each_texture_limit_step_halves_textures(int limit, float scale)
    {
        var q = new QualitySettings { MasterTextureLimit = limit };
        // The scale is one half to the power of the limit; these fractions are exact in binary, so
        // plain equality works.
        Assert.Equal(scale, q.TextureScale);
    }
}
