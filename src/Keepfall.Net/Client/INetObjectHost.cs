using System.Numerics;

namespace Keepfall.Net;

/// <summary>
/// What the game provides so that networked objects exist in its scenes. Every call comes on the
/// thread that calls <see cref="NetClient.Service"/>.
/// </summary>
public interface INetObjectHost
{
    /// <summary>
    /// Builds the local copy of a networked object from the named template at the given placement.
    /// <paramref name="view"/> carries the id, owner, group and instantiation data; behaviours on the
    /// new object register their remote operations and stream observers on it while being created.
    /// Returns the game's handle for the object (kept in <see cref="NetView.Handle"/>), or null when
    /// the template is unknown.
    /// </summary>
    object? CreateObject(string template, Vector3 position, Quaternion rotation, NetView view);

    /// <summary>Removes the local copy (destroyed by its owner, its owner left, or this device left the room).</summary>
    void DestroyObject(NetView view);

    /// <summary>
    /// Loads the named scene, replacing everything but the objects whose
    /// <see cref="NetView.SurvivesSceneLoads"/> is set. When the new scene exists, the game calls
    /// <see cref="NetClient.NotifySceneLoaded"/>; until then calls and stream records are held.
    /// </summary>
    void LoadScene(string sceneName);
}

/// <summary>A behaviour that takes part in an object's state stream.</summary>
public interface IStreamObserver
{
    /// <summary>
    /// On the owner's copy (<paramref name="isWriting"/> true) send values; on the other copies
    /// receive them in the same order. Writing nothing sends nothing for this object.
    /// </summary>
    void OnStream(StreamBuffer stream, bool isWriting);
}
