/*
 * Drives the claw through a cycle of swing, run-out and return, held in podState. Update turns
 * frame time into fixed steps and runStep moves the claw; _checkTouch and _fire start a run, and a
 * trigger hit or the edge of the view turns it round. A catch fills _rod, _slowDown and
 * _itemDollar, which set the pace of the return and what _arrive pays out through GameManager. The
 * claw stays still until startWorking is called, and stopWorking freezes a trip where it is, to be
 * resumed later.
 */
using System.Numerics;
using PitLark.Game.Audio;
using PitLark.Game.Profile;
using PitLark.Platform.Animation;
using PitLark.Platform.Camera;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;
using PitLark.Platform.Time;
using PitLark.Platform.UI;

using PitLark.Levels;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Play;

public enum PodState
{
    ROTATION = 0,
    SHOOT = 1,
    REWIND = 2,
}

/// <summary>
/// The claw: it swings under the miner, runs out along the rope when fired, grabs the first item it
/// touches and reels it in. It moves in fixed steps of 1/<see cref="updateRate"/> game seconds, so its
/// speed is the same at every frame rate.
/// </summary>
public class Pod : Component
{
    public static ref Pod? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<Pod?> InstanceLocal = new();

    /// <summary>Due steps beyond this many in one frame are dropped, so a long stall cannot send the claw flying.</summary>
    public const int MAX_STEPS_PER_FRAME = 4;

    /// <summary>
    /// The lesson starts only if a swing step lands within the tolerance of one of these angles, so
    /// they depend on the turn per step. At 1.98 a step, 22 steps from 0 reach 43.56 and 17 steps
    /// the other way reach -33.66; at 2.7 a step the swing passes from 43.2 to 45.9 and misses.
    /// </summary>
    private const float TUTORIAL_ANGLE_A = -33.66f;
    private const float TUTORIAL_ANGLE_B = 43.56f;
    private const float TUTORIAL_ANGLE_TOLERANCE = 0.015f;

    /// <summary>
    /// Turn per step, not per second, with the sign as the direction. Raising updateRate therefore
    /// speeds up the swing, while the run along the rope keeps its speed.
    /// </summary>
    public float _rotateSpeed = 1.5f;
    /// <summary>The claw's speed out and back, in world units a second.</summary>
    public const float CLAW_SPEED = 10f;

