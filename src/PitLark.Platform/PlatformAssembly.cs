namespace PitLark.Platform; internal static class PlatformAssembly { }
