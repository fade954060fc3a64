using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Keepfall.Cluster;

/// <summary>The key every node of a cluster shares. It is never printed: <see cref="ToString"/> hides it.</summary>
public sealed class ClusterSecret
{
    public const string EnvironmentVariable = "KEEPFALL_CLUSTER_SECRET";
    public const int MinBytes = 16;

    internal byte[] Key { get; }

    ClusterSecret(byte[] key) => Key = key;

    /// <summary>A secret from its text; too short a text is refused with a message that does not repeat it.</summary>
    public static ClusterSecret FromText(string text)
    {
        byte[] key = Encoding.UTF8.GetBytes(text.Trim());
        if (key.Length < MinBytes)
            throw new ArgumentException($"the cluster secret must be at least {MinBytes} bytes long");
        return new ClusterSecret(key);
    }

    /// <summary>From a file (first line), or from the environment when no file is named; null when neither is set.</summary>
    public static ClusterSecret? FromSetting(string? file)
    {
        if (file is not null)
        {
            string text;
            try
            {
                text = File.ReadLines(file).FirstOrDefault() ?? "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string why = e switch
                {
                    FileNotFoundException or DirectoryNotFoundException => "no such file",
                    UnauthorizedAccessException => "not readable by this user",
                    _ => e.GetType().Name,
                };
                throw new ArgumentException($"cannot read the cluster secret file '{file}': {why}");
            }
            return FromText(text);
        }
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrEmpty(env) ? null : FromText(env);
    }

    /// <summary>
    /// Equal for equal secrets and nothing more: servers compare it to find one given another secret. It shows no
    /// more of the secret than any ticket a player carries does.
    /// </summary>
    internal string Fingerprint() =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Key, Encoding.UTF8.GetBytes("keepfall: the same cluster secret?")), 0, 8);

    public override string ToString() => "(cluster secret)";
}

public enum TicketCheck
{
    Valid,
    Malformed,
    Forged,
    Expired,
    /// <summary>Signed for another node.</summary>
    WrongNode,
    Replayed,
    /// <summary>More unexpired tickets spent than this node keeps track of: refused rather than forgotten.</summary>
    Busy,
}

public readonly record struct TicketGrant(string Room, string NodeId, string GameVersion, DateTimeOffset Expires);

/// <summary>
/// Signed permits to enter one room on one node: HMAC-SHA256 over the room, node, game version, expiry
/// and a random nonce. The node that redeems a ticket remembers its nonce until it expires, so each
/// ticket works once.
/// </summary>
public sealed class RoomTickets(ClusterSecret secret, ClusterTime time, string nodeId, TimeSpan lifetime)
{
    const byte Format = 1;
    const int NonceBytes = 16, MacBytes = 32, MaxTextBytes = 64;
    public const int MaxTicketChars = 400;
    public const int MaxRemembered = 200_000;

    readonly Dictionary<UInt128, long> _spent = new();   // nonce -> expiry, unix ms
    long _nextPurge;

    public string NodeId => nodeId;

    public string Issue(string room, string forNode, string gameVersion)
    {
        long expires = time.Now.Add(lifetime).ToUnixTimeMilliseconds();
        var body = new List<byte>(128) { Format };
        Span<byte> buf = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(buf, expires);
        body.AddRange(buf.ToArray());
        body.AddRange(RandomNumberGenerator.GetBytes(NonceBytes));
        AddText(body, forNode);
        AddText(body, room);
        AddText(body, gameVersion);
        byte[] payload = body.ToArray();
        byte[] mac = HMACSHA256.HashData(secret.Key, payload);
        return Base64Url(payload.Concat(mac).ToArray());
    }

    /// <summary>Checks a ticket shown to this node and spends it when it is good.</summary>
    public TicketCheck Redeem(string? ticket, out TicketGrant grant)
    {
        grant = default;
        if (ticket is null || ticket.Length is 0 or > MaxTicketChars || !TryFromBase64Url(ticket, out byte[] raw))
            return TicketCheck.Malformed;
        if (raw.Length < 1 + 8 + NonceBytes + 3 + MacBytes) return TicketCheck.Malformed;

        var payload = raw.AsSpan(0, raw.Length - MacBytes);
        Span<byte> expected = stackalloc byte[MacBytes];
        HMACSHA256.HashData(secret.Key, payload, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, raw.AsSpan(raw.Length - MacBytes)))
            return TicketCheck.Forged;

        // Signed by a node of this cluster, so well formed unless the format changed.
        if (payload[0] != Format) return TicketCheck.Malformed;
        long expires = BinaryPrimitives.ReadInt64LittleEndian(payload[1..]);
        UInt128 nonce = BinaryPrimitives.ReadUInt128LittleEndian(payload[9..]);
        int at = 9 + NonceBytes;
        if (!ReadText(payload, ref at, out string node) || !ReadText(payload, ref at, out string room)
            || !ReadText(payload, ref at, out string version) || at != payload.Length)
            return TicketCheck.Malformed;

        if (node != nodeId) return TicketCheck.WrongNode;
        long now = time.Now.ToUnixTimeMilliseconds();
        if (expires <= now) return TicketCheck.Expired;

        lock (_spent)
        {
            if (now >= _nextPurge || _spent.Count >= MaxRemembered)
            {
                foreach (var (n, until) in _spent)
                    if (until <= now) _spent.Remove(n);
                _nextPurge = now + 1000;
            }
            if (_spent.ContainsKey(nonce)) return TicketCheck.Replayed;
            if (_spent.Count >= MaxRemembered) return TicketCheck.Busy;
            _spent[nonce] = expires;
        }
        grant = new TicketGrant(room, node, version, DateTimeOffset.FromUnixTimeMilliseconds(expires));
        return TicketCheck.Valid;
    }

    static void AddText(List<byte> body, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > MaxTextBytes) throw new ArgumentException($"'{text}' is longer than {MaxTextBytes} bytes");
        body.Add((byte)bytes.Length);
        body.AddRange(bytes);
    }

    static bool ReadText(ReadOnlySpan<byte> payload, ref int at, out string text)
    {
        text = "";
        if (at >= payload.Length) return false;
        int length = payload[at++];
        if (length > MaxTextBytes || at + length > payload.Length) return false;
        text = Encoding.UTF8.GetString(payload.Slice(at, length));
        at += length;
        return true;
    }

    static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static bool TryFromBase64Url(string text, out byte[] bytes)
    {
        bytes = [];
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        string padded = text.Replace('-', '+').Replace('_', '/');
        padded += (padded.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        Span<byte> buffer = new byte[padded.Length];
        if (!Convert.TryFromBase64String(padded, buffer, out int written)) return false;
        bytes = buffer[..written].ToArray();
        return true;
    }
}
