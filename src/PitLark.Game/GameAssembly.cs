namespace PitLark.Game; internal static class GameAssembly { }
