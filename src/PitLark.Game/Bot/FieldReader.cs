using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;
using PitLark.Platform.Time;

namespace PitLark.Game.Bot;

/// <summary>
/// Reads the play screen into a <see cref="BotView"/>: what a player sees (the rope's angle and swing, the
/// items, the clock, the money and the counters), plus the measures of the claw a player learns by playing.
/// It only reads; nothing on the screen changes.
/// </summary>
public sealed class FieldReader
{
    // Where each mouse's walk is centred: where it was first seen, corrected when it is seen turning.
    private struct MouseTrack
    {
        public Mouse mouse;
        public Rigidbody2D? body;
        public float centre, lastVelocity;
    }

    private MouseTrack[] _mice = new MouseTrack[8];
    private int _miceCount;

    private Collider2D?[] _colliders = new Collider2D?[64];
    private string?[] _tags = new string?[64];
    private readonly Action<BotView> _itemSource;
    private long _frame;

    public FieldReader() => _itemSource = readItems;

    private Pod? _measuredPod;
    private int _lastCount = int.MinValue;
    private double _lastTick;
    private GameManager? _manager;
    private float _bombSlowDown = float.NaN, _bombRadius = 0.3f, _bombSpeed = 13f;

    /// <summary>
    /// Fills <paramref name="v"/> from the live screen. <paramref name="frameSeconds"/> is the length of the
    /// coming frame before the time scale, which decides whether a press now shoots before or after the
    /// claw's next swing step. False when the screen has no claw or controller.
    /// </summary>
    public bool read(BotView v, float frameSeconds)
    {
        var pod = Pod.instance;
        var gm = GameManager.instance;
        if (pod == null || gm == null)
        {
            v.playing = false;
            v.count = 0;
            return false;
        }
        if (!ReferenceEquals(gm, _manager))
        {
            _manager = gm;
            _countersStale = true;
            _miceCount = 0;
            Array.Clear(_mice);
            _lastCount = int.MinValue;
            Array.Clear(_colliders);
            Array.Clear(_tags);
            _bombSlowDown = float.NaN;
        }

        var stateBefore = v.state;
        readClaw(v, pod, frameSeconds);
        readClock(v, gm);
        v.money = gm.getCurrentDollar();
        v.target = gm.getTargetDollar();
        v.superStrong = gm.isSuperStrong;
        v.superStrongSlowDown = gm.superStrongSlowDownVal;
        // The counters live in the profile store; they only change on a throw, a skill or a bag's delivery,
        // all of which end or start a trip, so reading them when the claw's state changes (and now and then) is enough.
        if (v.state != stateBefore || _countersStale || _frame % COUNTER_FRAMES == 0)
        {
            _countersStale = false;
            v.sticks = Config.getItemQuantityBomb();
            v.rockCharges = Config.skillRockAmount;
            v.goldCharges = Config.skillGoldAmount;
            v.diamondCharges = Config.skillDiamondAmount;
        }
        v.playing = pod.getIsWorkingStatus() && !gm.isEndedGame() && GameTime.TimeScale > 0f;
        readBomb(v, gm);
        v.frame = ++_frame;
        v.itemSource = _itemSource;
        trackMice();
        // Until play starts the items are read every frame, so that each mouse is seen where its walk begins.
        if (!v.playing) v.ensureItems();
        return true;
    }

    private const int COUNTER_FRAMES = 15;

    /// <summary>The bot's own move changed a counter: read them again on the next frame.</summary>
    public void countersChanged() => _countersStale = true;

    private bool _countersStale = true;
    private Vector2 _triggerOffset;
    private float _triggerRadius = 0.25f;

