/*
 * Runs the three sweep skills through one routine, useSkill, which totals the matching items left
 * in the rod list, shows an effect at each, destroys them, then takes one charge and pays the
 * boosted sum. With no charge it stops the clock and claw and opens the skill panel, recording
 * which skill was wanted. Before play, the same tag test counts the field so that the effects can
 * be reserved. Super strength sets a flag and shows a timed icon, and the lucky mark is timed the
 * same way.
 */
using PitLark.Game.Audio;
using PitLark.Game.PlayScreen;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;

using PitLark.Levels;

namespace PitLark.Game.Play;

// The three sweep skills and super strength.
public partial class GameManager
{
    public const float SUPER_STRONG_ICON_SECONDS = 1.5f;
    public const float LUCKY_ICON_SECONDS = 1.5f;

    /// <summary>
    /// The numbers matter: useSkill stores them in MoreSkillUI.missingItemIndex, and
    /// _continue1SecondsAndSkill switches on 0, 1 and 2 to retry the skill. Dynamite uses 3.
    /// </summary>
    private enum Skill { Rock = 0, Gold = 1, Diamond = 2 }

    public void destroyAllRock()
    {
        if (focusEffect != null && focusEffect.ActiveSelf)
        {
            // The second stage's tutorial points at this skill: this use is on the house.
            focusEffect.SetActive(false);
            // Added before useSkill checks the charges, so a player with 0 passes with 1 and is
            // back at 0 after a paying sweep.
            Config.skillRockAmount = Config.skillRockAmount + 1;
        }
        useSkill(Skill.Rock);
    }

    public void collectAllGold() => useSkill(Skill.Gold);

    public void collectAllDiamond() => useSkill(Skill.Diamond);

    private void useSkill(Skill skill)
    {
        var sound = PlaySound.instance;
        var pod = Pod.instance;
        if (charges(skill) <= 0)
        {
            if (sound != null) sound.playCatchedRock();
            pauseTimer();
            if (pod != null) pod.stopWorking();
            MoreSkillUI.missingItemIndex = (int)skill;
            setShown(moreSkillPanel, true);
            return;
        }

        var effects = EffectManager.instance;
        int sum = 0;
        for (int i = 0; i < _rodItems.Count; i++)
        {
            var item = _rodItems[i];
            // Destroyed rods stay in the list until removeNullRodItems runs, so they are passed
            // over before their tag is read.
            if (!item || !sweeps(skill, item.Tag)) continue;
            sum += item.dollar;
            var p = item.Transform.Position;
            if (effects != null)
            {
                switch (skill)
                {
                    case Skill.Rock: effects.showBombBig(p.X, p.Y, p.Z); break;
                    case Skill.Gold: effects.showHiddenBomb(p.X, p.Y, p.Z); break;
                    case Skill.Diamond: effects.showDiamondBomb(p.X, p.Y, p.Z); break;
                }
            }
            // Only the object goes; the list keeps its length, so the index loop stays valid.
            GameObject.Destroy(item.GameObject);
        }

        // A sweep that found no dollars takes no charge, pays nothing and schedules no empty-field
        // check.
        if (sum > 0)
        {
            setCharges(skill, charges(skill) - 1);
            addDollar(boostedSum(skill, sum));
            // Half a second later checkRodEmpty prunes the destroyed rods and calls outOfTime if
            // none remain.
            checkRodWithDelay(0.5f);
            if (pod != null) pod.setNoSlowDown();
            if (sound != null)
            {
                if (skill == Skill.Rock) sound.playBomb();
                else sound.playCollectDiamond();
            }
        }
        updateUIRuby();
    }

