namespace Fivefold.Platform; internal static class PlatformInfo { }
