namespace Keepfall.Engine;

public enum AnisotropicFiltering { Disable = 0, Enable = 1, ForceEnable = 2 }

public enum ShadowProjection { CloseFit = 0, StableFit = 1 }

/// <summary>Bones that may move one vertex of a skinned mesh.</summary>
public enum SkinWeights { OneBone = 1, TwoBones = 2, FourBones = 4 }

/// <summary>One named quality level: the set of settings it puts in force.</summary>
public sealed record QualityLevel(string Name)
{
    /// <summary>Multisample count: 0, 2, 4 or 8.</summary>
    public int AntiAliasing { get; init; }
    public int VSyncCount { get; init; } = 1;
    /// <summary>0 full-size textures; each step halves them.</summary>
    public int MasterTextureLimit { get; init; }
    public AnisotropicFiltering AnisotropicFiltering { get; init; } = AnisotropicFiltering.Enable;
    /// <summary>Blob shadows are drawn out to this distance from the camera.</summary>
    public float ShadowDistance { get; init; } = 60f;
    public int ShadowCascades { get; init; } = 2;
    public ShadowProjection ShadowProjection { get; init; } = ShadowProjection.StableFit;
    public SkinWeights SkinWeights { get; init; } = SkinWeights.TwoBones;
    /// <summary>Divides the height on screen below which models take their far form: higher keeps full forms smaller.</summary>
    public float LodBias { get; init; } = 1f;
}

/// <summary>
/// The renderer settings that the settings panel changes. A level sets all of them at once; each can then be
/// changed on its own. Everything applies at once except multisampling, which needs a new window and so applies
/// at the next start (<see cref="NeedsRestart"/>).
/// </summary>
public sealed class QualitySettings
{
    public const string RestartNote = "Anti-aliasing changes apply the next time the game starts.";

    static readonly QualityLevel[] DefaultLevels =
    [
        new("Low")
        {
            AntiAliasing = 0, VSyncCount = 0, MasterTextureLimit = 1, AnisotropicFiltering = AnisotropicFiltering.Disable,
            ShadowDistance = 25f, ShadowCascades = 0, ShadowProjection = ShadowProjection.StableFit,
            SkinWeights = SkinWeights.OneBone, LodBias = 0.6f,
        },
        new("Medium")
        {
            AntiAliasing = 0, VSyncCount = 1, MasterTextureLimit = 0, AnisotropicFiltering = AnisotropicFiltering.Enable,
            ShadowDistance = 60f, ShadowCascades = 2, ShadowProjection = ShadowProjection.StableFit,
            SkinWeights = SkinWeights.TwoBones, LodBias = 1f,
        },
        new("High")
        {
            AntiAliasing = 2, VSyncCount = 1, MasterTextureLimit = 0, AnisotropicFiltering = AnisotropicFiltering.Enable,
            ShadowDistance = 100f, ShadowCascades = 2, ShadowProjection = ShadowProjection.StableFit,
            SkinWeights = SkinWeights.TwoBones, LodBias = 1.5f,
        },
        new("Ultra")
        {
            AntiAliasing = 4, VSyncCount = 1, MasterTextureLimit = 0, AnisotropicFiltering = AnisotropicFiltering.ForceEnable,
            ShadowDistance = 150f, ShadowCascades = 4, ShadowProjection = ShadowProjection.StableFit,
            SkinWeights = SkinWeights.FourBones, LodBias = 2f,
        },
    ];

    public const int DefaultLevel = 1;

    readonly QualityLevel[] _levels;
    int _antiAliasing, _vSync, _textureLimit, _cascades, _targetFrameRate = 60;
    float _shadowDistance, _lodBias;
    AnisotropicFiltering _anisotropic;
    ShadowProjection _projection;
    SkinWeights _skinWeights;

    public QualitySettings() : this(DefaultLevels, DefaultLevel) { }

    public QualitySettings(IReadOnlyList<QualityLevel> levels, int startLevel)
    {
        if (levels.Count == 0) throw new ArgumentException("at least one quality level is needed", nameof(levels));
        _levels = levels.ToArray();
        SetLevel(startLevel, applyExpensiveChanges: true);
        AntiAliasingInEffect = _antiAliasing;
        Version = 0;
    }

