/*
 * Reads the stored flag choice once at start, then shows the matching one of two flag objects and
 * hides the other.
 */
using Keepfall.Campaign;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>Shows the player's chosen flag alone.</summary>
public sealed class flagActivate1 : Behaviour
{
    public SceneObject? crescentFlag;
    public SceneObject? crestFlag;
    public int flag;

    protected override void OnStart()
    {
        flag = Engine.Preferences.GetInt(PrefKeys.UserFlag);
        // A value other than 0 or 1 changes neither object, so both keep their scene state.
        switch (flag)
        {
            case 0:
                crescentFlag?.SetActive(true);
                crestFlag?.SetActive(false);
                break;
            case 1:
                crescentFlag?.SetActive(false);
                crestFlag?.SetActive(true);
                break;
        }
    }
}