    public float _speed = CLAW_SPEED;
    public float _maxAngle = 80f;
    public PodState podState = PodState.ROTATION;
    private float _angle = 0f;
    /// <summary>
    /// Taken off _speed on the way back only: with _speed 10 and a load of 4 the claw returns at 6
    /// units a second. It has to stay below _speed, or the claw never climbs back to _Origin.
    /// </summary>
    private float _slowDown;
    private Vector3 _Origin;
    private int _itemDollar;
    private bool _isWorking = false;
    /// <summary>The claw swings and takes the player's keys (Space and Down fire it).</summary>
    public bool isWorking => _isWorking;
    /// <summary>
    /// Set by the first catch of a trip and cleared in _arrive. It stays set even if the load is
    /// blown up on the way, so after that only a thrown bomb can still be caught.
    /// </summary>
    private bool _flagRod;
    public float leftMargin;
    public float bottomMargin;
    private Rod? _rod;
    private Rod? _previousRod;
    public Transform goldPoint0;
    public Transform goldPoint1;
    public Transform goldPoint2;
    public Animator? playerAni;
    public Animator? clawAni;
    public float limitTouchY = 3f;
    public Transform startPoint;
    private bool _pausedForTutorial;
    /// <summary>
    /// Frame time not yet used up by steps. It is drained while the claw is stopped too, so no
    /// backlog of steps waits for startWorking.
    /// </summary>
    public float dt;
    public float updateRate = 30f;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        _Origin = Transform.Position;
        // Room for a load and a dynamite stick caught over it, so a catch does not grow the claw's child list.
        Transform.ReserveChildren(Transform.ChildCount + 2);
    }

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public override void Start()
    {
        // The lower left corner of the view gives both margins. The left one is compared with the
        // absolute X of the claw, which serves both sides only while the view is centred on X = 0.
        var corner = _getWorldVector3(0, 0);
        bottomMargin = corner.Y;
        leftMargin = MathF.Abs(corner.X);
        var gm = GameManager.instance;
        if (playerAni == null && gm != null)
        {
            var player = gm.getPlayerRef();
            if (player) playerAni = player!.GetComponentInChildren<Animator>(includeInactive: true);
        }
        adjustRotationSpeed();
    }

    public override void Update()
    {
        dt += GameTime.DeltaTime;
        float step = 1f / updateRate;
        int steps = 0;
        // A hair of tolerance keeps frames that divide the step evenly from drifting a step late.
        while (dt >= step - 1e-6f)
        {
            // At 30 steps a second a frame of 0.2 s has six steps due: four run, and the time left
            // for the other two is thrown away here.
            if (steps == MAX_STEPS_PER_FRAME)
            {
                dt = 0f;
                break;
            }
            dt -= step;
            steps++;
            runStep(step);
        }
        // Key and button presses last one frame, and a short frame may have no step due, so input
        // is read here as well. If a step has already fired, podState is no longer ROTATION and
        // the press is not used twice.
        if (podState == PodState.ROTATION) _checkTouch();
    }

    private void runStep(float stepSeconds)
    {
        if (!_isWorking) return;
        switch (podState)
        {
            case PodState.ROTATION:
                _checkTouch();
                _angle += _rotateSpeed;
                // The angle may pass the limit by part of a step before it turns: at 2.7 a step it
                // reaches 81, flips, and the next step brings it to 78.3, inside the limit again.
                if (MathF.Abs(_angle) > _maxAngle) _rotateSpeed = -_rotateSpeed;
                Transform.RotationZ = _angle;
                break;
            case PodState.SHOOT:
            {
                Transform.Position -= Transform.Up * (_speed * stepSeconds);
                var p = Transform.Position;
                // Leaving the view without a catch starts the return with _flagRod unset, which
                // _arrive takes as an empty trip.
                if (MathF.Abs(p.X) > leftMargin || p.Y < bottomMargin) podState = PodState.REWIND;
                break;
            }
            case PodState.REWIND:
                Transform.Position += Transform.Up * ((_speed - _slowDown) * stepSeconds);
                // Only the height is tested. The swing stays well short of a right angle, so
                // moving along Up always gains height, and _arrive then snaps the claw exactly
                // onto _Origin.
                if (Transform.Position.Y >= _Origin.Y) _arrive();
                break;
        }
    }

    // ---- Firing ----

    private void _checkTouch()
    {
        // The flag lets the lesson interrupt play once for this claw, however often the swing
        // passes these angles.
        if (!_pausedForTutorial && Config.isChallengeMode() && Config.maxLevel == 1
            && (MathF.Abs(_angle - TUTORIAL_ANGLE_A) <= TUTORIAL_ANGLE_TOLERANCE || MathF.Abs(_angle - TUTORIAL_ANGLE_B) <= TUTORIAL_ANGLE_TOLERANCE))
        {
            _pausedForTutorial = true;
            var gm = GameManager.instance;
            if (gm != null)
            {
                gm.pauseForAction();
                gm.showTutorialPanel();
            }
        }
        // During the lesson a press must get through even if the claw is stopped, since that press
        // is what ends the lesson.
        if (!_isWorking && !Config.isChallengeTutorial) return;

        if (DeviceInfo.IsMobile)
        {
            if (EventSystem.SelectedControl != null || Input.TouchCount == 0) return;
            if (pointerWorldY() >= limitTouchY) return;
            _endTutorial();
            for (int i = 0; i < Input.TouchCount; i++) _fire();
            return;
        }

        // A key press is never meant for a button, so the fire keys work wherever the pointer rests;
        // a mouse press counts only below the limit line, which keeps clicks on the top bar from firing.
        bool key = Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Down);
        bool click = Input.GetMouseButtonDown(0) && pointerWorldY() < limitTouchY;
        if (!key && !click) return;
        _endTutorial();
        _fire();
    }

    private static float pointerWorldY()
    {
        var cam = Camera.Main;
        // Without a camera the pointer counts as above every limit, so taps and clicks cannot fire
        // but the keys still can.
        if (cam == null) return float.MaxValue;
        var m = Input.MousePosition;
        return cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 0f)).Y;
    }

    /// <summary>The tap that ends the first stage's lesson: the flag clears and play goes on without the panel.</summary>
    internal static void _endTutorial()
    {
        if (!Config.isChallengeTutorial) return;
        Config.isChallengeTutorial = false;
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.continueGame();
        gm.hideTutorialPanel();
    }

    private void _fire()
    {
        podState = PodState.SHOOT;
        if (playerAni != null) playerAni.Play("IdleMan");
        var sound = PlaySound.instance;
        if (sound != null) sound.playShoot();
    }

    // ---- Grabbing ----

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var rod = other.GetComponent<Rod>();
        if (rod == null) return;
        string kind = other.GameObject.Tag;
        if (!isItemKind(kind)) return;
        bool isBomb = kind == Config.TAG_BOOM_FLY;
        // One item per trip, and none on the way back. The thrown bomb is the exception, because
        // it is meant to meet a claw that is already reeling in a load.
        if ((podState == PodState.REWIND || _flagRod) && !isBomb) return;

        _flagRod = true;
        _rod = rod;
        // The bomb replaces the load it hits. This has to come before _previousRod is overwritten,
        // or the bomb would destroy itself.
        if (isBomb && _previousRod) GameObject.Destroy(_previousRod!.GameObject);
        _previousRod = rod;

        if (kind == Config.TAG_BOOM)
        {
            // With the claw's own tag an exploded item matches no case in _placeLoad, so it gets
            // no boost or catch sound, and isAvailableToFlyBoom refuses another bomb for it. The
            // same holds for the thrown bomb below.
            rod.Tag = Tag;
            var p = rod.Transform.Position;
            ((Boom)rod).Bang(p.X, p.Y);
        }
        else if (isBomb)
        {
            rod.Tag = Tag;
            var bomb = (ItemBombFly)rod;
            bomb.stopFlying();
            var p = rod.Transform.Position;
            bomb.Bang(p.X, p.Y);
        }
        else
        {
            rod.setCatched();
        }
        // A blast may have taken the claw's own load with it.
        if (!rod) return;

        rod.Transform.SetParent(Transform);
        var gm = GameManager.instance;
        _slowDown = gm != null && gm.isSuperStrong ? gm.superStrongSlowDownVal : rod.slowDown;
        // Must be set before _placeLoad, which raises this copy when a boost applies and leaves
        // rod.dollar at its base value.
        _itemDollar = rod.dollar;
        _placeLoad(rod, rod.Tag);
        if (rod.isHiddenItem) rod.showMe();

        podState = PodState.REWIND;
        if (clawAni != null) clawAni.Play("ClawHold");
        var sound = PlaySound.instance;
        if (sound != null) sound.playPullUp();
    }

    private static bool isItemKind(string kind) => kind is Config.TAG_GOLD or Config.TAG_ROCK or Config.TAG_DIAMOND
        or Config.TAG_MOUSE or Config.TAG_MOUSE_DIAMOND or Config.TAG_MYSTERYBOX or Config.TAG_BOOM or Config.TAG_BOOM_FLY;

    private void _placeLoad(Rod rod, string kind)
    {
        var sound = PlaySound.instance;
        Transform? anchor = goldPoint1;
        AudioChoice play = AudioChoice.None;
        switch (kind)
        {
            case Config.TAG_GOLD:
                // Chosen by the base value, before any boost. Gold of any other value is not moved
                // to an anchor and makes no catch sound, but is still boosted and paid.
                switch (rod.dollar)
                {
                    case 50: anchor = goldPoint0; play = AudioChoice.Gold; break;
                    case 100: anchor = goldPoint1; play = AudioChoice.Gold; break;
                    case 250: anchor = goldPoint2; play = AudioChoice.Gold; break;
                    case 500:
                    case 1000: anchor = goldPoint2; play = AudioChoice.Diamond; break;
                    default: anchor = null; break;
                }
                if (Config.isItemBoostGold) _itemDollar = boosted(_itemDollar, Payouts.GOLD_BOOST);
                break;
            case Config.TAG_DIAMOND:
            case Config.TAG_MOUSE_DIAMOND:
                anchor = goldPoint0;
                play = AudioChoice.Diamond;
                if (Config.isItemBoostDiamond) _itemDollar = boosted(_itemDollar, Payouts.DIAMOND_BOOST);
                break;
            case Config.TAG_ROCK:
            case Config.TAG_MOUSE:
                anchor = goldPoint1;
                play = AudioChoice.Rock;
                if (Config.isItemBoostRock) _itemDollar = boosted(_itemDollar, Payouts.ROCK_BOOST);
                break;
            case Config.TAG_MYSTERYBOX:
                anchor = goldPoint1;
                // The sound follows the base value: a bag of 300 plays the gold sound even when
                // the lucky leaf doubles it to 600.
                bool moneyBag = rod is MysteryBox box && box.boxType == MysteryType.GOLD && rod.dollar >= 500;
                play = moneyBag ? AudioChoice.Diamond : AudioChoice.Gold;
                if (rod is MysteryBox bag && bag.isMoneyBag && Config.isItemLucky)
                {
                    _itemDollar = bag.payout(lucky: true);
                    GameManager.instance?._showLuckyIcon();
                }
                break;
        }
        if (anchor != null) rod.Transform.Position = anchor.Position + new Vector3(0f, 0f, 1f);
        if (sound == null) return;
        switch (play)
        {
            case AudioChoice.Gold: sound.playCatchedGold(); break;
            case AudioChoice.Diamond: sound.playCatchedDiamond(); break;
            case AudioChoice.Rock: sound.playCatchedRock(); break;
        }
    }

    private enum AudioChoice { None, Gold, Diamond, Rock }

    /// <summary>Boosts are worked out in single precision and cut to whole dollars (75 × 1.5 pays 112).</summary>
    internal static int boosted(int value, float factor) => Payouts.boosted(value, factor);

    // ---- Arrival ----

    private void _arrive()
    {
        var gm = GameManager.instance;
        var sound = PlaySound.instance;
        if (_flagRod)
        {
            _flagRod = false;
            _slowDown = 0f;
            var held = _rod;
            // The load may have been destroyed on the way up; then nothing is paid. _rod is not
            // cleared after delivery, so test it as a condition, as getLoad does, rather than
            // against null.
            if (held)
            {
                // Bags of dynamite or strength hand over their item instead of money, so their
                // _itemDollar is never paid.
                if (held is MysteryBox box && box.boxType != MysteryType.GOLD)
                {
                    if (gm != null)
                    {
                        switch (box.boxType)
                        {
                            case MysteryType.BOOM2X: gm.processAddNumberOfBomb(2); break;
                            case MysteryType.BOOMB: gm.processAddNumberOfBomb(1); break;
                            case MysteryType.STRENGTH: gm.processItemSuperStrong(); break;
                        }
                    }
                }
                else if (gm != null)
                {
                    gm.addDollar(_itemDollar);
                }
                GameObject.Destroy(held!.GameObject);
                if (sound != null) sound.playScoreAdd();
            }
        }
        else if (sound != null)
        {
            sound.playCatchedRock();
        }

        podState = PodState.ROTATION;
        Transform.Position = _Origin;
        if (playerAni != null) playerAni.Play("StandMan");
        if (clawAni != null) clawAni.Play("Claw");
        if (sound != null) sound.stopPullUp();
        if (gm != null) gm.checkRodWithDelay(1.5f);
    }

    // ---- Operations for the rest of play ----

    public void startWorking()
    {
        _isWorking = true;
        // A claw stopped in mid-trip carries on from its kept state and position; only the
        // animation and the reeling sound that stopWorking ended need starting again.
        if (podState == PodState.ROTATION) return;
        if (playerAni != null) playerAni.Play("IdleMan");
        if (podState == PodState.REWIND)
        {
            var sound = PlaySound.instance;
            if (sound != null) sound.playPullUp();
        }
    }

    public void stopWorking()
    {
        _isWorking = false;
        if (playerAni != null) playerAni.Play("StandMan");
        var sound = PlaySound.instance;
        if (sound != null) sound.stopPullUp();
    }

    public bool getIsWorkingStatus() => _isWorking;

    public void adjustRotationSpeed()
    {
        var settings = ChallengeSetting.instance;
        // With settings the speed is set afresh, so repeated calls agree. Without them each call
        // scales the current speed: 1.5 becomes 2.7, and a second call makes it 4.86.
        _rotateSpeed = settings != null ? settings.podRotationSpeed * 1.8f : _rotateSpeed * 1.8f;
    }

    public void setRotationSpeed(float speedR) => _rotateSpeed = speedR;

    public float getAngle() => _angle;

    /// <summary>
    /// A bomb may be thrown only at a load on its way up that still exists and has not itself
    /// exploded.
    /// </summary>
    public bool isAvailableToFlyBoom() =>
        podState == PodState.REWIND && _rod && _rod!.Tag != Tag;

    /// <summary>
    /// The load is checked when the half second is over, not now, so a claw that holds something by
    /// then keeps its slow-down.
    /// </summary>
    public void setNoSlowDown() => Invoke(nameof(_dropSlowDownIfEmpty), 0.5f);

    private void _dropSlowDownIfEmpty()
    {
        if (!_rod) _slowDown = 0f;
    }

    /// <summary>The claw's rest point, where each trip starts and ends.</summary>
    public Vector3 getOrigin() => _Origin;

    /// <summary>The load of the current trip, or null.</summary>
    public Rod? getLoad() => _rod ? _rod : null;

    public float getSlowDown() => _slowDown;

    public Vector3 _getWorldVector3(int x, int y)
    {
        var cam = Camera.Main;
        // Both margins become 0 in this case, so a fired claw turns back as soon as X leaves 0 or
        // Y falls below 0.
        if (cam == null) return Vector3.Zero;
        return cam.ViewportToWorldPoint(new Vector3(x, y, cam.NearClip));
    }
}
