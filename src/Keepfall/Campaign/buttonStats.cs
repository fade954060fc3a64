using System.Globalization;
using Keepfall.Battle;
using Keepfall.Engine;

namespace Keepfall.Campaign;

/// <summary>On a troop button: shows its "Stats" child while the pointer rests on it, and selects its troop on a press.</summary>
public sealed class buttonStats : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool selectUnitOnClick = true;
    SceneObject? stats;
    CharacterManager? manager;

    public const string StatsName = "Stats";

    protected override void OnStart()
    {
        stats = Object.Find(StatsName);
        stats?.SetActive(false);
        if (selectUnitOnClick) manager = Engine.FindBehaviour<CharacterManager>();
    }

    public void OnPointerEnter(PointerEvent e) => stats?.SetActive(true);

    public void OnPointerExit(PointerEvent e) => stats?.SetActive(false);

    public void OnPointerUp(PointerEvent e) => stats?.SetActive(false);

    public void OnPointerDown(PointerEvent e)
    {
        stats?.SetActive(false);
        if (!selectUnitOnClick || manager == null) return;
        if (int.TryParse(Object.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) manager.selectUnit(index);
    }
}
