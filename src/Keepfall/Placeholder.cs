namespace Keepfall; internal static class Placeholder {}
