using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Screens;
using PitLark.Platform.Objects;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Menus;

/// <summary>
/// The first screen: it ties the video-less flag to the quiet period after a video for the whole run, and on its
/// 120th frame hands over to the title screen.
/// </summary>
public class Start1 : Component
{
    public const int FRAMES = 120;

    public TimeController? timeController;
    public int count = FRAMES;

    private static ref IDisposable? _lowuserSubscription => ref LowuserSubscriptionLocal.Ref;
    private static readonly EngineLocal<IDisposable?> LowuserSubscriptionLocal = new();

    public override void Awake() => timeController = TimeController.Instance;

    public override void Start()
    {
        // One subscription for the run: a second pass through this screen does not add another.
        if (_lowuserSubscription is null && timeController)
            _lowuserSubscription = timeController!.GetCountdown(TimeCtrlKey.Lowuser).Subscribe(left => AdService.videoLessUser = left == 0);
    }

    public override void Update()
    {
        count -= 1;
        if (count == 0) Config.loadScene(ScreenNames.TITLE);
    }

}
