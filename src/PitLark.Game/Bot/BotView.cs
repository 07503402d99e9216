using System.Numerics;
using PitLark.Game.Play;

namespace PitLark.Game.Bot;

/// <summary>
/// Everything the bot reads off the screen on one frame: the claw, the clock and money, what the player
/// holds, and the items. Filled by <see cref="FieldReader"/>; the arrays are reused from frame to frame.
/// </summary>
public sealed class BotView
{
    public bool playing;
    public PodState state;
    /// <summary>Swing angle in degrees, positive to the right of straight down.</summary>
    public float angle;
    /// <summary>Degrees the next swing step turns by; its sign is the swing direction.</summary>
    public float rotateStep;
    public float maxAngle;
    /// <summary>The claw's rest position (its pivot) and where it is now.</summary>
    public Vector2 origin, clawPosition;
    /// <summary>The claw's trigger: its centre relative to the pivot with the claw unrotated, and its radius.</summary>
    public Vector2 triggerOffset;
    public float triggerRadius;
    public float speed;
    public float stepSeconds;
    /// <summary>The claw turns back once |x| passes <see cref="leftMargin"/> or y drops below <see cref="bottomMargin"/>.</summary>
    public float leftMargin, bottomMargin;
    /// <summary>The load on the claw (null when none) and its item index, or -1.</summary>
    public Rod? held;
    public int heldIndex = -1;
    public float loadSlowDown;
    public bool canThrowBomb;
    /// <summary>Claw steps that the next frame will run, and whether a fire press this frame shoots before or after them.</summary>
    public int stepsNextFrame;

    /// <summary>Where a thrown bomb starts, how fast it flies and what it weighs on the claw.</summary>
    public Vector2 bombStart;
    public float bombSpeed = 13f, bombSlowDown, bombRadius = 0.3f;

    /// <summary>Game seconds until the clock reaches 0.</summary>
    public float timeLeft;
    public int money, target;
    public bool superStrong;
    public float superStrongSlowDown = 5f;
    public int sticks, rockCharges, goldCharges, diamondCharges;

    public BotItem[] items = new BotItem[64];
    public int count;

    /// <summary>Counts the changes of the field (an item come, gone or read afresh), for what is worked out from it.</summary>
    public int fieldVersion { get; private set; }

    /// <summary>Tells the view that an item has come, gone or been read afresh (a mouse walking needs no telling).</summary>
    public void fieldChanged() => fieldVersion++;

    /// <summary>Which items each line of the swing may meet, kept up to date with <see cref="fieldVersion"/>.</summary>
    public readonly BearingIndex bearings = new();

    /// <summary>Fills the items when the bot needs them; reading them every frame would cost more than the frame.</summary>
    public Action<BotView>? itemSource;
    private long _itemsFrame = -1;
    public long frame;

    /// <summary>Makes sure the items are those of this frame.</summary>
    public void ensureItems()
    {
        if (_itemsFrame == frame || itemSource == null) return;
        _itemsFrame = frame;
        itemSource(this);
    }

    public void ensureCapacity(int n)
    {
        if (items.Length < n) Array.Resize(ref items, Math.Max(n, items.Length * 2));
    }

    /// <summary>The claw's reel-in slowdown for a load of this weight, with super strength applied.</summary>
    public float slowFor(float itemSlowDown) => superStrong ? superStrongSlowDown : itemSlowDown;
}
