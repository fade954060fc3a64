using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>
/// A loose piece (rubble, a fallen soldier's limb) that flies, spins, bounces on the ground, settles and fades
/// out. Cheaper than a physics body and needs none: debris never matters to the game's rules.
/// </summary>
public sealed class Tumble : Behaviour
{
    public Vector3 velocity;
    /// <summary>Spin axis times degrees per second.</summary>
    public Vector3 spin;
    public float gravity = 9.81f;
    /// <summary>Seconds before the piece starts to fade.</summary>
    public float life = 3f;
    public float fadeTime = 1f;
    /// <summary>Half the piece's height: how far its centre stays above the ground.</summary>
    public float radius = 0.2f;

    float _age;
    bool _resting;
    // the piece's own renderers and their colours as built: the same when a reused piece comes back
    [KeepOnReuse] MeshRenderer[]? _renderers;
    [KeepOnReuse] Color[] _colors = Array.Empty<Color>();

    protected override void OnStart()
    {
        if (_renderers != null) return;
        _renderers = Object.GetBehavioursInChildren<MeshRenderer>(includeHidden: true).ToArray();
        _colors = Array.ConvertAll(_renderers, r => r.Color);
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        if (dt <= 0) return;
        _age += dt;
        if (!_resting)
        {
            velocity.Y -= gravity * dt;
            Vector3 p = Transform.Position + velocity * dt;
            float floor = Engine.RenderSettings.GroundHeight + radius;
            if (p.Y < floor)
            {
                p.Y = floor;
                velocity = new Vector3(velocity.X * 0.5f, -velocity.Y * 0.3f, velocity.Z * 0.5f);
                spin *= 0.5f;
                if (MathF.Abs(velocity.Y) < 0.6f && velocity.LengthSquared() < 0.5f) _resting = true;
            }
            Transform.Position = p;
            float degrees = spin.Length();
            if (degrees > 1e-3f) Transform.Rotate(spin / degrees, degrees * dt, worldSpace: true);
        }
        if (_age > life)
        {
            float a = 1f - (_age - life) / MathF.Max(fadeTime, 1e-3f);
            if (a <= 0)
            {
                Destroy(Object);
                return;
            }
            for (int i = 0; i < _renderers!.Length; i++) _renderers[i].Color = _colors[i].WithAlpha(_colors[i].A * a);
        }
    }
}
