using PitLark.Game.Play;
using PitLark.Platform.Objects;

namespace PitLark.Game.PlayScreen;

/// <summary>One page of the first stage's price list; the last page gives play back.</summary>
public class PriceListTutorial : Component
{
    public int priceListIndex;

    public void ClickNext()
    {
        var gm = GameManager.instance;
        if (priceListIndex == 0)
        {
            gm?.showPriceListPanel(1);
            GameObject.SetActive(false);
            return;
        }
        PlayServices.playTouch();
        GameObject.SetActive(false);
        gm?.continueGame();
    }
}
