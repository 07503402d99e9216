using SkiaSharp;

namespace PitLark.Desktop.Art;

/// <summary>
/// Every picture name the art library paints. The game refers to pictures by these strings only,
/// so they are the contract between the screens and the front end.
/// </summary>
public static class ArtNames
{
    // ---- World: the miner and the claw --------------------------------------------------------

    /// <summary>The miner standing behind his winch, hands on the crank (one frame). Hotspot: where the rope leaves the drum.</summary>
    public const string StandMan = "StandMan";
    /// <summary>The miner working the winch: the crank turns (looping frames). Same framing and hotspot as StandMan.</summary>
    public const string IdleMan = "IdleMan";
    /// <summary>The claw hanging open, prongs spread. Hotspot: the ring the rope ties to (top centre).</summary>
    public const string Claw = "Claw";
    /// <summary>The claw closed around a load. Same framing and hotspot as Claw.</summary>
    public const string ClawHold = "ClawHold";

    /// <summary>The rope between winch and claw, drawn by the renderer as a line.</summary>
    public static readonly SKColor RopeColor = new(0x6B, 0x47, 0x2A);
    /// <summary>A lighter strand colour for renderers that draw the rope twice for a twisted look.</summary>
    public static readonly SKColor RopeHighlightColor = new(0xB0, 0x85, 0x55);

    // ---- World: field items ------------------------------------------------------------------

    /// <summary>Small gold nugget; nuggets grow in bulk, lustre and sparkle with value.</summary>
    public const string Gold50 = "item/gold_50";
    /// <summary>Medium-small gold nugget.</summary>
    public const string Gold100 = "item/gold_100";
    /// <summary>Medium gold nugget with a sparkle.</summary>
    public const string Gold250 = "item/gold_250";
    /// <summary>Large gold nugget.</summary>
    public const string Gold500 = "item/gold_500";
    /// <summary>Huge, glowing gold nugget.</summary>
    public const string Gold1000 = "item/gold_1000";
    /// <summary>Small grey-brown rock.</summary>
    public const string RockSmall = "item/rock_small";
    /// <summary>Big cracked boulder.</summary>
    public const string RockBig = "item/rock_big";
    /// <summary>Cut diamond, pale blue facets.</summary>
    public const string Diamond = "item/diamond";
    /// <summary>Mouse walking, facing right (looping frames); the renderer mirrors it to walk left.</summary>
    public const string Mouse = "item/mouse";
    /// <summary>Mouse carrying a diamond on its back, facing right (looping frames).</summary>
    public const string MouseDiamond = "item/mousediamond";
    /// <summary>Tied burlap sack with a question mark: the mystery bag.</summary>
    public const string MysteryBox = "item/mysterybox";
    /// <summary>Red explosive barrel with a flame mark.</summary>
    public const string Barrel = "item/barrel";
    /// <summary>The barrel blowing up (frames, played once).</summary>
    public const string BombExplode = "bombexplode";
    /// <summary>Thrown dynamite stick, upright with the lit fuse on top (flickering frames); rotate it along the rope.</summary>
    public const string BombFly = "item/bombfly";
    /// <summary>The dynamite stick blowing up (frames, played once).</summary>
    public const string BombFlyExplode = "bombflyexplode";

    // ---- World: effects -----------------------------------------------------------------------

    /// <summary>Big fireball with smoke and debris (frames, played once).</summary>
    public const string ExplosionBig = "fx/explosion_big";
    /// <summary>Small puff explosion (frames, played once).</summary>
    public const string ExplosionSmall = "fx/explosion_small";
    /// <summary>Golden sparkle burst when gold is collected (frames, played once).</summary>
    public const string GoldCollect = "fx/gold_collect";
    /// <summary>Blue-white sparkle burst when a diamond is collected (frames, played once).</summary>
    public const string DiamondCollect = "fx/diamond_collect";
    /// <summary>Pulsing golden glow with rays: the target-reached and tutorial highlight (looping frames).</summary>
    public const string TargetReached = "fx/target_reached";
    /// <summary>Pointing hand that taps (looping frames). Hotspot: the fingertip.</summary>
    public const string TutorialHand = "fx/tutorial_hand";
    /// <summary>Bouncing arrow pointing down (looping frames). Hotspot: the arrow tip.</summary>
    public const string TutorialArrow = "fx/tutorial_arrow";
    /// <summary>Four-pointed twinkle (looping frames).</summary>
    public const string Sparkle = "fx/sparkle";

    // ---- Backgrounds: 2.4:1, so they cover 16:9 up to 21:9; surface in the top fifth ----------

