using System.Globalization;
using Keepfall.Battle;
using Keepfall.Engine;

namespace Keepfall.Content;

/// <summary>The always-visible price on a troop button, read from the troop list by the button's name (its index).</summary>
public sealed class PriceTag : Behaviour
{
    public Label? label;

    protected override void OnStart()
    {
        CharacterManager? command = Engine.FindBehaviour<CharacterManager>();
        if (label == null || command == null) return;
        if (int.TryParse(Name, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < command.troops.Count)
            label.Text = command.troops[i].troopCosts.ToString(CultureInfo.InvariantCulture);
    }
}
