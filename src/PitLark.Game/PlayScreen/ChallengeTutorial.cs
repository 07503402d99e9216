using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.Hosting;

namespace PitLark.Game.PlayScreen;

/// <summary>
/// The first stage's firing lesson. While it is up the claw takes a tap although it is stopped; that tap
/// ends the lesson (the claw's side of it lives with the claw).
/// </summary>
public class ChallengeTutorial : Component
{
    public static ref ChallengeTutorial? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<ChallengeTutorial?> InstanceLocal = new();

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void Start() => Config.isChallengeTutorial = true;

    public override void OnDestroy()
    {
        if (instance == this) Config.isChallengeTutorial = false;
        SingleInstance.Release(ref instance, this);
    }

    /// <summary>Called by the lesson's animation at the moment it wants the player's tap.</summary>
    public void pauseForAction()
    {
        GameTime.TimeScale = 0f;
        if (Pod.instance != null) Pod.instance.stopWorking();
    }

    /// <summary>
    /// A press anywhere on the lesson ends it as the claw's tap would, also above the line where a press does
    /// not fire; when the claw has already taken the same press there is nothing left to do.
    /// </summary>
    public void ClickResume() => Pod._endTutorial();
}
