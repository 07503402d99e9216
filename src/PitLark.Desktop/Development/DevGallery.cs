/*
 * Builds a scene that exercises sprites, a rope line and widgets side by side, and keeps it
 * moving. Build creates the camera and the field, then BuildCanvas lays out the widgets; the small
 * helpers each create an object or attach one configured component and return it for further
 * setup. Three private components then drive the motion from GameTime.Time in their Update
 * methods. Their public references start out null and are filled in during building, so that
 * wiring must be finished before the first Update runs.
 */
using System.Globalization;
using System.Numerics;
using PitLark.Desktop.Art;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.UI;
using CameraComponent = PitLark.Platform.Camera.Camera;
using PlatformInput = PitLark.Platform.Device.Input;

namespace PitLark.Desktop;

/// <summary>
/// A development screen that shows what the front end draws: the field with every kind of item, the miner and a
/// swinging claw on its rope, and widgets (sliced panels, buttons, a disabled button, a toggle, a filling bar, a
/// clipped scroll view, texts in the game's scripts). Space or Down "catches" and the money display counts up.
/// </summary>
public static class DevGallery
{
    public const string ScreenName = "DevGallery";
    /// <summary>
    /// Names the object that holds the money text, which starts at "$0" and changes with each
    /// catch.
    /// </summary>
    public const string MoneyTextName = "MoneyText";
    public const int CatchValue = 250;

    /// <summary>Where the gallery lays its gold, in world units, for checks on what was drawn.</summary>
    public static readonly (string Picture, Vector2 Position, float Height)[] Gold =
    [
        (ArtNames.Gold50, new Vector2(-7f, -1.2f), 0.55f),
        (ArtNames.Gold100, new Vector2(-4.6f, -2.4f), 0.8f),
        (ArtNames.Gold250, new Vector2(-1.6f, -1.6f), 1.2f),
        (ArtNames.Gold500, new Vector2(2.2f, -2.6f), 1.6f),
        (ArtNames.Gold1000, new Vector2(6.2f, -1.4f), 2.1f),
    ];

    /// <summary>
    /// Order numbers run from back to front: background -100, items 0, mouse 1, miner 10, rope 19,
    /// claw 20. Sprite sizes give only a height and leave the width at 0.
    /// </summary>
    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera");
        cameraObject.AddComponent<CameraComponent>().Background = Color.FromBytes(40, 24, 14);

        Sprite("Background", "bg/bg0", Vector2.Zero, new Vector2(0f, 10f), -100);
        foreach (var (picture, position, height) in Gold) Sprite("Gold", picture, position, new Vector2(0f, height), 0);
        Sprite("Rock", ArtNames.RockSmall, new Vector2(-6f, -3.6f), new Vector2(0f, 0.85f), 0);
        Sprite("Rock", ArtNames.RockBig, new Vector2(0.6f, -3.5f), new Vector2(0f, 1.4f), 0);
        Sprite("Diamond", ArtNames.Diamond, new Vector2(4.4f, -0.4f), new Vector2(0f, 0.45f), 0);
        Sprite("Bag", ArtNames.MysteryBox, new Vector2(-3f, -0.2f), new Vector2(0f, 0.85f), 0);
        Sprite("Barrel", ArtNames.Barrel, new Vector2(7.6f, -3.4f), new Vector2(0f, 1f), 0);
        // Walker replaces the X given here on each Update but keeps the Y, so -4.2 decides the
        // height at which the mouse walks.
        var mouse = Sprite("Mouse", ArtNames.MouseDiamond, new Vector2(-2f, -4.2f), new Vector2(0f, 0.6f), 1);
        mouse.AddComponent<Walker>();

        Sprite("Miner", ArtNames.IdleMan, new Vector2(0f, 4.35f), new Vector2(0f, 1.5f), 10);
        // The rope gets no end points here; Swing writes both on each Update. Its order, one below
        // the claw's, keeps the claw in front where they meet.
        var rope = new GameObject("Rope").AddComponent<LineRenderer>();
        rope.SortingOrder = 19;
        var claw = Sprite("Claw", ArtNames.Claw, new Vector2(0f, 3f), new Vector2(0f, 0.7f), 20);
        var swing = claw.AddComponent<Swing>();
        // Swing.Update uses the rope without a null check, so it has to be assigned here.
        swing.Rope = rope;

