using Keepfall.Battle;
using Keepfall.Campaign;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>
/// Keeps a skirmish out of the campaign. The battle manager records a victory against the last level chosen on
/// the level select; a skirmish is not that level, so the record it made is put back as it was before.
/// Created before the battle's own objects, so that it sees the store as the skirmish found it.
/// </summary>
public sealed class SkirmishRules : Behaviour
{
    string _key = "";
    bool _had;
    int _old;

    protected override void OnCreate()
    {
        PreferenceStore p = Engine.Preferences;
        _key = PrefKeys.VictoryKey(p.GetInt(PrefKeys.CurrentLevelNumber));
        _had = p.HasKey(_key);
        _old = p.GetInt(_key);
    }

    protected override void OnLateFrame()
    {
        if (!Manager.victory) return;
        PreferenceStore p = Engine.Preferences;
        if (!_had && p.HasKey(_key)) p.DeleteKey(_key);
        else if (_had && p.GetInt(_key) != _old) p.SetInt(_key, _old);
    }
}
