using PitLark.Platform.Resources;
using PitLark.Platform.Screens;

namespace PitLark.Game.Screens;

/// <summary>Registers every screen of the game with the screen manager, and the game's text resources.</summary>
public static class GameScreens
{
    public static void RegisterAll()
    {
        TextResources.AddAssembly(typeof(GameScreens).Assembly);
        ScreenManager.Register(ClassicScreen.NAME, ClassicScreen.build);
        ScreenManager.Register(ChallengeScreen.NAME, ChallengeScreen.build);
        ItemShopScreen.Register();
        StageSelectScreen.Register();
    }
}
