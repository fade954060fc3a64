using System.Numerics;

namespace Keepfall.CameraControls;

/// <summary>
/// A response curve for the on-screen stick: points (input, output) over 0..1, joined by straight lines and flat
/// beyond the ends. With no points it passes values through unchanged.
/// </summary>
public sealed class StickCurve
{
    readonly Vector2[] _points;

    public StickCurve(params Vector2[] points)
    {
        _points = points.Where(p => float.IsFinite(p.X) && float.IsFinite(p.Y)).OrderBy(p => p.X).ToArray();
    }

    public static StickCurve Linear { get; } = new();

    public IReadOnlyList<Vector2> Points => _points;

    public float Evaluate(float t)
    {
        if (_points.Length == 0 || float.IsNaN(t)) return float.IsNaN(t) ? 0 : t;
        if (t <= _points[0].X) return _points[0].Y;
        for (int i = 1; i < _points.Length; i++)
        {
            Vector2 a = _points[i - 1], b = _points[i];
            if (t > b.X) continue;
            return b.X == a.X ? b.Y : a.Y + (b.Y - a.Y) * (t - a.X) / (b.X - a.X);
        }
        return _points[^1].Y;
    }
}