    /// <summary>Sunny loam: warm browns under a golden-hour sky.</summary>
    public const string Bg0 = "bg/bg0";
    /// <summary>Red clay canyon.</summary>
    public const string Bg1 = "bg/bg1";
    /// <summary>Forest soil threaded with roots.</summary>
    public const string Bg2 = "bg/bg2";
    /// <summary>Amber limestone with fossil shells.</summary>
    public const string Bg3 = "bg/bg3";
    /// <summary>Dusky volcanic rock with ember seams.</summary>
    public const string Bg4 = "bg/bg4";
    /// <summary>Challenge: crystal cave.</summary>
    public const string Cbg0 = "bg/cbg0";
    /// <summary>Challenge: lava depths.</summary>
    public const string Cbg1 = "bg/cbg1";
    /// <summary>Challenge: ice cavern.</summary>
    public const string Cbg2 = "bg/cbg2";
    /// <summary>Challenge: jungle ruins.</summary>
    public const string Cbg3 = "bg/cbg3";
    /// <summary>Challenge: night desert.</summary>
    public const string Cbg4 = "bg/cbg4";
    /// <summary>Challenge: deep timbered mine.</summary>
    public const string Cbg5 = "bg/cbg5";
    /// <summary>Title screen: hills at sunset, a mine mouth and glowing seams below.</summary>
    public const string BgMenu = "bg/menu";
    /// <summary>Loading screen: deep warm earth with faint sparkles.</summary>
    public const string BgLoading = "bg/loading";
    /// <summary>Shored rock walls framing the field on windows wider than the levels' layout, post towards the field.</summary>
    public const string SideWallLeft = "field/side_wall_left";
    public const string SideWallRight = "field/side_wall_right";

    // ---- UI: portraits ---------------------------------------------------------------------------

    /// <summary>Prefix of the sixteen built-in round avatars "avatar/0" … "avatar/15"; 0 is the default miner.</summary>
    public const string AvatarPrefix = "avatar/";
    public const int AvatarCount = 16;
    public static string Avatar(int index) => AvatarPrefix + index;

    /// <summary>The shop keeper, smiling (half figure).</summary>
    public const string ShopKeeper = "shop/keeper";
    /// <summary>The shop keeper, disappointed (same framing as ShopKeeper).</summary>
    public const string ShopKeeperSad = "shop/girlsad";

    // ---- UI: item and currency icons (square) ---------------------------------------------------

    /// <summary>Ruby, the premium currency.</summary>
    public const string Ruby = "ui/ruby";
    /// <summary>Gold coin, the play money.</summary>
    public const string Coin = "ui/coin";
    /// <summary>Bundle of dynamite.</summary>
    public const string Dynamite = "ui/dynamite";
    /// <summary>Skill: destroy all rocks (a shattering rock).</summary>
    public const string SkillRock = "ui/skill_rock";
    /// <summary>Skill: collect all gold (a magnet pulling a nugget).</summary>
    public const string SkillGold = "ui/skill_gold";
    /// <summary>Skill: collect all diamonds (a haloed diamond).</summary>
    public const string SkillDiamond = "ui/skill_diamond";
    /// <summary>Shop item: strength potion.</summary>
    public const string Strength = "ui/strength";
    /// <summary>Shop item: four-leaf lucky clover.</summary>
    public const string Lucky = "ui/lucky";
    /// <summary>Shop item: gold value boost (nugget with a rising arrow).</summary>
    public const string GoldBoost = "ui/goldboost";
    /// <summary>Shop item: rock value boost.</summary>
    public const string RockBoost = "ui/rockboost";
    /// <summary>Shop item: diamond value boost.</summary>
    public const string DiamondBoost = "ui/diamondboost";
    /// <summary>Shop item: extra time (stopwatch).</summary>
    public const string Timer = "ui/timer";

    // ---- UI: marks and symbols (square) ----------------------------------------------------------

    public const string Star = "ui/star";
    /// <summary>An unearned star: a dark recessed star shape.</summary>
    public const string StarEmpty = "ui/star_empty";
    /// <summary>Battle cup (the small trophy cup counted in battles).</summary>
    public const string Cup = "ui/cup";
    public const string Lock = "ui/lock";
    public const string Gift = "ui/gift";
    /// <summary>Rewarded video (a screen with a play mark).</summary>
    public const string Video = "ui/video";

    // Round badge buttons with a white glyph, usable alone as icon buttons.
    public const string Pause = "ui/pause";
    public const string Play = "ui/play";
    public const string Back = "ui/back";
    public const string Home = "ui/home";
    public const string Restart = "ui/restart";
    public const string SoundOn = "ui/sound_on";
    public const string SoundOff = "ui/sound_off";
    public const string MusicOn = "ui/music_on";
    public const string MusicOff = "ui/music_off";
    public const string Settings = "ui/settings";
    /// <summary>Close: a red badge with a cross.</summary>
    public const string Close = "ui/close";
    /// <summary>Confirm: a green badge with a tick.</summary>
    public const string Check = "ui/check";
    public const string ArrowLeft = "ui/arrow_left";
    public const string ArrowRight = "ui/arrow_right";
    /// <summary>Help: the props sheet's round button, a question mark.</summary>
    public const string Help = "ui/help";
    /// <summary>A small round green button with a plus (buy more).</summary>
    public const string Plus = "ui/plus";
    /// <summary>The mark under the skill used last: a small golden chevron pointing up at it.</summary>
    public const string SkillMark = "ui/skill_mark";

