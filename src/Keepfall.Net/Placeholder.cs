namespace Keepfall.Net; internal static class Placeholder {}
