using PitLark.Game.Profile;
using PitLark.Platform.Resources;
using PitLark.Platform.Screens;

namespace PitLark.Game.Screens;

/// <summary>Registers every screen of the game with the screen manager, and the game's text resources.</summary>
public static class GameScreens
{
    public static void RegisterAll()
    {
        TextResources.AddAssembly(typeof(GameScreens).Assembly);
        ScreenManager.Register(ScreenNames.CLASSIC, ClassicScreen.build);
        ScreenManager.Register(ScreenNames.CHALLENGE, ChallengeScreen.build);
        StartScreen.Register();
        TitleScreen.Register();
        ItemShopScreen.Register();
        StageSelectScreen.Register();
        BattleScreen.Register();
        AccountPanels.Register();
    }

    /// <summary>
    /// Sets the mode a screen is played in, for a way in that does not pass through a menu (the desktop's
    /// start screen, a development switch): every play, shop or map screen reads the mode, and a menu sets it
    /// before it loads one. Other screens leave the mode alone. "Challenge" opens in challenge mode, since a
    /// battle is only ever entered through its matching.
    /// </summary>
    public static void setModeForDirectEntry(string screen)
    {
        switch (screen)
        {
            case ScreenNames.CLASSIC:
            case ScreenNames.ITEM_SHOP:
                Config.setClassicMode();
                break;
            case ScreenNames.CHALLENGE:
            case ScreenNames.ITEM_SHOP_CHALLENGE:
            case ScreenNames.STAGE_SELECT:
                Config.setChallengeMode();
                break;
        }
    }
}
