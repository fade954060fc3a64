namespace Keepfall.Net;

/// <summary>Argument types a remote call or a spawn's instantiation data may carry.</summary>
public enum NetArgType : byte
{
    Bool = 1,
    Int = 2,
    Float = 3,
    String = 4,
    Vector3 = 5,
    Quaternion = 6,
    IntArray = 7,
}
