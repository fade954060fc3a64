using System.Collections;
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>
/// Extra boards of a menu screen that lead to screens no fixed transition reaches (the flag, war-type and mode
/// selects) and the visible way back. It picks taps like the screens do and never touches their tables: a
/// board it knows is named in <see cref="entries"/>, and the screen's own names are not.
/// </summary>
public sealed class MenuEntries : Behaviour
{
    public const float Delay = 0.5f;

    public AudioClip? menuTapSfx;
    /// <summary>Board name to the scene it opens.</summary>
    public Dictionary<string, string> entries = new(StringComparer.Ordinal);

    protected override void OnFrame()
    {
        if (!TapPicking.TryGetTapPoint(Input, out Vector2 point)) return;
        Camera? cam = Camera.Main(Engine);
        if (cam == null) return;
        if (!Engine.Physics.Raycast(cam.ScreenPointToRay(point), out RaycastHit hit, float.PositiveInfinity)) return;
        if (entries.TryGetValue(hit.Object.Name, out string? scene)) StartRoutine(Open(hit.Object, scene));
    }

    IEnumerator Open(SceneObject board, string scene)
    {
        TapPicking.PlayOn(Object, menuTapSfx);
        Vector3 s = board.Transform.LocalScale;
        board.Transform.LocalScale = new Vector3(s.X, TapScreen.PressedScale.Y, s.Z);
        nowLoading.canFade = true;
        yield return Wait.Seconds(Delay);
        Engine.LoadScene(scene);
    }
}