    /// <summary>Big golden trophy on a plinth (rankings).</summary>
    public const string Trophy = "ui/trophy";
    /// <summary>A golden crown with rubies (the legends of the weekly cups).</summary>
    public const string Crown = "ui/crown";
    /// <summary>Gold, silver and bronze medals with their numbers.</summary>
    public const string Medal1 = "ui/medal_1";
    public const string Medal2 = "ui/medal_2";
    public const string Medal3 = "ui/medal_3";

    // ---- UI: stage map -----------------------------------------------------------------------------

    /// <summary>Stage button of a stage won before: a wooden medallion with a gold rim (number drawn on top as text).</summary>
    public const string StageOpen = "ui/stage_open";
    /// <summary>The stage to play next: a brighter, glowing medallion.</summary>
    public const string StageCurrent = "ui/stage_current";
    /// <summary>A stage not yet reached: a grey stone medallion with a lock.</summary>
    public const string StageLocked = "ui/stage_locked";
    /// <summary>The pin marking the current stage. Hotspot: the pin's point.</summary>
    public const string Marker = "ui/marker";

    // ---- UI: stretchable widgets (nine-slice insets in ArtInfo) ------------------------------------

    /// <summary>Parchment panel in a wooden frame.</summary>
    public const string Panel = "ui/panel";
    /// <summary>Dark walnut panel with a gold trim, for overlays.</summary>
    public const string PanelDark = "ui/panel_dark";
    public const string ButtonGreen = "ui/button_green";
    public const string ButtonOrange = "ui/button_orange";
    public const string ButtonBlue = "ui/button_blue";
    public const string ButtonRed = "ui/button_red";
    /// <summary>Grey button, also the disabled look of the others.</summary>
    public const string ButtonGray = "ui/button_gray";
    public const string ToggleOn = "ui/toggle_on";
    public const string ToggleOff = "ui/toggle_off";
    /// <summary>Recessed groove behind a progress bar.</summary>
    public const string BarBg = "ui/bar_bg";
    /// <summary>Golden progress fill; stretch it inside BarBg.</summary>
    public const string BarFill = "ui/bar_fill";
    /// <summary>Red ribbon banner with folded tails (level titles).</summary>
    public const string Banner = "ui/banner";
    /// <summary>The game logo: hand-lettered "PIT LARK" on a plank with a pickaxe and a lark.</summary>
    public const string Logo = "ui/logo";

    // ---- UI: the title screen -----------------------------------------------------------------------

    public const string TitleMiner = "title/miner";
    public const string CardClassic = "title/card_classic";
    public const string CardChallenge = "title/card_challenge";
    public const string CardBattle = "title/card_battle";
    public const string GiftFly = "title/gift_fly";
    public const string Calendar = "ui/calendar";
    public const string CalendarDay = "ui/calendar_day";
    public const string Notice = "ui/notice";
    public const string Share = "ui/share";
    /// <summary>Ring of gold beads with a travelling highlight (looping frames).</summary>
    public const string LoadingSpinner = "ui/loading_spinner";

    /// <summary>Every name above, in a stable order (the contact sheet's order).</summary>
    public static IReadOnlyList<string> All { get; } = BuildAll();

    private static string[] BuildAll()
    {
        var names = new List<string>
        {
            StandMan, IdleMan, Claw, ClawHold,
            Gold50, Gold100, Gold250, Gold500, Gold1000, RockSmall, RockBig, Diamond, Mouse, MouseDiamond,
            MysteryBox, Barrel, BombExplode, BombFly, BombFlyExplode,
            ExplosionBig, ExplosionSmall, GoldCollect, DiamondCollect, TargetReached, TutorialHand, TutorialArrow, Sparkle,
            Bg0, Bg1, Bg2, Bg3, Bg4, Cbg0, Cbg1, Cbg2, Cbg3, Cbg4, Cbg5, BgMenu, BgLoading, SideWallLeft, SideWallRight,
        };
        for (var i = 0; i < AvatarCount; i++) names.Add(Avatar(i));
        names.AddRange(
        [
            ShopKeeper, ShopKeeperSad,
            Ruby, Coin, Dynamite, SkillRock, SkillGold, SkillDiamond, Strength, Lucky, GoldBoost, RockBoost, DiamondBoost, Timer,
            Star, StarEmpty, Cup, Lock, Gift, Video,
            Pause, Play, Back, Home, Restart, SoundOn, SoundOff, MusicOn, MusicOff, Settings, Close, Check, ArrowLeft, ArrowRight,
            Help, Plus, SkillMark,
            Trophy, Crown, Medal1, Medal2, Medal3,
            StageOpen, StageCurrent, StageLocked, Marker,
            Panel, PanelDark, ButtonGreen, ButtonOrange, ButtonBlue, ButtonRed, ButtonGray, ToggleOn, ToggleOff,
            BarBg, BarFill, Banner, Logo, LoadingSpinner,
            TitleMiner, CardClassic, CardChallenge, CardBattle, GiftFly, Calendar, CalendarDay, Notice, Share,
        ]);
        return names.ToArray();
    }
}
