using System.Numerics;
using PitLark.Game.Localisation;
using PitLark.Game.Screens;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Profile;

/// <summary>
/// Tells the player, once a run, that the store has stopped taking writes: a strip across the top of whatever
/// screen is showing, for a few seconds of real time. Play goes on; the store keeps the values meanwhile.
/// </summary>
public sealed class SaveNotice : Component
{
    public const float SHOW_SECONDS = 8f;
    public const int SORTING_ORDER = 30100;
    public const string KEY_TEXT = "progress_not_saved";

    public static ref SaveNotice? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<SaveNotice?> InstanceLocal = new();

    private bool _shown;
    private float _left;
    private GameObject? _banner;

    /// <summary>Whether the notice is on screen now.</summary>
    public bool isShowing => _banner;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        SingleInstance.Release(ref instance, this);
        if (_banner) GameObject.Destroy(_banner!);
    }

    public override void Update()
    {
        if (_banner)
        {
            _left -= GameTime.UnscaledDeltaTime;
            if (_left <= 0f)
            {
                GameObject.Destroy(_banner!);
                _banner = null;
            }
            return;
        }
        if (_shown || Prefs.Store.SaveProblem is null) return;
        _shown = true;
        _left = SHOW_SECONDS;
        _banner = build(Lang.textAnywhere(KEY_TEXT).Replace("{0}", where(), StringComparison.Ordinal));
    }

    private static string where() => Prefs.Store is SqliteKeyValueStore file ? file.FilePath : "";

    private static GameObject build(string message)
    {
        var root = Ui.canvas("SaveNoticeCanvas", SORTING_ORDER);
        GameObject.DontDestroyOnLoad(root);
        var strip = Ui.node("SaveNoticeStrip", root, Ui.Top, new Vector2(0f, -40f), new Vector2(1240f, 64f));
        strip.AddComponent<UIImage>().Color = Ui.Dim;
        Ui.text("SaveNoticeText", strip, Ui.Middle, Vector2.Zero, new Vector2(1200f, 56f), message, 26f, color: Ui.Cream);
        return root;
    }
}
