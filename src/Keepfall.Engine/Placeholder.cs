namespace Keepfall.Engine; internal static class Placeholder {}
