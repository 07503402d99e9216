/*
 * Spends a stick of dynamite only when one is launched, adds won sticks to the profile's count,
 * and redraws the number after either change. With none left, a throw instead stops the clock and
 * claw and opens the skill panel, leaving index 3 so that _continue1SecondsAndSkill can retry it.
 */
using PitLark.Game.Audio;
using PitLark.Game.PlayScreen;
using PitLark.Game.Profile;

namespace PitLark.Game.Play;

// Dynamite: throwing it down the rope, the count, and the sticks won from mystery bags.
public partial class GameManager
{
    public const float BOMB_ICON_SECONDS = 1.2f;

    public void processItemBomb()
    {
        var pod = Pod.instance;
        if (Config.getItemQuantityBomb() <= 0)
        {
            if (PlaySound.instance != null) PlaySound.instance.playCatchedRock();
            pauseTimer();
            if (pod != null) pod.stopWorking();
            MoreSkillUI.missingItemIndex = 3;
            setShown(moreSkillPanel, true);
            return;
        }
        // Every refusal returns before the count is touched, so a press the pod cannot take costs
        // no stick.
        if (pod == null || !pod.isAvailableToFlyBoom() || itemBombFlyTemplate == null) return;
        var start = pod.startPoint != null ? pod.startPoint.Position : pod.Transform.Position;
        itemBombFlyTemplate.Instantiate(start);
        Config.removeItemQuantityBomb(1);
        UpdateUIItemBomb();
    }

    public void processAddNumberOfBomb(int num)
    {
        Config.addItemQuantityBomb(num);
        UpdateUIItemBomb();
        _showBomIcon(num);
        if (PlaySound.instance != null) PlaySound.instance.playCatchedDiamond();
    }

    public void UpdateUIItemBomb() => PlayText.show(txtBombNumber, ref _shownBombs, Config.getItemQuantityBomb());

    public void _showBomIcon(int num)
    {
        setShown(num == 1 ? bombIcon1 : bombIcon2, true);
        // Another win within 1.2 seconds drops the pending hide, so the icon gets its full time
        // again.
        CancelInvoke(nameof(_hideBombIcon));
        Invoke(nameof(_hideBombIcon), BOMB_ICON_SECONDS);
    }

    public void _hideBombIcon()
    {
        setShown(bombIcon1, false);
        setShown(bombIcon2, false);
    }
}
