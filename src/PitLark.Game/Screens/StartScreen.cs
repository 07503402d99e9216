/*
 * Registers a splash builder under the start name and, when it runs, lays out one canvas with the
 * Start1 component on its root. The logo and the bar are moved by tweens that ignore the time
 * scale, so a paused or slowed game clock does not hold them up. The words under the bar are left
 * empty here and handed to Lang with their key.
 */
using System.Numerics;
using PitLark.Game.Localisation;
using PitLark.Game.Menus;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Tweening;
using static PitLark.Game.Screens.Ui;

namespace PitLark.Game.Screens;

/// <summary>The first screen: a splash with the logo, the miner and a filling bar for the two seconds before the title.</summary>
public static class StartScreen
{
    public static void Register() => ScreenManager.Register(ScreenNames.START, build);

    private static void build()
    {
        var lang = new GameObject("Lang").AddComponent<Lang>();
        var root = canvas("StartCanvas");
        root.AddComponent<Start1>();
        backdrop("Background", root, "bg/loading");

        var logo = image("Logo", root, Middle, new Vector2(0f, 90f), new Vector2(520f, 236f), "ui/logo");
        logo.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        Tween.Scale(logo.GameObject, Vector3.One, 0.8f).SetEase(Ease.Spring).SetIgnoreTimeScale();
        image("Miner", root, Middle, new Vector2(-360f, -40f), new Vector2(190f, 210f), "title/miner")
            .GameObject.AddComponent<Animator>().WithState("idle");

        // The bar fills over the screen's 120 frames at 60 frames a second.
        var bar = image("LoadingBar", root, Middle, new Vector2(0f, -150f), new Vector2(460f, 34f), "ui/bar_bg");
        var filled = backdrop("LoadingBarFill", bar.GameObject, "ui/bar_fill");
        // With its right anchor at 0 the fill starts empty; the tween carries that anchor to 1, so
        // 0.5 is half a bar.
        filled.Rect.AnchorMax = new Vector2(0f, 1f);
        Tween.Value(filled.GameObject, 0f, 1f, Start1.FRAMES / 60f, v => filled.Rect.AnchorMax = new Vector2(v, 1f)).SetIgnoreTimeScale();
        var loading = text("TxtLoading", root, Middle, new Vector2(0f, -205f), new Vector2(400f, 44f), "", 28f, color: Cream);
        // The two lists are matched by position, so a widget and its key must be added together.
        lang.txtLangs.Add(loading);
        lang.strKey.Add("loading_dot");
    }
}