    private void readClaw(BotView v, Pod pod, float frameSeconds)
    {
        v.state = pod.podState;
        v.angle = pod.getAngle();
        v.rotateStep = pod._rotateSpeed;
        v.maxAngle = pod._maxAngle;
        v.speed = pod._speed;
        v.stepSeconds = 1f / pod.updateRate;
        v.leftMargin = pod.leftMargin;
        v.bottomMargin = pod.bottomMargin;
        var origin = pod.getOrigin();
        v.origin = new Vector2(origin.X, origin.Y);
        var p = pod.Transform.Position;
        v.clawPosition = new Vector2(p.X, p.Y);
        v.loadSlowDown = pod.getSlowDown();
        v.held = pod.getLoad();
        v.canThrowBomb = pod.isAvailableToFlyBoom();
        var start = pod.startPoint != null ? pod.startPoint.Position : origin;
        v.bombStart = new Vector2(start.X, start.Y);

        // The trigger's centre relative to the pivot, taken back to the unrotated claw (once per claw).
        if (!ReferenceEquals(pod, _measuredPod) && pod.GetComponent<Collider2D>() is { } trigger)
        {
            _measuredPod = pod;
            var offset = trigger.WorldCenter - v.clawPosition;
            float r = -pod.Transform.RotationZ * (MathF.PI / 180f), c = MathF.Cos(r), s = MathF.Sin(r);
            _triggerOffset = new Vector2(offset.X * c - offset.Y * s, offset.X * s + offset.Y * c);
            _triggerRadius = colliderRadius(trigger);
        }
        v.triggerOffset = _triggerOffset;
        v.triggerRadius = _triggerRadius;

        // A press now shoots on the coming frame's first step, or after its steps when none is due.
        float dt = pod.dt + frameSeconds * GameTime.TimeScale;
        v.stepsNextFrame = dt >= v.stepSeconds - 1e-6f ? 1 : 0;
    }

    /// <summary>A circle's radius, or half a box's width across the line of travel.</summary>
    private static float colliderRadius(Collider2D c) => c switch
    {
        CircleCollider2D circle => circle.WorldRadius,
        BoxCollider2D box => MathF.Min(box.WorldHalfExtents.X, box.WorldHalfExtents.Y),
        _ => 0.2f,
    };

    private void readClock(BotView v, GameManager gm)
    {
        int count = gm.getRemainTimeSeconds();
        double now = GameTime.Time;
        // The clock ticks once a second from the start of play: the time since the last tick is off the count.
        if (count != _lastCount)
        {
            _lastCount = count;
            _lastTick = now;
        }
        v.timeLeft = MathF.Max(0f, count - (float)(now - _lastTick));
    }

    private void readBomb(BotView v, GameManager gm)
    {
        if (float.IsNaN(_bombSlowDown))
        {
            _bombSlowDown = 0f;
            var template = gm.itemBombFlyTemplate;
            if (template != null)
            {
                // The bomb's weight and size are screen data: read them off a throwaway copy, once per screen.
                var probe = template.Instantiate(new Vector3(1000f, 1000f, 0f));
                var bomb = probe.GetComponent<ItemBombFly>();
                if (bomb != null)
                {
                    _bombSlowDown = bomb.slowDown;
                    _bombSpeed = bomb._speed;
                }
                var collider = probe.GetComponent<Collider2D>();
                if (collider != null) _bombRadius = colliderRadius(collider);
                GameObject.Destroy(probe);
            }
        }
        v.bombSlowDown = _bombSlowDown;
        v.bombRadius = _bombRadius;
        v.bombSpeed = _bombSpeed;
    }

