using Keepfall.Engine;

namespace Keepfall.Content.Art;

/// <summary>
/// The game's one palette (sRGB). The first block is the art direction's table; the second holds the few extra
/// tones the models need (skin, metal, bone, leaves), chosen to sit with it. None is pure black or white.
/// </summary>
public static class Palette
{
    public static readonly Color GrassLight = Color.FromHex("#6FA53B");
    public static readonly Color GrassDark = Color.FromHex("#5C8F32");
    public static readonly Color Earth = Color.FromHex("#A9825A");
    public static readonly Color StoneLight = Color.FromHex("#A6A39A");
    public static readonly Color StoneDark = Color.FromHex("#7E7C75");
    public static readonly Color Wood = Color.FromHex("#8A5A34");
    public static readonly Color Player = Color.FromHex("#3568C0");
    public static readonly Color Enemy = Color.FromHex("#B8322F");
    public static readonly Color Gold = Color.FromHex("#E8C15A");
    public static readonly Color Parchment = Color.FromHex("#EADBB8");
    public static readonly Color ParchmentBorder = Color.FromHex("#5A3E22");
    public static readonly Color TextOnParchment = Color.FromHex("#2B1D0E");
    public static readonly Color TextOnDark = Color.FromHex("#F4EBD9");
    public static readonly Color Magic = Color.FromHex("#8E5BD6");

    public static readonly Color Skin = Color.FromHex("#E2B48A");
    public static readonly Color GiantSkin = Color.FromHex("#A99572");
    public static readonly Color Steel = Color.FromHex("#B5BAC2");
    public static readonly Color SteelDark = Color.FromHex("#767C86");
    public static readonly Color Leather = Color.FromHex("#6A482C");
    public static readonly Color Cloth = Color.FromHex("#54493F");
    public static readonly Color Bone = Color.FromHex("#E3DBC3");
    public static readonly Color Foliage = Color.FromHex("#4F8C2F");
    public static readonly Color FoliageDark = Color.FromHex("#3C7027");
    public static readonly Color MagicGlow = Color.FromHex("#C9A8FF");
    public static readonly Color Shadow = Color.FromHex("#3A2E26");
}
