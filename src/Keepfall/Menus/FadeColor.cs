using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>The colour that carries an overlay's opacity: its mesh's material colour, or its interface image's colour.</summary>
internal static class FadeColor
{
    public static Color Get(SceneObject o)
    {
        if (o.GetBehaviour<MeshRenderer>() is { } r) return r.Color;
        if (o.GetBehaviour<Graphic>() is { } g) return g.Color;
        return Color.Clear;
    }

    public static void Set(SceneObject o, Color c)
    {
        if (o.GetBehaviour<MeshRenderer>() is { } r) r.Color = c;
        else if (o.GetBehaviour<Graphic>() is { } g) g.Color = c;
    }
}
