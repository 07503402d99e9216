/*
 * Puts a tip window over the screen and starts loading the next one through startLoadScence. The
 * load either runs at once or leaves an operation in async, which Update then watches and
 * releases. The target name and tip position are static, so they outlast a single window.
 */
using PitLark.Game.Localisation;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Menus;

/// <summary>
/// The loading window: a tip (the next one each time) while a screen loads, either at once or in the background
/// with its activation held until it is nearly done.
/// </summary>
public class ULoadingUI : Component
{
    public const float ACTIVATION_DELAY = 0.5f;

    public static ref ULoadingUI? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<ULoadingUI?> InstanceLocal = new();
    public static ref string _nextScene => ref NextSceneLocal.Ref;
    private static readonly EngineLocal<string> NextSceneLocal = new(() => "");
    public List<GameObject> itemList = new();
    public GameObject? loadingWindow;
    public static ref int _loadingIndex => ref LoadingIndexLocal.Ref;
    private static readonly EngineLocal<int> LoadingIndexLocal = new();
    public bool _isLoading;
    public bool _isLoadingTooLong = true;
    public UIText? loadingTxt;
    public GameObject? loadingIcon;
    public ScreenLoadOperation? async;

    /// <summary>
    /// Seconds the held load has been ready; negative until Update first sees enough progress.
    /// </summary>
    private float _readySince = -1f;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public void startLoadScence(string nextScene)
    {
        if (_isLoading) return;
        _isLoading = true;

        // Wrapping comes before use because the index is raised after each showing: with three
        // tips it goes 0, 1, 2, then 3 becomes 0.
        if (_loadingIndex >= itemList.Count) _loadingIndex = 0;
        bool english = Lang.instance ? Lang.instance!.getLangCode() == "en" : Lang.storedLanguageCode == "en";
        loadingIcon?.SetActive(english);
        if (loadingTxt)
        {
            loadingTxt!.GameObject.SetActive(!english);
            if (!english) loadingTxt.Text = Lang.instance ? Lang.instance!.getText("loading_dot") : "";
        }

        loadingWindow?.SetActive(true);
        for (int i = 0; i < itemList.Count; i++) itemList[i].SetActive(i == _loadingIndex);
        _loadingIndex += 1;

        _nextScene = nextScene;
        // On this path async stays null, so Update has nothing to release.
        if (_isLoadingTooLong)
        {
            ScreenManager.Load(nextScene);
            return;
        }
        async = ScreenManager.LoadAsync(nextScene);
        // Without an operation nothing would finish the load, so the guard is lifted and another
        // call can try.
        if (async is not null) async.AllowActivation = false;
        else _isLoading = false;
    }

    public override void Update()
    {
        if (async is null || async.AllowActivation) return;
        if (async.Progress < 0.9f) return;
        if (_readySince < 0f) _readySince = 0f;
        // Unscaled time keeps the delay independent of the game's time scale; at 0.25 s a frame,
        // activation comes on the second ready frame.
        _readySince += Platform.Time.GameTime.UnscaledDeltaTime;
        if (_readySince >= ACTIVATION_DELAY) async.AllowActivation = true;
    }

}