    /// <summary>
    /// The items as they stand. Only walking mice and the items that change hands are read afresh each time;
    /// a resting item keeps what was read of it while it stays in the same place in the controller's list.
    /// </summary>
    private void readItems(BotView v)
    {
        var gm = _manager;
        var pod = Pod.instance;
        if (gm == null || pod == null)
        {
            v.count = 0;
            return;
        }
        var rods = gm.getRodItems();
        v.ensureCapacity(rods.Count + 1);
        if (_colliders.Length < v.items.Length)
        {
            Array.Resize(ref _colliders, v.items.Length);
            Array.Resize(ref _tags, v.items.Length);
        }
        var load = pod.getLoad();
        int n = 0;
        bool changed = false;
        v.heldIndex = -1;
        for (int i = 0; i < rods.Count; i++)
        {
            var rod = rods[i];
            if (!rod) continue;
            ref var it = ref v.items[n];
            if (!ReferenceEquals(it.rod, rod))
            {
                shiftDown(v, rod, n);
                changed = true;
            }
            if (!ReferenceEquals(it.rod, rod) || !ReferenceEquals(_tags[n], rod.Tag))
            {
                readItem(v, ref it, rod, n);
                changed = true;
            }
            bool onClaw = ReferenceEquals(rod, load) || ReferenceEquals(rod.Transform.Parent, pod.Transform);
            it.caught = onClaw || rod.getIsCatched() || _colliders[n] == null;
            if (it.isMouse) readMouse(v, ref it, (Mouse)rod, _colliders[n]);
            if (ReferenceEquals(rod, load)) v.heldIndex = n;
            n++;
        }
        // The claw's load rides on the claw also once it is no longer one of the items (a bomb).
        if (load != null && v.heldIndex < 0)
        {
            ref var it = ref v.items[n];
            if (!ReferenceEquals(it.rod, load) || !ReferenceEquals(_tags[n], load.Tag))
            {
                readItem(v, ref it, load, n);
                changed = true;
            }
            it.caught = true;
            changed |= it.isMouse;
            it.isMouse = false;
            v.heldIndex = n;
            n++;
        }
        if (changed || n != v.count) v.fieldChanged();
        v.count = n;
        // A slot left over from a longer list must not pass for a known item next time.
        if (n < v.items.Length) v.items[n].rod = null!;
    }

    /// <summary>
    /// Items before this one have gone since the last read: what was read of it sits a few slots on, and moves
    /// down (the slots from here on are not yet rewritten in this read).
    /// </summary>
    private void shiftDown(BotView v, Rod rod, int slot)
    {
        int end = Math.Min(v.items.Length, slot + 8);
        for (int j = slot + 1; j < end; j++)
        {
            if (!ReferenceEquals(v.items[j].rod, rod)) continue;
            v.items[slot] = v.items[j];
            _colliders[slot] = _colliders[j];
            _tags[slot] = _tags[j];
            return;
        }
    }

    private void readItem(BotView v, ref BotItem it, Rod rod, int slot)
    {
        it.rod = rod;
        _tags[slot] = rod.Tag;
        it.kind = kindOf(rod.Tag);
        var collider = rod.GetComponent<Collider2D>();
        _colliders[slot] = collider;
        if (collider != null)
        {
            it.position = collider.WorldCenter;
            it.radius = colliderRadius(collider);
        }
        else
        {
            var p = rod.Transform.Position;
            it.position = new Vector2(p.X, p.Y);
            it.radius = 0.3f;
        }
        it.slowDown = rod.slowDown;
        it.money = moneyOf(rod, it.kind);
        it.worth = it.kind == BotItemKind.MYSTERY_BOX ? bagWorth : it.money;
        it.isMouse = rod is Mouse;
        it.velocityX = 0f;
        setWindow(v, ref it);
    }

    /// <summary>The bearing and the window of lines that can touch the item, seen from the claw's origin.</summary>
    private static void setWindow(BotView v, ref BotItem it)
    {
        var to = it.position - v.origin;
        float range = to.Length();
        it.bearing = MathF.Atan2(to.X, -to.Y) * (180f / MathF.PI);
        float reach = it.radius + v.triggerRadius + MathF.Abs(v.triggerOffset.X);
        // A mouse walks, so every line is worth a closer look.
        it.window = it.isMouse || range <= reach ? 360f : MathF.Asin(reach / range) * (180f / MathF.PI) + 0.5f;
    }

    /// <summary>What the bot guesses a mystery bag is worth; set from the player's options.</summary>
    public float bagWorth = 150f;