        BuildCanvas();
    }

    private static GameObject Sprite(string name, string picture, Vector2 position, Vector2 size, int order)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = new Vector3(position, 0f);
        var s = obj.AddComponent<SpriteRenderer>();
        s.Picture = picture;
        s.Size = size;
        s.SortingOrder = order;
        return obj;
    }

    /// <summary>
    /// Offsets count from the anchor with Y pointing up, so a widget anchored at the top right (1,
    /// 1) needs negative offsets to move inward.
    /// </summary>
    private static void BuildCanvas()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();

        var moneyPanel = Widget("MoneyPanel", canvasObject, new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(300f, 84f));
        Image(moneyPanel, ArtNames.PanelDark, ImageType.Sliced);
        var coin = Widget("Coin", moneyPanel, new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(56f, 56f));
        Image(coin, ArtNames.Coin).PreserveAspect = true;
        var money = Widget(MoneyTextName, moneyPanel, new Vector2(0f, 0.5f), new Vector2(86f, 0f), new Vector2(200f, 64f));
        var moneyText = Text(money, "$0", 40f, TextAlign.Left);
        moneyText.Color = Color.FromBytes(255, 224, 120);

        var scripts = Widget("Scripts", canvasObject, new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(330f, 330f));
        Image(scripts, ArtNames.Panel, ImageType.Sliced);
        // Covers Latin, Chinese, Korean, Thai, Arabic, Vietnamese and Cyrillic text, with one
        // colour tag inside a line. The panel is sized for these seven: an eighth would start at
        // -316, only 14 above the bottom of the 330-high panel.
        string[] samples = ["Pit Lark", "<color=#c0392b>矿坑</color>云雀 · 礦坑雲雀", "광부의 금", "นักขุดทอง", "عامل منجم الذهب", "Thợ mỏ vàng", "Золотоискатель"];
        for (int i = 0; i < samples.Length; i++)
        {
            // Lines step down by 42 for a height of 40, which leaves a gap of 2. The first is at
            // -22 and the seventh at -274.
            var line = Widget("Sample" + i, scripts, new Vector2(0.5f, 1f), new Vector2(0f, -22f - i * 42f), new Vector2(300f, 40f));
            var t = Text(line, samples[i], 28f, TextAlign.Center);
            t.Color = Color.FromBytes(92, 52, 22);
            t.Outline = null;
        }

        // This button and the locked one sit 170 to either side of the middle. At 240 wide each,
        // that leaves 100 between them.
        var play = Widget("PlayButton", canvasObject, new Vector2(0.5f, 0f), new Vector2(-170f, 24f), new Vector2(240f, 88f));
        Image(play, ArtNames.ButtonGreen, ImageType.Sliced);
        Text(Widget("Label", play, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 70f)), "Play", 36f, TextAlign.Center);
        // The click handler is attached at the end of the method, once the controller exists.
        var button = play.AddComponent<Button>();
        var locked = Widget("LockedButton", canvasObject, new Vector2(0.5f, 0f), new Vector2(170f, 24f), new Vector2(240f, 88f));
        Image(locked, ArtNames.ButtonOrange, ImageType.Sliced);
        Text(Widget("Label", locked, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 70f)), "Locked", 36f, TextAlign.Center);
        locked.AddComponent<Button>().Interactable = false;

        var toggleObject = Widget("Toggle", canvasObject, new Vector2(0f, 0f), new Vector2(24f, 130f), new Vector2(120f, 64f));
        Image(toggleObject, ArtNames.ToggleOff).PreserveAspect = true;
        // Has the same size as the toggle beneath it, so the "on" picture covers the "off" one
        // while it is shown.
        var mark = Widget("On", toggleObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 64f));
        Image(mark, ArtNames.ToggleOn).PreserveAspect = true;
        var toggle = toggleObject.AddComponent<Toggle>();
        // The mark is assigned before the state, so the toggle already has it when it is switched
        // on.
        toggle.Checkmark = mark;
        toggle.SetIsOnWithoutNotify(true);

        var bar = Widget("Bar", canvasObject, new Vector2(0f, 0f), new Vector2(24f, 60f), new Vector2(300f, 48f));
        Image(bar, ArtNames.BarBg, ImageType.Sliced);
        // 20 narrower and 16 lower than the bar, which leaves the frame visible around it.
        var fill = Widget("Fill", bar, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280f, 32f));
        var fillImage = Image(fill, ArtNames.BarFill, ImageType.Filled);

        var scroll = Widget("Icons", canvasObject, new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(330f, 96f));
        Image(scroll, ArtNames.PanelDark, ImageType.Sliced);
        // The 16 must match the number of icons below. Icons are 72 wide at steps of 84, so the
        // last starts at 12 + 15 * 84 = 1272 and ends at 1344; the total of 1356 leaves the same
        // margin of 12 as on the left. The 330-wide view shows only part of it.
        var content = Widget("Content", scroll, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(16 * 84f + 12f, 96f));
        string[] icons =
        [
            ArtNames.Ruby, ArtNames.Dynamite, ArtNames.Star, ArtNames.Cup, ArtNames.Lock, ArtNames.Gift, ArtNames.SkillGold,
            ArtNames.SkillRock, ArtNames.SkillDiamond, ArtNames.Strength, ArtNames.Lucky, ArtNames.Timer, ArtNames.Trophy,
            ArtNames.Video, ArtNames.Settings, ArtNames.Avatar(3),
        ];
        for (int i = 0; i < icons.Length; i++)
        {
            // The left-middle pivot makes the offset refer to the icon's left edge, which the
            // content width relies on.
            var icon = Widget("Icon" + i, content, new Vector2(0f, 0.5f), new Vector2(12f + i * 84f, 0f), new Vector2(72f, 72f), new Vector2(0f, 0.5f));
            Image(icon, icons[i]).PreserveAspect = true;
        }
        var view = scroll.AddComponent<ScrollView>();
        view.Content = content.GetComponent<RectTransform>();

        // Created last because it needs the text, fill image and scroll view built above.
        var controller = canvasObject.AddComponent<Controller>();
        controller.Money = moneyText;
        controller.Fill = fillImage;
        controller.Scroll = view;
        button.OnClick.AddListener(controller.Catch);
    }

    /// <summary>
    /// A null pivot is passed on, leaving the choice to Place.
    /// </summary>
    private static GameObject Widget(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
        return obj;
    }

    private static UIImage Image(GameObject obj, string picture, ImageType type = ImageType.Simple)
    {
        var image = obj.AddComponent<UIImage>();
        image.Picture = picture;
        image.Type = type;
        return image;
    }

    private static UIText Text(GameObject obj, string text, float size, TextAlign align)
    {
        var t = obj.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        // A label lies over its button, so it must not take the pointer hits meant for the button.
        t.RaycastTarget = false;
        return t;
    }

    private sealed class Controller : Component
    {
        public UIText Money = null!;
        public UIImage Fill = null!;
        public ScrollView Scroll = null!;
        private int _money;

        /// <summary>
        /// Called both by the Play button and by the keys in Update. The first call shows "$250",
        /// the second "$500"; the invariant culture keeps the digits the same on every system.
        /// </summary>
        public void Catch()
        {
            _money += CatchValue;
            Money.Text = "$" + _money.ToString(CultureInfo.InvariantCulture);
        }

        public override void Update()
        {
            // Space and Down pressed in the same frame count as one catch.
            if (PlatformInput.GetKeyDown(Key.Space) || PlatformInput.GetKeyDown(Key.Down)) Catch();
            // Half plus half a sine stays within 0 to 1, starting at 0.5. The scroll position
            // below uses the same form at a slower rate, and writing it on each Update overrides a
            // position set by hand.
            Fill.FillAmount = 0.5f + 0.5f * MathF.Sin((float)GameTime.Time * 0.8f);
            Scroll.NormalizedPosition = 0.5f + 0.5f * MathF.Sin((float)GameTime.Time * 0.3f);
        }
    }

    private sealed class Swing : Component
    {
        public LineRenderer Rope = null!;
        private static readonly Vector2 Pivot = new(0f, 3.9f);
        private const float Length = 1.1f;

        public override void Update()
        {
            // Swings between -60 and 60 degrees. The degrees go to RotationZ and the radians below
            // only to the sine and cosine.
            float angle = 60f * MathF.Sin((float)GameTime.Time * 1.6f);
            float r = angle * MathF.PI / 180f;
            // Unit vector along the rope. At angle 0 it is (0, -1), putting the tip at (0, 2.8)
            // and the claw's centre at (0, 2.5); at 60 degrees it is about (0.87, -0.5), so the
            // claw swings right.
            var down = new Vector2(MathF.Sin(r), -MathF.Cos(r));
            var tip = Pivot + down * Length;
            // The sprite is placed by its centre; the rope ties to the ring at the claw's top.
            Transform.Position = new Vector3(tip + down * 0.3f, 0f);
            Transform.RotationZ = angle;
            Rope.StartPoint = new Vector3(Pivot, 0f);
            Rope.EndPoint = new Vector3(tip, 0f);
        }
    }

    private sealed class Walker : Component
    {
        public override void Update()
        {
            float phase = (float)GameTime.Time * 0.25f;
            // Moves between -5 and 1, centred on the X where Build placed the mouse.
            float x = -2f + 3f * MathF.Sin(phase);
            Transform.Position = new Vector3(x, Transform.Position.Y, 0f);
            // The cosine is the sine's rate of change, so it is negative exactly while the mouse
            // moves left. The renderer must be on the same object, which Sprite sees to before
            // Walker is added.
            GetComponent<SpriteRenderer>()!.FlipX = MathF.Cos(phase) < 0f;
        }
    }
}
