namespace PitLark.Game.Screens;

/// <summary>The classic play screen: the field and controller without stage settings.</summary>
public static class ClassicScreen
{
    public static void build() => PlayScreenParts.build(stageScreen: false);
}
