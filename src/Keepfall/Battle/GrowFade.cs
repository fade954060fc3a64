/*
 * Widens an effect on X and Z while fading it from the colour stored in OnStart, then deactivates
 * the object.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>An effect piece that grows from one size to another while it fades out (deploy rings, shock waves).</summary>
public sealed class GrowFade : Behaviour
{
    public float from = 0.2f;
    public float to = 2f;
    public float duration = 0.8f;

    float _age;
    MeshRenderer? _renderer;
    Color _color;

    protected override void OnStart()
    {
        _renderer = GetBehaviour<MeshRenderer>();
        _color = _renderer?.Color ?? Color.White;
        Transform.LocalScale = new Vector3(from, 1, from);
    }

    protected override void OnFrame()
    {
        _age += Time.Delta;
        // The floor on duration avoids dividing by zero.
        float t = Math.Clamp(_age / MathF.Max(duration, 1e-3f), 0f, 1f);
        // Growth slows towards the end: at t = 0.5 this is 0.75, so 0.2 to 2 has reached 1.55.
        float eased = 1 - (1 - t) * (1 - t);
        float s = from + (to - from) * eased;
        Transform.LocalScale = new Vector3(s, 1, s);
        if (_renderer != null) _renderer.Color = _color.WithAlpha(_color.A * (1 - t));
        if (t >= 1) Object.SetActive(false);
    }
}
