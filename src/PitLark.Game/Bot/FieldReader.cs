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
    private Mouse?[] _mice = new Mouse?[16];
    private float[] _miceCentre = new float[16];
    private float[] _miceLastVelocity = new float[16];
    private int _miceCount;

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
            _miceCount = 0;
            _lastCount = int.MinValue;
            _bombSlowDown = float.NaN;
        }

        readClaw(v, pod, frameSeconds);
        readClock(v, gm);
        v.money = gm.getCurrentDollar();
        v.target = gm.getTargetDollar();
        v.superStrong = gm.isSuperStrong;
        v.superStrongSlowDown = gm.superStrongSlowDownVal;
        v.sticks = Config.getItemQuantityBomb();
        v.rockCharges = Config.skillRockAmount;
        v.goldCharges = Config.skillGoldAmount;
        v.diamondCharges = Config.skillDiamondAmount;
        v.playing = pod.getIsWorkingStatus() && !gm.isEndedGame() && GameTime.TimeScale > 0f;
        readBomb(v, gm);
        readItems(v, gm, pod);
        return true;
    }

    private static void readClaw(BotView v, Pod pod, float frameSeconds)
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
        v.canThrowBomb = pod.isAvailableToFlyBoom();
        var start = pod.startPoint != null ? pod.startPoint.Position : origin;
        v.bombStart = new Vector2(start.X, start.Y);

        // The trigger's centre relative to the pivot, taken back to the unrotated claw.
        var trigger = pod.GetComponent<Collider2D>();
        if (trigger != null)
        {
            var offset = trigger.WorldCenter - v.clawPosition;
            float r = -pod.Transform.RotationZ * (MathF.PI / 180f), c = MathF.Cos(r), s = MathF.Sin(r);
            v.triggerOffset = new Vector2(offset.X * c - offset.Y * s, offset.X * s + offset.Y * c);
            v.triggerRadius = colliderRadius(trigger);
        }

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

    private void readItems(BotView v, GameManager gm, Pod pod)
    {
        var rods = gm.getRodItems();
        v.ensureCapacity(rods.Count);
        var load = pod.getLoad();
        int n = 0;
        v.heldIndex = -1;
        v.held = null;
        for (int i = 0; i < rods.Count; i++)
        {
            var rod = rods[i];
            if (!rod) continue;
            ref var it = ref v.items[n];
            it.rod = rod;
            it.kind = kindOf(rod.Tag);
            var collider = rod.GetComponent<Collider2D>();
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
            it.caught = rod.getIsCatched() || ReferenceEquals(rod, load) || !collider;
            it.money = moneyOf(rod, it.kind);
            it.worth = it.kind == BotItemKind.MYSTERY_BOX ? bagWorth : it.money;
            it.isMouse = false;
            it.velocityX = 0f;
            if (rod is Mouse mouse && !it.caught) readMouse(ref it, mouse);
            if (ReferenceEquals(rod, load))
            {
                v.heldIndex = n;
                v.held = rod;
            }
            n++;
        }
        v.count = n;
        // The claw's load is carried on the claw, also once it is no longer one of the items (a bomb).
        if (load != null && v.heldIndex < 0)
        {
            v.ensureCapacity(n + 1);
            ref var it = ref v.items[n];
            it.rod = load;
            it.kind = kindOf(load.Tag);
            it.position = v.clawPosition;
            it.radius = 0.3f;
            it.slowDown = load.slowDown;
            it.caught = true;
            it.money = moneyOf(load, it.kind);
            it.worth = it.money;
            it.isMouse = false;
            it.velocityX = 0f;
            v.heldIndex = n;
            v.held = load;
            v.count = n + 1;
        }
    }

    /// <summary>What the bot guesses a mystery bag is worth; set from the player's options.</summary>
    public float bagWorth = 150f;

    private void readMouse(ref BotItem it, Mouse mouse)
    {
        var body = mouse.GetComponent<Rigidbody2D>();
        float velocity = body != null ? body.Velocity.X : 0f;
        int slot = -1;
        for (int i = 0; i < _miceCount; i++)
            if (ReferenceEquals(_mice[i], mouse)) { slot = i; break; }
        float x = mouse.Transform.Position.X;
        if (slot < 0)
        {
            if (_miceCount == _mice.Length)
            {
                Array.Resize(ref _mice, _miceCount * 2);
                Array.Resize(ref _miceCentre, _miceCount * 2);
                Array.Resize(ref _miceLastVelocity, _miceCount * 2);
            }
            slot = _miceCount++;
            _mice[slot] = mouse;
            _miceCentre[slot] = x;
            _miceLastVelocity[slot] = velocity;
        }
        else if (velocity != 0f && MathF.Sign(velocity) != MathF.Sign(_miceLastVelocity[slot]) && _miceLastVelocity[slot] != 0f)
        {
            // It just turned at one end of its walk: the centre lies one walk radius back.
            _miceCentre[slot] = velocity < 0 ? x - mouse.radius : x + mouse.radius;
        }
        if (velocity != 0f) _miceLastVelocity[slot] = velocity;
        it.isMouse = true;
        it.velocityX = velocity;
        it.walkLeft = _miceCentre[slot] - mouse.radius;
        it.walkRight = _miceCentre[slot] + mouse.radius;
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
