/*
 * Builds the table that gives, for a picture's name, its framing and the painter that draws it.
 * Build runs once, when the class is first initialised, and stores delegates; nothing is painted
 * at that point. Still and Anim fill in the framing, the local Add and AddWide put the entry in
 * the map, and Entries offers the result for reading. The names come from ArtNames, the painters
 * from the art classes grouped by subject. To add a picture, give it a name of its own and one Add
 * line here.
 */
using SkiaSharp;
using static PitLark.Desktop.Art.ArtNames;

namespace PitLark.Desktop.Art;

/// <summary>Which painter draws each name, and how each picture is framed and animated.</summary>
internal static class ArtCatalog
{
    /// <summary>
    /// Has to stay above Fallback and Entries: static fields are initialised in the order they are
    /// written, and both read this one through Still. Placed below them, it would still be (0, 0)
    /// when they are built.
    /// </summary>
    private static readonly SKPoint Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Kept outside Entries, so a lookup there does not find it by name.
    /// </summary>
    public static readonly ArtEntry Fallback = new("(fallback)", Still(1f), WidgetArt.Fallback);

    /// <summary>
    /// Filled during class initialisation, so an exception in Build surfaces as a
    /// TypeInitializationException at the first use of the class.
    /// </summary>
    public static IReadOnlyDictionary<string, ArtEntry> Entries { get; } = Build();

    /// <summary>
    /// One frame, no duration and no loop. The hotspot is given in fractions of the picture's width
    /// and height, and leaving it out means the middle.
    /// </summary>
    private static ArtInfo Still(float aspect, NineSlice? slice = null, SKPoint? hotspot = null) =>
        new(aspect, 1, 0f, false, slice, hotspot ?? Centre);

    /// <summary>
    /// The counterpart for several frames; it passes null for the slice, so an animated picture is
    /// not cut into nine parts.
    /// </summary>
    private static ArtInfo Anim(float aspect, int frames, float seconds, bool loops, SKPoint? hotspot = null) =>
        new(aspect, frames, seconds, loops, null, hotspot ?? Centre);