    /// <summary>Has the effects a skill or a barrel chain on this field would show made before play.</summary>
    private void reserveFieldEffects()
    {
        var effects = EffectManager.instance;
        if (effects == null) return;
        // The first four count rods by tag, while nearBarrels counts non-barrels within reach of a
        // barrel, so one rock can add to both rocks and nearBarrels. With 2 barrels and 3 such
        // items, blasted is 3 + 1 = 4.
        int rocks = 0, barrels = 0, golds = 0, diamonds = 0, nearBarrels = 0;
        for (int i = 0; i < _rodItems.Count; i++)
        {
            var item = _rodItems[i];
            if (!item) continue;
            string kind = item.Tag;
            if (kind == Config.TAG_BOOM) barrels++;
            else if (sweeps(Skill.Rock, kind)) rocks++;
            else if (sweeps(Skill.Gold, kind)) golds++;
            else if (sweeps(Skill.Diamond, kind)) diamonds++;
            if (kind != Config.TAG_BOOM && nearBarrel(item)) nearBarrels++;
        }
        // A chain of barrels can take every item near one of them (and the barrels after the first) at once.
        effects.reserveForField(rocks, barrels, golds, diamonds, blasted: nearBarrels + Math.Max(0, barrels - 1));
    }

    private bool nearBarrel(Rod item)
    {
        // Squared distances are compared, so no root is needed, and depth is ignored. The edge of
        // the reach counts as near.
        var p = item.Transform.Position;
        // Reach of a blast plus room for the item's own size and a chained blast's offset.
        const float reach = Boom.BLAST_RADIUS + 1f;
        for (int i = 0; i < _rodItems.Count; i++)
        {
            var other = _rodItems[i];
            if (!other || other.Tag != Config.TAG_BOOM) continue;
            var q = other.Transform.Position;
            float dx = p.X - q.X, dy = p.Y - q.Y;
            if (dx * dx + dy * dy <= reach * reach) return true;
        }
        return false;
    }

    private static bool sweeps(Skill skill, string kind) => skill switch
    {
        Skill.Rock => kind == Config.TAG_ROCK,
        Skill.Gold => kind == Config.TAG_GOLD,
        _ => kind == Config.TAG_DIAMOND || kind == Config.TAG_MOUSE_DIAMOND,
    };

    /// <summary>The boost applies to the whole sum, in single precision, cut to whole dollars.</summary>
    private static int boostedSum(Skill skill, int sum) => skill switch
    {
        Skill.Rock when Config.isItemBoostRock => Pod.boosted(sum, Payouts.ROCK_BOOST),
        Skill.Gold when Config.isItemBoostGold => Pod.boosted(sum, Payouts.GOLD_BOOST),
        Skill.Diamond when Config.isItemBoostDiamond => Pod.boosted(sum, Payouts.DIAMOND_BOOST),
        _ => sum,
    };

    /// <summary>
    /// Reads the profile's charge count for the skill; setCharges must keep the same mapping, or
    /// one skill would spend another's charges.
    /// </summary>
    private static int charges(Skill skill) => skill switch
    {
        Skill.Rock => Config.skillRockAmount,
        Skill.Gold => Config.skillGoldAmount,
        _ => Config.skillDiamondAmount,
    };

    private static void setCharges(Skill skill, int value)
    {
        switch (skill)
        {
            case Skill.Rock: Config.skillRockAmount = value; break;
            case Skill.Gold: Config.skillGoldAmount = value; break;
            default: Config.skillDiamondAmount = value; break;
        }
    }

    public void processItemSuperStrong()
    {
        // _initSettings sets this same flag from Config.isItemStrength at the start, so this turns
        // it on during a level that began without it.
        isSuperStrong = true;
        _showSuperStrongIcon();
        if (PlaySound.instance != null) PlaySound.instance.playCatchedDiamond();
    }

    public void _showSuperStrongIcon()
    {
        setShown(superStrongIcon, true);
        // Cancelling first keeps an earlier hide from cutting short the icon of a second pick-up.
        CancelInvoke(nameof(_hideSuperStrongIcon));
        Invoke(nameof(_hideSuperStrongIcon), SUPER_STRONG_ICON_SECONDS);
    }

    public void _hideSuperStrongIcon() => setShown(superStrongIcon, false);

    /// <summary>The lucky leaf doubled the bag on the claw: its mark shows while the bag is reeled in.</summary>
    public void _showLuckyIcon()
    {
        setShown(luckyIcon, true);
        CancelInvoke(nameof(_hideLuckyIcon));
        Invoke(nameof(_hideLuckyIcon), LUCKY_ICON_SECONDS);
    }

    public void _hideLuckyIcon() => setShown(luckyIcon, false);
}
