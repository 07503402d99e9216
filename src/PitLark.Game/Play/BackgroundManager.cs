using System.Globalization;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Play;

/// <summary>The play field's background picture: "bg/" + a name.</summary>
public class BackgroundManager : Component
{
    public static ref BackgroundManager? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<BackgroundManager?> InstanceLocal = new();

    /// <summary>How many numbered backgrounds exist: "bg/bg0" to "bg/bg" + (maxBackgroundNum − 1).</summary>
    public int maxBackgroundNum = 5;

    public SpriteRenderer _sbg;

    private bool _setByLevel;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        if (_sbg == null) _sbg = GetComponent<SpriteRenderer>()!;
    }

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    /// <summary>
    /// Outside challenge mode the level number picks a numbered background. A level file's own background
    /// wins whichever runs first, since the level files choose backgrounds that suit their items.
    /// </summary>
    public override void Start()
    {
        if (Config.isChallengeMode() || _setByLevel || maxBackgroundNum <= 0) return;
        showPicture("bg" + (Config.getCurrentLevel() % maxBackgroundNum).ToString(CultureInfo.InvariantCulture));
    }

    public void setBg(string bgString)
    {
        _setByLevel = true;
        showPicture(bgString);
    }

    /// <summary>The shown picture's own name ("bg3" for "bg/bg3"), or empty when none is shown.</summary>
    public string getSpriteName()
    {
        var picture = _sbg == null ? null : _sbg.Picture;
        if (string.IsNullOrEmpty(picture)) return "";
        int slash = picture.LastIndexOf('/');
        return slash < 0 ? picture : picture[(slash + 1)..];
    }

    private void showPicture(string name)
    {
        if (_sbg == null) return;
        _sbg.Picture = "bg/" + name;
    }
}
