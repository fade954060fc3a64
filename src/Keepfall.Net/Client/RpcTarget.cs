namespace Keepfall.Net;

/// <summary>Where a remote call goes.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every device in the room; runs on the sender at once.</summary>
    All = 0,
    /// <summary>Every device but the sender.</summary>
    Others = 1,
    /// <summary>The room's master device only (runs locally when the sender is the master).</summary>
    MasterClient = 2,
}
