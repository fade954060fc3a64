/*
 * Carries both castle strengths from the master to the other device, on the master's castle only.
 * The master's value is written first, and the reader must keep that order. Each later record
 * gives a loss rate, which UIUpdate applies every frame.
 */
using Keepfall.Engine;
using Keepfall.Net;

namespace Keepfall.Online;

// The castle controller's part for the state stream: the master sends the castle strengths, the other device follows them between records.
public sealed partial class CastleMultiplayer
{
    public void OnStream(StreamBuffer stream, bool isWriting)
    {
        if (!ownedByMaster) return;
        if (isWriting)
        {
            stream.Send(masterCastleStrength);
            stream.Send(clientCastleStrength);
            return;
        }
        float m = stream.ReceiveFloat(), c = stream.ReceiveFloat();
        float now = Time.Now;
        // A start value of 0 means no record has arrived yet; the first one sets what a full bar
        // is.
        if (masterCastleStrengthStart == 0)
        {
            masterCastleStrengthStart = masterCastleStrength = m;
            clientCastleStrengthStart = clientCastleStrength = c;
        }
        else EstimateCastleStrength(m, c);
        // Stored after the estimate, which needs the previous record's time and values.
        lastSerializeTime = now;
        lastMasterCastleStrength = m;
        lastClientCastleStrength = c;
    }

    /// <summary>
    /// A fall from 500 to 480 in 0.5 s gives a rate of 40 per second. Without an earlier record or
    /// elapsed time the old rate stays, which avoids dividing by zero.
    /// </summary>
    public void EstimateCastleStrength(float strengthMasterCastle, float strengthClientCastle)
    {
        float dt = Time.Now - lastSerializeTime;
        if (lastSerializeTime == 0 || dt <= 0) return;
        strengthbarSpeedMaster = (lastMasterCastleStrength - strengthMasterCastle) / dt;
        strengthbarSpeedClient = (lastClientCastleStrength - strengthClientCastle) / dt;
    }
}
