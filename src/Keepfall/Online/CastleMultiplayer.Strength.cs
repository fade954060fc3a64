/*
 * Tracks the strength of the castle parts, shows the totals as bars and notices when a castle has
 * fallen. On the master, UIUpdate sums both castles through CollectCastleStrengths, which calls
 * EndBattle at zero; the other device only carries the streamed values forward. Damage enters
 * through AttackCastle, CheckCastle lets the master announce a broken part, and DestroyCastlePart
 * removes it on each device.
 */
using System.Globalization;
using Keepfall.Engine;
using Keepfall.Net;

namespace Keepfall.Online;

// The castle controller's part for castle strength: the parts, the damage they take and the bars.
public sealed partial class CastleMultiplayer
{
    public float TotalStrength()
    {
        float sum = 0;
        foreach (CastlePart p in castleParts)
            if (!p.destroyed) sum += p.strength;
        return sum;
    }

    public void UIUpdate()
    {
        if (master) CollectCastleStrengths(false);
        else
        {
            // Between records the bars go on at the loss rate measured between the last two.
            masterCastleStrength = MathF.Max(0, masterCastleStrength - Time.Delta * strengthbarSpeedMaster);
            clientCastleStrength = MathF.Max(0, clientCastleStrength - Time.Delta * strengthbarSpeedClient);
        }
        if (gameUI == null || battleEnded) return;
        // The left side is the castle of the player at this device, so the two devices show the
        // same pair mirrored.
        float own = master ? masterCastleStrength : clientCastleStrength, other = master ? clientCastleStrength : masterCastleStrength;
        float ownStart = master ? masterCastleStrengthStart : clientCastleStrengthStart, otherStart = master ? clientCastleStrengthStart : masterCastleStrengthStart;
        if (gameUI.leftCastleStrengthText != null) gameUI.leftCastleStrengthText.Text = ((int)own).ToString(CultureInfo.InvariantCulture);
        if (gameUI.rightCastleStrengthText != null) gameUI.rightCastleStrengthText.Text = ((int)other).ToString(CultureInfo.InvariantCulture);
        // While the start value is still 0 the bar is empty, which avoids dividing by zero.
        if (gameUI.leftCastleStrengthBar != null) gameUI.leftCastleStrengthBar.FillAmount = ownStart > 0 ? own / ownStart : 0;
        if (gameUI.rightCastleStrengthBar != null) gameUI.rightCastleStrengthBar.FillAmount = otherStart > 0 ? other / otherStart : 0;
    }

    /// <summary>
    /// Meant to run on the master's own castle: the castle it is called on counts as the master's
    /// and any other as the client's. With initialization set, the totals also become the start
    /// values that the bars are divided by.
    /// </summary>
    public void CollectCastleStrengths(bool initialization)
    {
        foreach (CastleMultiplayer c in Engine.FindBehaviours<CastleMultiplayer>())
        {
            float total = c.TotalStrength();
            if (c == this)
            {
                masterCastleStrength = total;
                if (initialization) masterCastleStrengthStart = total;
            }
            else
            {
                clientCastleStrength = total;
                if (initialization) clientCastleStrengthStart = total;
            }
            // One result only, even when both castles fall in the same frame.
            if (total <= 0 && !battleEnded)
            {
                // The castle in hand is the fallen one, so the master has won if it is not this
                // castle. When both are at zero, the first one found loses.
                EndBattle(c != this);
                return;
            }
        }
    }

    /// <summary>
    /// The damage is per second and has to be applied every frame: at 20, a frame of 0.05 s takes 1
    /// off the part. Strength stops at 0, and CheckCastle then decides whether the part breaks.
    /// </summary>
    public void AttackCastle(SceneObject castlePart, float damage)
    {
        for (int i = 0; i < castleParts.Length; i++)
        {
            if (castleParts[i].castlePart != castlePart) continue;
            castleParts[i].strength = MathF.Max(0, castleParts[i].strength - Time.Delta * damage);
            CheckCastle(i);
        }
    }

    public void CheckCastle(int castlePartIndex)
    {
        // Only the judge breaks castles; a soldier's first second on the other device must not.
        if (!master || castleParts[castlePartIndex].strength > 0 || castleParts[castlePartIndex].destroyed || view == null) return;
        // Sent to all, the master included, so the part breaks through the same method everywhere;
        // the destroyed flag set there ends further announcements.
        client!.Rpc(view, "DestroyCastlePart", RpcTarget.All, castlePartIndex);
    }

    /// <summary>
    /// The index comes by a remote call, hence the range check, and a part already destroyed is
    /// left alone, so a repeated call spawns no second wreck.
    /// </summary>
    public void DestroyCastlePart(int castlePartIndex)
    {
        if (castlePartIndex < 0 || castlePartIndex >= castleParts.Length) return;
        ref CastlePart part = ref castleParts[castlePartIndex];
        if (part.destroyed) return;
        if (part.castlePart is { IsDestroyed: false } o)
        {
            if (part.fractured != null) Engine.Spawn(part.fractured, o.Transform.Position, o.Transform.Rotation);
            Engine.Destroy(o);
        }
        // Set even if the part's object is already gone, because TotalStrength goes by this flag
        // and not by the object.
        part.destroyed = true;
        part.strength = 0;
    }
}
