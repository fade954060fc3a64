using Keepfall.Net.Protocol;

namespace Keepfall.Net;

/// <summary>Who may create or destroy objects of a template in a room.</summary>
public enum NetRole : byte
{
    /// <summary>Any player, for objects the player owns.</summary>
    Anyone = 0,
    /// <summary>Only the room's master device.</summary>
    Master = 1,
    /// <summary>Nobody: such objects go only when their owner leaves the room.</summary>
    Nobody = 2,
}

/// <summary>The role of one template: who spawns, who destroys, and how many one player may have at once (0: no limit).</summary>
public readonly record struct TemplateRule(NetRole Spawn, NetRole Destroy, int PerPlayer = 0);

/// <summary>
/// The roles of a room's templates, fixed by whoever opens the room and enforced by the server before any
/// device sees a spawn or destroy. Templates not listed follow <see cref="Others"/>.
/// </summary>
public sealed class RoomRules
{
    public const int MaxTemplates = 64;

    readonly SortedDictionary<string, TemplateRule> _templates = new(StringComparer.Ordinal);

    public TemplateRule Others { get; init; } = new(NetRole.Master, NetRole.Master);

    public IReadOnlyDictionary<string, TemplateRule> Templates => _templates;

    public RoomRules Allow(string template, TemplateRule rule)
    {
        if (!NameRules.IsValidName(template)) throw new ArgumentException($"bad template name '{template}'", nameof(template));
        if (_templates.Count >= MaxTemplates && !_templates.ContainsKey(template)) throw new InvalidOperationException("too many templates");
        if (rule.PerPlayer is < 0 or > 255) throw new ArgumentOutOfRangeException(nameof(rule), "at most 255 per player");
        _templates[template] = rule;
        return this;
    }

    public TemplateRule For(string template) => _templates.TryGetValue(template, out var rule) ? rule : Others;

    static bool Allows(NetRole role, bool isMaster) => role == NetRole.Anyone || (role == NetRole.Master && isMaster);

    /// <summary>Why a player may not spawn this template now, or null. <paramref name="alreadyOwned"/> counts that player's live objects of it.</summary>
    public string? SpawnRefusal(string template, bool isMaster, Func<int> alreadyOwned)
    {
        var rule = For(template);
        if (!Allows(rule.Spawn, isMaster)) return $"{template} may be created by {Describe(rule.Spawn)} only";
        if (rule.PerPlayer > 0 && alreadyOwned() >= rule.PerPlayer) return $"at most {rule.PerPlayer} {template} per player";
        return null;
    }

    public string? DestroyRefusal(string template, bool isMaster)
    {
        var rule = For(template);
        return Allows(rule.Destroy, isMaster) ? null : $"{template} may be destroyed by {Describe(rule.Destroy)} only";
    }

    static string Describe(NetRole role) => role switch
    {
        NetRole.Master => "the master device",
        NetRole.Nobody => "nobody (it goes when its owner leaves)",
        _ => "anyone",
    };

    /// <summary>Equal rules, equal key: players are only matched into rooms whose rules are their own.</summary>
    public string Key => string.Join(";", _templates.Select(t => $"{t.Key}={Code(t.Value)}").Prepend(Code(Others)));

    static string Code(TemplateRule r) => $"{(int)r.Spawn}{(int)r.Destroy}/{r.PerPlayer}";

    internal void Write(PacketWriter w)
    {
        WriteRule(w, Others);
        w.U8((byte)_templates.Count);
        foreach (var (name, rule) in _templates)
        {
            w.Str(name);
            WriteRule(w, rule);
        }
    }

    static void WriteRule(PacketWriter w, TemplateRule rule)
    {
        w.U8((byte)rule.Spawn);
        w.U8((byte)rule.Destroy);
        w.U8((byte)rule.PerPlayer);
    }

    /// <summary>Reads rules as <see cref="Write"/> wrote them; null (with the reader failed) when they are not valid.</summary>
    internal static RoomRules? Read(ref PacketReader r)
    {
        var others = ReadRule(ref r);
        int count = r.U8();
        if (count > MaxTemplates) r.Fail("too many templates in the room rules");
        var rules = new RoomRules { Others = others ?? default };
        for (int i = 0; i < count && r.Ok; i++)
        {
            string name = r.Str(Wire.MaxNameBytes);
            var rule = ReadRule(ref r);
            if (!r.Ok) break;
            if (!NameRules.IsValidName(name) || rules._templates.ContainsKey(name)) r.Fail("bad template in the room rules");
            else if (rule is { } ok) rules._templates[name] = ok;
        }
        return r.Ok && others is not null ? rules : null;
    }

    static TemplateRule? ReadRule(ref PacketReader r)
    {
        byte spawn = r.U8(), destroy = r.U8(), perPlayer = r.U8();
        if (!r.Ok) return null;
        if (spawn > (byte)NetRole.Nobody || destroy > (byte)NetRole.Nobody)
        {
            r.Fail("unknown role in the room rules");
            return null;
        }
        return new TemplateRule((NetRole)spawn, (NetRole)destroy, perPlayer);
    }
}
