using System.Numerics;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The battle's effects are reused once gone: a reused one must play exactly as a new one did.</summary>
public class EffectReuseTests
{
    /// <summary>Every frame until it is gone: each piece's placement, shown state and colour, and each effect's particle count.</summary>
    static List<string> Play(BattleHarness h, Template t, out SceneObject root)
    {
        root = h.E.Spawn(t, new Vector3(2, 0, 3), MathX.Euler(0, 30, 0));
        var trace = new List<string>();
        for (int i = 0; i < Drive.FramesIn(4) && !root.IsDestroyed; i++)
        {
            h.Frame();
            Note(root, trace);
        }
        Assert.True(root.IsDestroyed, $"{t.Name} removes itself");
        h.Frame(); // removed at the end of that frame: free for the next spawn
        return trace;
    }

    static void Note(SceneObject o, List<string> trace)
    {
        if (o.IsDestroyed) return;
        string line = $"{o.Name} {o.ActiveSelf} {o.Transform.Position} {o.Transform.Rotation} {o.Transform.LossyScale}";
        foreach (Behaviour b in o.Behaviours)
        {
            if (b is MeshRenderer r) line += $" colour {r.Color}";
            if (b is ParticleEffect fx) line += $" particles {fx.ParticleCount}";
        }
        trace.Add(line);
        foreach (SceneObject c in o.Children) Note(c, trace);
    }

    /// <summary>The effect played twice, one after the other, in a battle where the template is reusable or not.</summary>
    static (List<string> Trace, SceneObject First, SceneObject Second) Twice(string template, bool reusable)
    {
        var h = new BattleHarness(before: e => e.HasView = true); // particles are only worked out for a view
        h.NoWaves();
        h.Start();
        Template t = h.E.Templates.Get(template)!;
        t.Reusable = reusable;
        List<string> trace = Play(h, t, out SceneObject a);
        trace.AddRange(Play(h, t, out SceneObject b));
        return (trace, a, b);
    }

    [Theory]
    [InlineData("Footman ragdoll")]
    [InlineData("Enemy wizard ragdoll")]
    [InlineData(SoldierContent.DeathSmoke)]
    [InlineData(SoldierContent.NewUnitEffect)]
    public void A_reused_effect_plays_as_a_new_one_would(string template)
    {
        var fresh = Twice(template, reusable: false);
        var reused = Twice(template, reusable: true);
        Assert.NotSame(fresh.First, fresh.Second);
        Assert.Same(reused.First, reused.Second);
        Assert.Contains(fresh.Trace, l => l.Contains("particles") && !l.Contains("particles 0"));
        Assert.Equal(fresh.Trace, reused.Trace);
    }
}
