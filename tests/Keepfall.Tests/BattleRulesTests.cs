/*
 * Checks rules that need at most a small hand-made scene: reading level text, the preference key a
 * victory goes under, what a fallen castle part leaves behind, and behaviours that run on time.
 * The parsing and key tests call static helpers directly. The castle tests go through CastlePart,
 * which loads a one-part scene in a new engine and returns before a frame has run. The test then
 * calls Frame itself and so decides when the part reacts to its lives.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Campaign;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>Rules that need no battle scene: level numbers, the victory key, castle parts falling apart.</summary>
public class BattleRulesTests
{
    /// <summary>
    /// Text that is not a plain whole number within int range gives the caller's fallback. "2.5"
    /// and " 3" are refused outright, not cut or trimmed, and 99999999999 overflows to the fallback
    /// 1. A minus sign is accepted, so range checks belong to the caller.
    /// </summary>
    [Theory]
    [InlineData("7", 0, 7)]
    [InlineData("24", 0, 24)]
    [InlineData("-3", 0, -3)]
    [InlineData("", 0, 0)]
    [InlineData("", 1, 1)]
    [InlineData("abc", 1, 1)]
    [InlineData("2.5", 0, 0)]
    [InlineData(" 3", 0, 0)]
    [InlineData("99999999999", 1, 1)]
    public void Level_text_becomes_a_number_or_the_readers_own_start_value(string text, int fallback, int expected) =>
        Assert.Equal(expected, LevelNumber.Parse(text, fallback));

    /// <summary>
    /// Levels 1 to 25 have their own key. 0, 26 and -4 lie outside and share the key of level one.
    /// </summary>
    [Theory]
    [InlineData(1, "SavedLevel1")]
    [InlineData(25, "SavedLevel25")]
    [InlineData(13, "SavedLevel13")]
    [InlineData(0, "SavedLevel1")]
    [InlineData(26, "SavedLevel1")]
    [InlineData(-4, "SavedLevel1")]
    public void Victory_records_the_level_or_level_one_when_out_of_range(int level, string key) =>
        Assert.Equal(key, PrefKeys.VictoryKey(level));

    [Fact]
    public void A_victory_with_no_level_stored_records_level_one()
    {
        var store = new PreferenceStore();
        PrefKeys.RecordVictory(store);
        Assert.Equal(1, store.GetInt("SavedLevel1"));
        // A single key also shows that reading the missing level did not store a value for it.
        Assert.Single(store.Keys);
    }

    [Fact]
    public void Key_registry_spells_the_stored_names()
    {
        // The doubled last letter is part of the key. Values saved under it would no longer be
        // found if the spelling changed.
        Assert.Equal("CurrentLevell", PrefKeys.CurrentLevelNumber);
        Assert.Equal("unit3", PrefKeys.Unit(3));
        Assert.Equal("scene1:2", PrefKeys.WorldLevel(1, 2));
        Assert.Equal(15, PrefKeys.SettingsKeys.Distinct().Count());
    }

    /// <summary>
    /// Empty marker on the fracture template, so that a spawned copy can be found by type whatever
    /// its name.
    /// </summary>
    sealed class Rubble : Behaviour { }

    static (GameEngine E, SceneObject Part, Template Fracture) CastlePart(string name, float lives, Quaternion rotation)
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        var fracture = new Template("broken", root => root.AddBehaviour<Rubble>());
        // Filled in by the scene callback, which LoadSceneNow runs before the helper returns.
        SceneObject part = null!;
        e.Scenes.Add("t", engine =>
        {
            part = engine.CreateObject(name);
            part.Tag = Castle.EnemyTag;
            part.Transform.Position = new Vector3(3, 0, 4);
            part.Transform.Rotation = rotation;
            var c = part.AddBehaviour<Castle>();
            c.lives = lives;
            c.fracture = fracture;
        });
        e.LoadSceneNow("t");
        return (e, part, fracture);
    }

    [Theory]
    [InlineData("Tower", true)]
    [InlineData("Castle gate", false)]
    [InlineData("1", false)]
    public void A_fallen_part_leaves_its_fracture_turned_by_its_heading_only(string name, bool keepsHeading)
    {
        // Tilted about three axes on purpose: of 20, 70 and 10 only the heading of 70 may survive,
        // and for names that drop the heading not even that.
        Quaternion tilted = MathX.Euler(20, 70, 10);
        var (e, part, _) = CastlePart(name, 0, tilted);
        e.Frame();
        Assert.True(part.IsDestroyed);
        var broken = Assert.Single(e.FindBehaviours<Rubble>()).Transform;
        Assert.Equal(new Vector3(3, 0, 4), broken.Position);
        Quaternion expected = keepsHeading ? MathX.Euler(0, 70, 0) : Quaternion.Identity;
        Assert.True(MathX.Angle(expected, broken.Rotation) < 0.01f, $"rotation {broken.EulerAngles}");
    }

    [Fact]
    public void A_standing_part_stays_and_a_negative_one_is_clamped_to_zero()
    {
        var (e, part, _) = CastlePart("Wall", 5, Quaternion.Identity);
        e.Frame();
        Assert.False(part.IsDestroyed);
        var c = part.GetBehaviour<Castle>()!;
        // Below zero, so one frame has to do both: set lives back to 0 and bring the part down.
        c.lives = -12;
        e.Frame();
        Assert.Equal(0, c.lives);
        Assert.True(part.IsDestroyed);
        Assert.Single(e.FindBehaviours<Rubble>());
    }

    [Fact]
    public void Timestop_holds_time_while_shown_and_effects_and_stones_remove_themselves()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        SceneObject freeze = null!, effect = null!, rubble = null!;
        e.Scenes.Add("t", engine =>
        {
            freeze = engine.CreateObject("pause");
            freeze.AddBehaviour<Timestop>();
            effect = engine.CreateObject("effect");
            effect.AddBehaviour<DeleteParticles>().lifetime = 1.5f;
            rubble = engine.CreateObject("rubble");
            rubble.AddBehaviour<stone>();
        });
        e.LoadSceneNow("t");
        e.Frame();
        // Setting the scale back by hand shows that Timestop writes 0 again on a later frame, not
        // just once at creation.
        e.Time.Scale = 1;
        e.Frame();
        Assert.Equal(0, e.Time.Scale);
        freeze.SetActive(false);
        e.Time.Scale = 1;
        // The checks fall at about 0.7, 0.9 and 1.6 seconds of running time. The stone goes
        // between the first two, the effect with its lifetime of 1.5 between the last two.
        e.RunFor(0.7f);
        Assert.False(rubble.IsDestroyed);
        e.RunFor(0.2f);
        Assert.True(rubble.IsDestroyed);
        Assert.False(effect.IsDestroyed);
        e.RunFor(0.7f);
        Assert.True(effect.IsDestroyed);
        Assert.Equal(1f, new DeleteParticles().lifetime);
    }
}
