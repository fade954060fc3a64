using System.Globalization;
using Keepfall.Battle;
using Keepfall.Engine;
using Keepfall.Online;

namespace Keepfall.Content;

/// <summary>The always-visible price on a troop button, read from the troop list by the button's name (its index).</summary>
public sealed class PriceTag : Behaviour
{
    public Label? label;

    protected override void OnStart()
    {
        if (label == null || !int.TryParse(Name, NumberStyles.None, CultureInfo.InvariantCulture, out int i)) return;
        // The single-player command's list, or in the online battle the own castle's.
        IReadOnlyList<Troop>? troops = (IReadOnlyList<Troop>?)Engine.FindBehaviour<CharacterManager>()?.troops
            ?? OnlineSession.For(Engine).LocalCastle?.GetBehaviour<CastleMultiplayer>()?.troops;
        if (troops != null && i < troops.Count) label.Text = troops[i].troopCosts.ToString(CultureInfo.InvariantCulture);
    }
}