    private void readMouse(BotView v, ref BotItem it, Mouse mouse, Collider2D? collider)
    {
        if (collider != null) it.position = collider.WorldCenter;
        int slot = mouseSlot(mouse);
        it.velocityX = it.caught ? 0f : _mice[slot].lastVelocity;
        it.walkLeft = _mice[slot].centre - mouse.radius;
        it.walkRight = _mice[slot].centre + mouse.radius;
        // Every line across the walk, widened by the reach at the walk's nearest point.
        float y = it.position.Y - v.origin.Y;
        float left = MathF.Atan2(it.walkLeft - v.origin.X, -y) * (180f / MathF.PI);
        float right = MathF.Atan2(it.walkRight - v.origin.X, -y) * (180f / MathF.PI);
        float nearest = MathF.Max(0.01f, MathF.Abs(y));
        float reach = it.radius + v.triggerRadius + MathF.Abs(v.triggerOffset.X) + 0.05f;
        it.bearing = 0.5f * (left + right);
        it.window = nearest <= reach ? 360f : 0.5f * MathF.Abs(right - left) + MathF.Asin(reach / nearest) * (180f / MathF.PI) + 1f;
    }

    private int mouseSlot(Mouse mouse)
    {
        for (int i = 0; i < _miceCount; i++)
            if (ReferenceEquals(_mice[i].mouse, mouse)) return i;
        if (_miceCount == _mice.Length) Array.Resize(ref _mice, _miceCount * 2);
        var body = mouse.GetComponent<Rigidbody2D>();
        // First seen (on the screen's first frames, before the mouse has gone far): its walk is centred here.
        _mice[_miceCount] = new MouseTrack
        {
            mouse = mouse,
            body = body,
            centre = mouse.Transform.Position.X,
            lastVelocity = body != null ? body.Velocity.X : 0f,
        };
        return _miceCount++;
    }

    /// <summary>
    /// Watches every known mouse each frame: the frame it turns, it stands at one end of its walk, which puts
    /// the walk's centre one walk radius back.
    /// </summary>
    private void trackMice()
    {
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < _miceCount; i++)
        {
            ref var m = ref _mice[i];
            if (!m.mouse || m.body == null || m.mouse.getIsCatched()) continue;
            float velocity = m.body.Velocity.X;
            if (velocity == 0f) continue;
            if (m.lastVelocity != 0f && MathF.Sign(velocity) != MathF.Sign(m.lastVelocity))
            {
                // The turn put it on the end; this frame's physics then moved it back by one frame's walk.
                float end = m.mouse.Transform.Position.X - velocity * dt;
                m.centre = velocity > 0 ? end + m.mouse.radius : end - m.mouse.radius;
            }
            m.lastVelocity = velocity;
        }
    }

    internal static BotItemKind kindOf(string tag) => tag switch
    {
        Config.TAG_GOLD => BotItemKind.GOLD,
        Config.TAG_ROCK => BotItemKind.ROCK,
        Config.TAG_DIAMOND => BotItemKind.DIAMOND,
        Config.TAG_MOUSE => BotItemKind.MOUSE,
        Config.TAG_MOUSE_DIAMOND => BotItemKind.MOUSE_DIAMOND,
        Config.TAG_MYSTERYBOX => BotItemKind.MYSTERY_BOX,
        Config.TAG_BOOM => BotItemKind.BARREL,
        _ => BotItemKind.OTHER,
    };

    /// <summary>The money a delivery pays, as the claw works it out with the shop's boosts.</summary>
    internal static int moneyOf(Rod rod, BotItemKind kind) => kind switch
    {
        BotItemKind.GOLD => Config.isItemBoostGold ? Pod.boosted(rod.dollar, 1.5f) : rod.dollar,
        BotItemKind.DIAMOND or BotItemKind.MOUSE_DIAMOND => Config.isItemBoostDiamond ? Pod.boosted(rod.dollar, 1.5f) : rod.dollar,
        BotItemKind.ROCK or BotItemKind.MOUSE => Config.isItemBoostRock ? Pod.boosted(rod.dollar, 2f) : rod.dollar,
        BotItemKind.MYSTERY_BOX => rod is MysteryBox box && box.boxType != MysteryType.GOLD ? 0 : rod.dollar,
        _ => 0,
    };
}
