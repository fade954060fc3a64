namespace Keepfall.UI;

/// <summary>Which element moves when a <see cref="dragUI"/> element is dragged.</summary>
public enum DragObject
{
    thisObject = 0,
    parentObject = 1,
    childObject = 2,
    rootObject = 3,
}