    private static Dictionary<string, ArtEntry> Build()
    {
        // Ordinal comparison: names match exactly, including upper and lower case.
        var map = new Dictionary<string, ArtEntry>(StringComparer.Ordinal);
        // Uses the name both as key and inside the entry, so the two cannot differ. Dictionary.Add
        // throws on a name already taken, so a duplicate stops the build instead of replacing a
        // picture.
        void Add(string name, ArtInfo info, ArtPainter paint) => map.Add(name, new ArtEntry(name, info, paint));
        // As Add, but marks the entry Wide; used for the numbered, challenge and loading
        // backgrounds.
        void AddWide(string name, ArtInfo info, ArtPainter paint) => map.Add(name, new ArtEntry(name, info, paint, Wide: true));

        // Standing and idle share this hotspot and the aspect 1.1, so that changing from one to
        // the other does not move the man.
        var winch = new SKPoint(0.5f, 0.88f);
        Add(StandMan, Still(1.1f, hotspot: winch), CharacterArt.StandMan);
        Add(IdleMan, Anim(1.1f, 6, 0.09f, true, winch), CharacterArt.IdleMan);
        // Near the top edge, and shared by the open and the closed claw, so it hangs from the same
        // point when it shuts.
        var ring = new SKPoint(0.5f, 0.07f);
        Add(Claw, Still(1.1f, hotspot: ring), ClawArt.Open);
        Add(ClawHold, Still(1.1f, hotspot: ring), ClawArt.Closed);

        // GoldNugget is called here with an index from 0 to 4 and returns the painter for that
        // nugget; the painting itself comes later.
        Add(Gold50, Still(1.15f), ItemArt.GoldNugget(0));
        Add(Gold100, Still(1.15f), ItemArt.GoldNugget(1));
        Add(Gold250, Still(1.18f), ItemArt.GoldNugget(2));
        Add(Gold500, Still(1.2f), ItemArt.GoldNugget(3));
        Add(Gold1000, Still(1.2f), ItemArt.GoldNugget(4));
        Add(RockSmall, Still(1.2f), ItemArt.RockLump(false));
        Add(RockBig, Still(1.25f), ItemArt.RockLump(true));
        Add(Diamond, Still(1.1f), ItemArt.Diamond);
        Add(Mouse, Anim(1.6f, 6, 0.08f, true), ItemArt.Mouse);
        Add(MouseDiamond, Anim(1.6f, 6, 0.08f, true), ItemArt.MouseWithDiamond);
        Add(MysteryBox, Still(0.9f), ItemArt.MysterySack);
        Add(Barrel, Still(0.8f), ItemArt.Barrel);
        // Passes false for loops, as do the other explosions and the two collect bursts, so they
        // run through once; the bomb in flight below repeats.
        Add(BombExplode, Anim(1f, 10, 0.06f, false), EffectArt.Explosion(36f, 11, Debris.Wood, 3));
        Add(BombFly, Anim(0.45f, 4, 0.07f, true, new SKPoint(0.5f, 0.1f)), ItemArt.BombFly);
        Add(BombFlyExplode, Anim(1f, 8, 0.06f, false), EffectArt.Explosion(30f, 9, Debris.Paper, 4));

        Add(ExplosionBig, Anim(1f, 10, 0.06f, false), EffectArt.Explosion(37f, 12, Debris.Rock, 1));
        Add(ExplosionSmall, Anim(1f, 8, 0.06f, false), EffectArt.Explosion(28f, 8, Debris.Rock, 2));
        Add(GoldCollect, Anim(1f, 8, 0.06f, false), EffectArt.CollectBurst(Palette.GoldLight, Palette.Gold, 5));
        Add(DiamondCollect, Anim(1f, 8, 0.06f, false), EffectArt.CollectBurst(Palette.IceLight, Palette.IceMid, 6));
        Add(TargetReached, Anim(1f, 12, 0.08f, true), EffectArt.TargetGlow);
        // The hotspot is off the centre on both axes, at 38% across and 8% down; the arrow after
        // it is held near its lower edge, at 90% down.
        Add(TutorialHand, Anim(0.9f, 10, 0.08f, true, new SKPoint(0.38f, 0.08f)), EffectArt.TutorialHand);
        Add(TutorialArrow, Anim(0.8f, 10, 0.07f, true, new SKPoint(0.5f, 0.9f)), EffectArt.TutorialArrow);
        Add(Sparkle, Anim(1f, 8, 0.08f, true), EffectArt.Sparkle);

        // Names and BackgroundArt.Numbered are paired by position: Bg3 is drawn from Numbered[3].
        // Keep the order, and keep at least as many entries there as names here, or the build
        // throws.
        string[] numbered = [Bg0, Bg1, Bg2, Bg3, Bg4];
        for (var i = 0; i < numbered.Length; i++) AddWide(numbered[i], Still(BackgroundArt.Aspect), BackgroundArt.Field(BackgroundArt.Numbered[i]));
        // The same pairing by position, with six names against BackgroundArt.Challenge.
        string[] challenge = [Cbg0, Cbg1, Cbg2, Cbg3, Cbg4, Cbg5];
        for (var i = 0; i < challenge.Length; i++) AddWide(challenge[i], Still(BackgroundArt.Aspect), BackgroundArt.Field(BackgroundArt.Challenge[i]));
        // The title's background is painted whole, so the title is the same to the last pixel: through strips a few
        // pixels of its edges would come out a level or so apart.
        Add(BgMenu, Still(BackgroundArt.Aspect), BackgroundArt.Menu);
        Add(SideWallLeft, Still(BackgroundArt.SideWallAspect), BackgroundArt.SideWall);
        // Mirrors the left wall instead of painting a second one. The shift by the width applies
        // before the flip, so x lands at W - x: 0 goes to the right edge and W to the left.
        // Without the shift the wall would fall outside the picture. Save and Restore give the
        // canvas back unchanged.
        Add(SideWallRight, Still(BackgroundArt.SideWallAspect), (c, f) =>
        {
            c.Save();
            c.Scale(-1f, 1f);
            c.Translate(-f.W, 0f);
            BackgroundArt.SideWall(c, f);
            c.Restore();
        });
        AddWide(BgLoading, Still(BackgroundArt.Aspect), BackgroundArt.Loading);

        // Name and painter are made from the same index, so Avatar(i) must give a different name
        // for each i below AvatarCount.
        for (var i = 0; i < AvatarCount; i++) Add(Avatar(i), Still(1f), CharacterArt.Avatar(i));
        // Wrapped in a lambda because ShopKeeper also takes a mood, which a painter's two
        // parameters leave no room for.
        Add(ShopKeeper, Still(0.8f), (c, f) => CharacterArt.ShopKeeper(c, f, Mood.Happy));
        Add(ShopKeeperSad, Still(0.8f), (c, f) => CharacterArt.ShopKeeper(c, f, Mood.Sad));

        Add(ArtNames.Ruby, Still(1f), IconArt.Ruby);
        Add(Coin, Still(1f), IconArt.Coin);
        Add(Dynamite, Still(1f), IconArt.Dynamite);
        Add(SkillRock, Still(1f), IconArt.SkillRock);
        Add(SkillGold, Still(1f), IconArt.SkillGold);
        Add(SkillDiamond, Still(1f), IconArt.SkillDiamond);
        Add(Strength, Still(1f), IconArt.Strength);
        Add(Lucky, Still(1f), IconArt.Lucky);
        Add(GoldBoost, Still(1f), IconArt.GoldBoost);
        Add(RockBoost, Still(1f), IconArt.RockBoost);
        Add(DiamondBoost, Still(1f), IconArt.DiamondBoost);
        Add(ArtNames.Timer, Still(1f), IconArt.Timer);
        Add(Star, Still(1f), IconArt.Star);
        Add(StarEmpty, Still(1f), IconArt.StarEmpty);
        Add(Cup, Still(1f), IconArt.Cup);
        Add(ArtNames.Lock, Still(1f), IconArt.Lock);
        Add(Gift, Still(1f), IconArt.Gift);
        Add(Video, Still(1f), IconArt.Video);
        Add(Pause, Still(1f), IconArt.Pause);
        Add(Play, Still(1f), IconArt.Play);
        Add(Back, Still(1f), IconArt.Back);
        Add(Home, Still(1f), IconArt.Home);
        Add(Restart, Still(1f), IconArt.Restart);
        Add(SoundOn, Still(1f), IconArt.SoundOn);
        Add(SoundOff, Still(1f), IconArt.SoundOff);
        Add(MusicOn, Still(1f), IconArt.MusicOn);
        Add(MusicOff, Still(1f), IconArt.MusicOff);
        Add(Settings, Still(1f), IconArt.Settings);
        Add(Close, Still(1f), IconArt.Close);
        Add(Check, Still(1f), IconArt.Check);
        Add(ArrowLeft, Still(1f), IconArt.ArrowLeft);
        Add(ArrowRight, Still(1f), IconArt.ArrowRight);
        Add(Help, Still(1f), IconArt.Help);
        Add(Plus, Still(1f), IconArt.Plus);
        Add(SkillMark, Still(1.4f), IconArt.SkillMark);
        Add(Trophy, Still(1f), IconArt.Trophy);
        Add(Crown, Still(1f), IconArt.Crown);
        // Medals are numbered from 1, whereas the nuggets above and the stages below count from 0.
        Add(Medal1, Still(1f), IconArt.Medal(1));
        Add(Medal2, Still(1f), IconArt.Medal(2));
        Add(Medal3, Still(1f), IconArt.Medal(3));

        Add(StageOpen, Still(1f), WidgetArt.Stage(0));
        Add(StageCurrent, Still(1f), WidgetArt.Stage(1));
        Add(StageLocked, Still(1f), WidgetArt.Stage(2));
        // The hotspot lies almost at the lower edge, so the marker stands on the spot it marks.
        Add(Marker, Still(0.75f, hotspot: new SKPoint(0.5f, 0.97f)), WidgetArt.Marker);

        // The slice lets a panel be stretched to other sizes while its corners keep their shape;
        // both panels use the same one.
        Add(Panel, Still(1f, WidgetArt.PanelSlice), WidgetArt.Panel);
        Add(PanelDark, Still(1f, WidgetArt.PanelSlice), WidgetArt.PanelDark);
        // The five buttons share aspect and slice and differ in three colours, passed from light
        // through middle to dark.
        Add(ButtonGreen, Still(2.6f, WidgetArt.ButtonSlice),
            WidgetArt.Button(new SKColor(0xC4, 0xF2, 0x8A), new SKColor(0x62, 0xBE, 0x3A), new SKColor(0x2C, 0x78, 0x22)));
        Add(ButtonOrange, Still(2.6f, WidgetArt.ButtonSlice),
            WidgetArt.Button(new SKColor(0xFF, 0xDA, 0x84), new SKColor(0xF5, 0x98, 0x2A), new SKColor(0xB0, 0x52, 0x10)));
        Add(ButtonBlue, Still(2.6f, WidgetArt.ButtonSlice),
            WidgetArt.Button(new SKColor(0xA8, 0xE0, 0xFF), new SKColor(0x3E, 0x98, 0xE0), new SKColor(0x1E, 0x58, 0xA0)));
        Add(ButtonRed, Still(2.6f, WidgetArt.ButtonSlice),
            WidgetArt.Button(new SKColor(0xFF, 0xA8, 0x94), new SKColor(0xE4, 0x48, 0x3A), new SKColor(0x98, 0x1E, 0x1A)));
        Add(ButtonGray, Still(2.6f, WidgetArt.ButtonSlice),
            WidgetArt.Button(new SKColor(0xE8, 0xE0, 0xD8), new SKColor(0xAA, 0x9E, 0x94), new SKColor(0x6A, 0x5E, 0x56)));
        Add(ToggleOn, Still(1.9f), WidgetArt.Toggle(true));
        Add(ToggleOff, Still(1.9f), WidgetArt.Toggle(false));
        // Background and fill have the same aspect and slice, so that one fits over the other.
        Add(BarBg, Still(5f, WidgetArt.BarSlice), WidgetArt.BarBg);
        Add(BarFill, Still(5f, WidgetArt.BarSlice), WidgetArt.BarFill);
        Add(Banner, Still(4.2f, WidgetArt.BannerSlice), WidgetArt.Banner);
        Add(Logo, Still(2.2f), WidgetArt.Logo);
        Add(LoadingSpinner, Anim(1f, 8, 0.08f, true), EffectArt.Spinner);

        Add(TitleMiner, Still(1.1f), CharacterArt.TitleMan);
        Add(CardClassic, Still(0.93f), TitleArt.ModeCard(TitleArt.Mode.Classic));
        Add(CardChallenge, Still(0.93f), TitleArt.ModeCard(TitleArt.Mode.Challenge));
        Add(CardBattle, Still(0.93f), TitleArt.ModeCard(TitleArt.Mode.Battle));
        Add(GiftFly, Anim(1f, 8, 0.1f, true), TitleArt.FlyingGift);
        Add(ArtNames.Calendar, Still(1f), TitleArt.Calendar);
        Add(ArtNames.CalendarDay, Still(0.9f), TitleArt.CalendarDay);
        Add(Notice, Still(1f), TitleArt.Notice);
        Add(Share, Still(1f), IconArt.Share);
        return map;
    }
}
