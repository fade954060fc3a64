using System.Numerics;
using Keepfall.Engine.Art;

namespace Keepfall.Engine;

/// <summary>
/// Draws a mesh from the art library at its object's placement. <see cref="Color"/> is the material colour: it
/// multiplies the mesh's face colours, and an alpha below 1 draws it see-through (fading debris).
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>A mesh with nothing in it: as <see cref="LodMesh"/> it hides a detail at a distance.</summary>
    public static readonly Mesh EmptyMesh = new("empty", [], [], [], []);

    public Mesh? Mesh;
    public Color Color = Color.White;
    /// <summary>Ignores light: glowing things (a staff's tip, magic).</summary>
    public bool Unlit;
    /// <summary>A soft blob shadow on the ground plane under it (fainter and wider the higher it is).</summary>
    public bool Shadow;
    /// <summary>Radius of the blob shadow; 0 takes it from the mesh's footprint.</summary>
    public float ShadowRadius;
    /// <summary>The simpler form drawn while the model is small on screen; null keeps the mesh.</summary>
    public Mesh? LodMesh;
    /// <summary>How tall the whole model stands: the far form is chosen by how many pixels that is on screen.</summary>
    public float LodHeight = 1.8f;
    /// <summary>Where the model stands for that choice; set every part of a model to its root so all switch together.</summary>
    public Transform? LodOrigin;
    /// <summary>The far form as a picture of the whole model, drawn instead of <see cref="LodMesh"/> where the renderer can.</summary>
    public Impostor? Impostor;
    /// <summary>Which of the impostor's frames shows (<see cref="Impostor.Walking"/> or <see cref="Impostor.Attacking"/>).</summary>
    public int ImpostorFrame;

    /// <summary>Below this many pixels of <see cref="LodHeight"/> on screen the far form is drawn (divided by the quality's bias).</summary>
    public const float FullFormPixels = 32f;
    /// <summary>The band around the threshold in which the form last drawn stays, so a soldier on the edge does not flicker.</summary>
    public const float Hysteresis = 0.15f;

    bool _far, _decided;

    /// <summary>Whether the main view drew the far form last; null until a renderer has chosen.</summary>
    public bool? ShowsFarForm => _decided ? _far : null;

    /// <summary>
    /// Whether the far form is drawn for a view that shows <paramref name="pixelsPerUnit"/> pixels per world unit at
    /// a distance of one (perspective) or everywhere (orthographic). Only the main view remembers its choice.
    /// </summary>
    public bool FarFor(Vector3 cameraPosition, float pixelsPerUnit, bool orthographic, float lodBias, bool remember)
    {
        if (LodMesh == null && Impostor == null) return false;
        float pixels = LodHeight * pixelsPerUnit;
        if (!orthographic) pixels /= MathF.Max(Vector3.Distance((LodOrigin ?? Transform).Position, cameraPosition), 1e-3f);
        float threshold = FullFormPixels / MathF.Max(lodBias, 1e-3f);
        bool far = remember && _decided
            ? pixels < threshold * (_far ? 1f + Hysteresis : 1f - Hysteresis)
            : pixels < threshold;
        if (remember) (_far, _decided) = (far, true);
        return far;
    }

    /// <summary>The mesh to draw: the simpler form when <paramref name="far"/>.</summary>
    public Mesh? MeshFor(bool far) => far && LodMesh != null ? LodMesh : Mesh;

    /// <summary>
    /// Centre of the blob shadow, on the ground plane at <paramref name="groundHeight"/> straight under the
    /// object, and its radius.
    /// </summary>
    public (Vector3 Center, float Radius) ShadowPlacement(float groundHeight)
    {
        Vector3 p = Transform.Position;
        float radius = ShadowRadius;
        if (radius <= 0 && Mesh is { VertexCount: > 0 } m)
        {
            Vector3 scale = Transform.LossyScale;
            radius = 0.6f * MathF.Max(m.Size.X * MathF.Abs(scale.X), m.Size.Z * MathF.Abs(scale.Z));
        }
        return (new Vector3(p.X, groundHeight, p.Z), radius);
    }
}
