/*
 * Reads the stored flag choice once at start and switches four flag objects to match, so a later
 * change of the preference does not show here. Unassigned objects are skipped.
 */
using Keepfall.Campaign;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>Flies the player's chosen flag over the player's castle and the other one over the enemy's.</summary>
public sealed class flagActivate : Behaviour
{
    public SceneObject? crescentFlag;
    public SceneObject? crestFlag;
    public SceneObject? crescentFlagPlayer;
    public SceneObject? crestFlagPlayer;
    public int flag;

    protected override void OnStart()
    {
        flag = Engine.Preferences.GetInt(PrefKeys.UserFlag);
        // Each case sets all four objects, whatever their state before. Any value other than 0 or
        // 1 leaves them as the scene set them.
        switch (flag)
        {
            // Choice 1 puts the crest on the player's side and the crescent on the enemy's.
            case 1:
                crescentFlag?.SetActive(true);
                crestFlagPlayer?.SetActive(true);
                crestFlag?.SetActive(false);
                crescentFlagPlayer?.SetActive(false);
                break;
            case 0:
                crestFlag?.SetActive(true);
                crescentFlagPlayer?.SetActive(true);
                crescentFlag?.SetActive(false);
                crestFlagPlayer?.SetActive(false);
                break;
        }
    }
}
