namespace PitLark.Game.Screens;

/// <summary>The challenge and battle play screen: the field with stage settings and the stage panels.</summary>
public static class ChallengeScreen
{
    public static void build() => PlayScreenParts.build(stageScreen: true);
}