    public IReadOnlyList<QualityLevel> Levels => _levels;
    public IReadOnlyList<string> Names => Array.ConvertAll(_levels, l => l.Name);

    /// <summary>Index of the level last set.</summary>
    public int Level { get; private set; }
    public string LevelName => _levels[Level].Name;

    /// <summary>Bumped on every change, so a backend knows when to apply them again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Puts level <paramref name="index"/> (clamped to the list) in force. Without expensive changes the current
    /// multisampling stays as it is.
    /// </summary>
    public void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        index = Math.Clamp(index, 0, _levels.Length - 1);
        QualityLevel l = _levels[index];
        Level = index;
        if (applyExpensiveChanges) AntiAliasing = l.AntiAliasing;
        VSyncCount = l.VSyncCount;
        MasterTextureLimit = l.MasterTextureLimit;
        AnisotropicFiltering = l.AnisotropicFiltering;
        ShadowDistance = l.ShadowDistance;
        ShadowCascades = l.ShadowCascades;
        ShadowProjection = l.ShadowProjection;
        SkinWeights = l.SkinWeights;
        LodBias = l.LodBias;
        Version++;
    }

    /// <summary>Multisample count, 0, 2, 4 or 8 (other values round down to one of them). Applies at the next start.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set => Set(ref _antiAliasing, value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0);
    }

    /// <summary>The multisample count the window was opened with.</summary>
    public int AntiAliasingInEffect { get; private set; }

    /// <summary>The window reports the multisampling it opened with.</summary>
    public void MarkAntiAliasingInEffect(int samples) => AntiAliasingInEffect = samples;

    /// <summary>True while the chosen multisampling differs from the window's: it applies at the next start.</summary>
    public bool NeedsRestart => _antiAliasing != AntiAliasingInEffect;

    /// <summary>0 no vertical sync; n waits for every n-th refresh (0..4).</summary>
    public int VSyncCount
    {
        get => _vSync;
        set => Set(ref _vSync, Math.Clamp(value, 0, 4));
    }

    /// <summary>Frames per second the loop is held to when vertical sync is off; 0 leaves it free.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => Set(ref _targetFrameRate, Math.Max(0, value));
    }

    /// <summary>0 full-size textures; each step halves them (0..4).</summary>
    public int MasterTextureLimit
    {
        get => _textureLimit;
        set => Set(ref _textureLimit, Math.Clamp(value, 0, 4));
    }

    /// <summary>The factor texture sizes are multiplied by: 1, 1/2, 1/4...</summary>
    public float TextureScale => 1f / (1 << _textureLimit);

    public AnisotropicFiltering AnisotropicFiltering
    {
        get => _anisotropic;
        set => Set(ref _anisotropic, Enum.IsDefined(value) ? value : _anisotropic);
    }

    public float ShadowDistance
    {
        get => _shadowDistance;
        set => Set(ref _shadowDistance, float.IsNaN(value) ? _shadowDistance : Math.Max(0f, value));
    }

    /// <summary>0..4; more cascades give blob shadows a wider, softer edge.</summary>
    public int ShadowCascades
    {
        get => _cascades;
        set => Set(ref _cascades, Math.Clamp(value, 0, 4));
    }

    public ShadowProjection ShadowProjection
    {
        get => _projection;
        set => Set(ref _projection, Enum.IsDefined(value) ? value : _projection);
    }

    public SkinWeights SkinWeights
    {
        get => _skinWeights;
        set => Set(ref _skinWeights, Enum.IsDefined(value) ? value : _skinWeights);
    }

    /// <summary>1, 2 or 4.</summary>
    public int BonesPerVertex => (int)_skinWeights;

    public float LodBias
    {
        get => _lodBias;
        set => Set(ref _lodBias, float.IsNaN(value) ? _lodBias : Math.Clamp(value, 0.1f, 10f));
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}
