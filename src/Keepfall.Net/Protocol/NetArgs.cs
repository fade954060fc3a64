/*
 * Turns argument lists into bytes and back, and decides which values may travel. A sender runs
 * Check first and then Write, which relies on the limits Check enforces and throws on a type it
 * does not know. Read applies the count, string and array limits again to incoming bytes and
 * reports trouble through the reader's failure state, not by throwing. A new argument type needs a
 * case in TypeOf, Write and Read alike.
 */
using System.Numerics;
using System.Text;

namespace Keepfall.Net.Protocol;

/// <summary>Encoding of argument lists: a count byte, then a type byte and the value for each.</summary>
internal static class NetArgs
{
    /// <summary>
    /// Matches the runtime type without widening: a long, a double or a null gives null, which
    /// Check reports as unsupported.
    /// </summary>
    public static NetArgType? TypeOf(object? value) => value switch
    {
        bool => NetArgType.Bool,
        int => NetArgType.Int,
        float => NetArgType.Float,
        string => NetArgType.String,
        Vector3 => NetArgType.Vector3,
        Quaternion => NetArgType.Quaternion,
        int[] => NetArgType.IntArray,
        _ => null,
    };

    /// <summary>Checks that every argument can travel; returns the reason when one cannot.</summary>
    public static string? Check(object?[]? args)
    {
        // A missing list is valid and travels as zero arguments.
        if (args is null) return null;
        if (args.Length > Wire.MaxArgs) return $"more than {Wire.MaxArgs} arguments";
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (TypeOf(a) is null)
                return $"argument {i} has unsupported type {(a is null ? "null" : a.GetType().Name)}";
            switch (a)
            {
                // The limit counts UTF-8 bytes, not characters: "é" has length 1 but takes 2
                // bytes.
                case string s when Encoding.UTF8.GetByteCount(s) > Wire.MaxStringArgBytes:
                    return $"argument {i}: string longer than {Wire.MaxStringArgBytes} bytes";
                case int[] arr when arr.Length > Wire.MaxIntArrayLength:
                    return $"argument {i}: array longer than {Wire.MaxIntArrayLength}";
                // Three cases share one result: a single NaN or infinite component rejects the
                // whole argument.
                case float f when !float.IsFinite(f):
                case Vector3 v when !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z):
                case Quaternion q when !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W):
                    return $"argument {i} is not a finite number";
            }
        }
        return null;
    }

    /// <summary>Writes arguments already passed by <see cref="Check"/>.</summary>
    public static void Write(PacketWriter w, object?[]? args)
    {
        if (args is null)
        {
            w.U8(0);
            return;
        }
        // The count must fit in one byte. For [true, 7] the output is 2, the Bool type byte and
        // its value, then the Int type byte and its value.
        w.U8((byte)args.Length);
        foreach (var a in args)
        {
            switch (a)
            {
                case bool b: w.U8((byte)NetArgType.Bool); w.Bool(b); break;
                case int i: w.U8((byte)NetArgType.Int); w.I32(i); break;
                case float f: w.U8((byte)NetArgType.Float); w.F32(f); break;
                case string s: w.U8((byte)NetArgType.String); w.Str(s); break;
                case Vector3 v: w.U8((byte)NetArgType.Vector3); w.Vec3(v); break;
                case Quaternion q: w.U8((byte)NetArgType.Quaternion); w.Quat(q); break;
                case int[] arr:
                    w.U8((byte)NetArgType.IntArray);
                    // The length goes first because Read needs it to know how many four-byte
                    // elements follow.
                    w.VarInt(arr.Length);
                    foreach (int x in arr) w.I32(x);
                    break;
                // By now the count and any earlier arguments are already in the writer, so its
                // content is unusable after this throw.
                default: throw new InvalidOperationException("unchecked argument");
            }
        }
    }

    /// <summary>Reads an argument list; with <paramref name="build"/> false it only validates.</summary>
    public static object[]? Read(ref PacketReader r, bool build)
    {
        int count = r.U8();
        if (count > Wire.MaxArgs)
        {
            r.Fail("too many arguments");
            return null;
        }
        var result = build ? (count == 0 ? Array.Empty<object>() : new object[count]) : null;
        // Stops at the first failure, since the position of later arguments is then unknown.
        for (int i = 0; i < count && r.Ok; i++)
        {
            object? value = null;
            switch ((NetArgType)r.U8())
            {
                // Checked without boxing when only checked (the server's relay).
                case NetArgType.Bool: value = Box(r.Bool(), build); break;
                case NetArgType.Int: value = Box(r.I32(), build); break;
                case NetArgType.Float: value = Box(r.Finite(), build); break;
                case NetArgType.String:
                    if (build) value = r.Str(Wire.MaxStringArgBytes);
                    else r.SkipStr(Wire.MaxStringArgBytes);
                    break;
                case NetArgType.Vector3: value = Box(r.Vec3(), build); break;
                case NetArgType.Quaternion: value = Box(r.Quat(), build); break;
                case NetArgType.IntArray:
                    int n = r.VarInt();
                    // Tested before the allocation below, so an oversized length from the packet
                    // cannot size the array.
                    if (n > Wire.MaxIntArrayLength)
                    {
                        r.Fail("array too long");
                        break;
                    }
                    if (build)
                    {
                        var arr = new int[n];
                        for (int k = 0; k < n; k++) arr[k] = r.I32();
                        value = arr;
                    }
                    else r.Bytes(n * 4);
                    break;
                default:
                    r.Fail("unknown argument type");
                    break;
            }
            // The value is null when only validating or after a failure; a gap left by a failure
            // never reaches the caller, because the array is then discarded.
            if (result is not null && value is not null) result[i] = value;
        }
        // A validating call returns null on success too, so its caller must look at the reader's
        // Ok to learn the outcome.
        return r.Ok ? result : null;
    }

    /// <summary>
    /// The value has been read before this call, so the reader advances in both modes; only the
    /// boxing allocation is skipped.
    /// </summary>
    static object? Box<T>(T value, bool build) where T : struct => build ? value : null;
}
