using System.Numerics;
using PitLark.Game.Play;

namespace PitLark.Game.Bot;

/// <summary>What the bot does with its hands on the coming frame.</summary>
public enum BotMove
{
    NONE,
    FIRE,
    DYNAMITE,
    SKILL_ROCK,
    SKILL_GOLD,
    SKILL_DIAMOND,
}

/// <summary>How the bot plays: what it may use and how well it aims.</summary>
public sealed class BotOptions
{
    public bool useDynamite = true;
    public bool useSkills = true;
    /// <summary>1 always takes the best shot; below 1 the bot picks at random (by its seed) among shots at least this good.</summary>
    public float skill = 1f;
    /// <summary>What the bot guesses a mystery bag holds, since it cannot see inside.</summary>
    public float bagWorth = 150f;
    /// <summary>Money a stick of dynamite is kept for: a throw must save more than this.</summary>
    public float stickWorth = 40f;
    /// <summary>Share of the estimated claw earnings the bot trusts when it weighs a skill.</summary>
    public float projectionTrust = 0.8f;
    public int seed = 1;
}

/// <summary>
/// Plays a level as a player would, through the player's own input: it watches where the rope points and
/// where it will point over the next swing, works out what the claw would meet first on each of those lines,
/// how long the trip would take at the claw's real speed against the clock, and fires when the best shot
/// (most money per second, rocks only when they clear the way to something better) comes round. It throws
/// dynamite on a slow, worthless load when the time saved is worth more than what the blast costs, and uses a
/// skill when the claw alone would miss the target. It never moves the claw or an item itself.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>Swing steps looked ahead: a little more than one full swing at the widest limit.</summary>
    private const int LOOKAHEAD_STEPS = 150;
    /// <summary>Seconds the bot allows for the swing to come back to a line it shot along.</summary>
    private const float REAIM_SECONDS = 1f;
    private const float SKILL_CHECK_SECONDS = 2f;

    private readonly BotOptions _options;
    private uint _rng;

    private readonly float[] _angles = new float[LOOKAHEAD_STEPS + 1];
    private readonly float[] _steps = new float[LOOKAHEAD_STEPS + 1];
    private readonly float[] _rates = new float[LOOKAHEAD_STEPS + 1];
    private readonly int[] _hits = new int[LOOKAHEAD_STEPS + 1];

    // Shots that did not bring what they were aimed at: the model was wrong there, so the bot does not repeat them.
    private const int FAILED_SHOTS = 16;
    private readonly Rod?[] _failedRods = new Rod?[FAILED_SHOTS];
    private readonly float[] _failedAngles = new float[FAILED_SHOTS];
    private int _failedNext;
    private Rod? _shotRod;
    private Rod? _bombedLoad;
    private float _shotAngle;

    private const int IDLE_STEPS = 6;

    // Resting items met on each line of the swing's lattice of angles, for the current plan.
    private const int LATTICE_SIZE = 256, LATTICE_ORIGIN = 128;
    private readonly ClawGeometry.Probe[] _resting = new ClawGeometry.Probe[LATTICE_SIZE];
    private readonly int[] _latticeStamps = new int[LATTICE_SIZE];
    private int _latticeStamp;
    private int _walkers;
    private int _idleSteps;

    private Rod? _planTarget;
    private float _planAngle, _planStep;
    private int _planStepsLeft = -1;
    private float _lastAngle = float.NaN;
    private float _nextSkillCheck;
    private float _clock;

    /// <summary>Money per second of the best shot the bot last found: what a second of claw time is worth now.</summary>
    public float currentRate { get; private set; }
    public int shots { get; private set; }

    /// <summary>The item the last shot was aimed at, the seconds its trip was expected to take and its rate.</summary>
    public BotItem lastShotTarget { get; private set; }
    public float lastShotSeconds { get; private set; }
    public float lastShotAngle { get; private set; }
    public int dynamiteThrown { get; private set; }
    public int skillsUsed { get; private set; }

    public AutoPlayer(BotOptions? options = null)
    {
        _options = options ?? new BotOptions();
        _rng = (uint)_options.seed * 2654435761u + 1u;
    }

    public BotOptions options => _options;

    /// <summary>Forgets the plan (a new level or screen).</summary>
    public void reset()
    {
        _planTarget = null;
        _planStepsLeft = -1;
        _lastAngle = float.NaN;
        _shotRod = null;
        _bombedLoad = null;
        _idleSteps = 0;
        Array.Clear(_failedRods);
        _nextSkillCheck = 0f;
        currentRate = 0f;
    }

    /// <summary>
    /// Decides the move for the coming frame from what the view shows. <paramref name="clock"/> is the game
    /// time in seconds, used only to pace the rarer checks.
    /// </summary>
    public BotMove think(BotView v, float clock)
    {
        _clock = clock;
        if (!v.playing) return BotMove.NONE;
        if (_options.useSkills && clock >= _nextSkillCheck)
        {
            _nextSkillCheck = clock + SKILL_CHECK_SECONDS;
            var skillMove = considerSkill(v);
            if (skillMove != BotMove.NONE)
            {
                skillsUsed++;
                _planTarget = null;
                return skillMove;
            }
        }
        switch (v.state)
        {
            case PodState.ROTATION:
                return aim(v);
            case PodState.REWIND:
                _planTarget = null;
                checkShot(v);
                if (_options.useDynamite && considerDynamite(v))
                {
                    dynamiteThrown++;
                    return BotMove.DYNAMITE;
                }
                return BotMove.NONE;
            default:
                _planTarget = null;
                return BotMove.NONE;
        }
    }

    // ---- aiming ----

    /// <summary>The swing angles a press would shoot at if made now (index 0) or after k more claw steps.</summary>
    private int predictSwing(BotView v, int count)
    {
        float a = v.angle, s = v.rotateStep;
        // A press now shoots after the steps the coming frame runs.
        for (int i = 0; i < v.stepsNextFrame; i++) advance(ref a, ref s, v.maxAngle);
        for (int k = 0; k <= count; k++)
        {
            _angles[k] = a;
            _steps[k] = s;
            advance(ref a, ref s, v.maxAngle);
        }
        return count;
    }

    private static void advance(ref float angle, ref float step, float max)
    {
        angle += step;
        if (MathF.Abs(angle) > max) step = -step;
    }

    private BotMove aim(BotView v)
    {
        bool stepped = v.angle != _lastAngle;
        _lastAngle = v.angle;
        if (stepped && _idleSteps > 0) _idleSteps--;
        if (_planTarget != null && stepped) _planStepsLeft--;

        if (_planTarget != null && _planTarget && _planStepsLeft >= 0)
        {
            if (_planStepsLeft > 0) return BotMove.NONE;
            predictSwing(v, 0);
            if (MathF.Abs(_angles[0] - _planAngle) < 1e-3f && MathF.Sign(_steps[0]) == MathF.Sign(_planStep))
            {
                v.ensureItems();
                int hit = ClawGeometry.firstHit(v, _angles[0], 0f, -1, out _, out bool sure);
                if (hit >= 0 && sure && v.items[hit].rod == _planTarget)
                {
                    _planTarget = null;
                    return fire(v, hit, _angles[0], 0f);
                }
            }
        }
        return plan(v);
    }

    /// <summary>Scores every line of the coming swing and either fires now or remembers when to.</summary>
    /// <summary>Swings scored so far (each one costs a look at every line of a swing).</summary>
    public int plans { get; private set; }

    private BotMove plan(BotView v)
    {
        _planTarget = null;
        if (_idleSteps > 0) return BotMove.NONE;
        plans++;
        v.ensureItems();
        _walkers = 0;
        for (int i = 0; i < v.count; i++)
            if (v.items[i].isMouse && v.items[i].velocityX != 0f && !v.items[i].caught) _walkers++;
        int period = (int)MathF.Ceiling(4f * v.maxAngle / MathF.Max(0.01f, MathF.Abs(v.rotateStep))) + 2;
        int count = Math.Min(LOOKAHEAD_STEPS, period);
        predictSwing(v, count);

        float best = 0f;
        int bestK = -1;
        float fallbackTime = float.MaxValue;
        int fallbackK = -1;
        // The swing crosses each line twice a period: what rests on a line is worked out once per line.
        float lattice = MathF.Max(1e-3f, MathF.Abs(v.rotateStep));
        _latticeStamp++;
        for (int k = 0; k <= count; k++)
        {
            _rates[k] = 0f;
            float delay = k * v.stepSeconds;
            int line = LATTICE_ORIGIN + (int)MathF.Round((_angles[k] - _angles[0]) / lattice);
            if ((uint)line >= LATTICE_SIZE) line = -1;
            ClawGeometry.Probe probe;
            bool known = line >= 0 && _latticeStamps[line] == _latticeStamp;
            var path = known && _walkers == 0 ? default : new ClawGeometry.Line(v, _angles[k]);
            if (known) probe = _resting[line];
            else
            {
                probe = ClawGeometry.probe(v, path, 0f, -1, ClawGeometry.Movers.RESTING);
                if (line >= 0)
                {
                    _resting[line] = probe;
                    _latticeStamps[line] = _latticeStamp;
                }
            }
            if (_walkers > 0) probe.merge(ClawGeometry.probe(v, path, delay, -1, ClawGeometry.Movers.WALKING));
            int hit = probe.best;
            bool sure = probe.sure;
            float distance = probe.distance;
            _hits[k] = hit;
            // A line whose first touch is too close to call is no line to count on.
            if (hit < 0 || !sure) continue;
            ref var it = ref v.items[hit];
            if (failedBefore(it.rod, _angles[k])) continue;
            float slow = v.slowFor(it.slowDown);
            float total = delay + ClawGeometry.tripSteps(v, distance, slow) * v.stepSeconds;
            if (total > v.timeLeft - 2f * v.stepSeconds) continue;
            float worth = shotWorth(v, hit);
            if (worth <= 0f)
            {
                // Nothing of worth on this line: only a way to empty the field when nothing better is left.
                if (total < fallbackTime) (fallbackTime, fallbackK) = (total, k);
                continue;
            }
            float rate = worth / total;
            if ((worth < 100f || it.kind is BotItemKind.ROCK or BotItemKind.MOUSE) && probe.second >= 0)
            {
                // A cheap catch that clears the way to something better behind it on the same line.
                int next = probe.second;
                float w2 = shotWorth(v, next);
                float total2 = total + REAIM_SECONDS
                    + ClawGeometry.tripSteps(v, probe.secondT, v.slowFor(v.items[next].slowDown)) * v.stepSeconds;
                if (w2 > 0f && total2 <= v.timeLeft && (worth + w2) / total2 > rate) rate = (worth + w2) / total2;
            }
            _rates[k] = rate;
            if (rate > best)
            {
                best = rate;
                bestK = k;
            }
        }
        currentRate = best;

        int chosen = bestK;
        if (chosen >= 0 && _options.skill < 1f) chosen = pickNear(count, best * _options.skill);
        if (chosen < 0)
        {
            // Only worthless things are left in reach: clear them so the level can end.
            if (fallbackK < 0 || v.money < v.target && anyWorthLeft(v))
            {
                // Nothing to shoot at on this swing: look again a few steps on, not every frame.
                _idleSteps = IDLE_STEPS;
                return BotMove.NONE;
            }
            chosen = fallbackK;
        }
        if (chosen == 0) return fire(v, _hits[0], _angles[0], 0f);
        _planTarget = v.items[_hits[chosen]].rod;
        _planAngle = _angles[chosen];
        _planStep = _steps[chosen];
        _planStepsLeft = chosen;
        return BotMove.NONE;
    }

    private void checkShot(BotView v)
    {
        if (_shotRod is null) return;
        if (!ReferenceEquals(v.held, _shotRod))
        {
            _failedRods[_failedNext] = _shotRod;
            _failedAngles[_failedNext] = _shotAngle;
            _failedNext = (_failedNext + 1) % FAILED_SHOTS;
            failedShots++;
        }
        _shotRod = null;
    }

    private bool failedBefore(Rod rod, float angle)
    {
        for (int i = 0; i < FAILED_SHOTS; i++)
            if (ReferenceEquals(_failedRods[i], rod) && MathF.Abs(_failedAngles[i] - angle) < 0.01f) return true;
        return false;
    }

    /// <summary>Shots that brought something other than what they were aimed at.</summary>
    public int failedShots { get; private set; }

    private BotMove fire(BotView v, int hit, float angle, float delay)
    {
        shots++;
        _shotRod = v.items[hit].rod;
        _shotAngle = angle;
        lastShotTarget = v.items[hit];
        lastShotAngle = angle;
        ClawGeometry.firstHit(v, angle, delay, -1, out float distance, out _);
        lastShotSeconds = ClawGeometry.tripSteps(v, distance, v.slowFor(v.items[hit].slowDown)) * v.stepSeconds;
        return BotMove.FIRE;
    }

    private int pickNear(int count, float threshold)
    {
        int n = 0;
        for (int k = 0; k <= count; k++) if (_rates[k] >= threshold && _rates[k] > 0f) n++;
        if (n == 0) return -1;
        int pick = (int)(nextRandom() % (uint)n);
        for (int k = 0; k <= count; k++)
        {
            if (!(_rates[k] >= threshold && _rates[k] > 0f)) continue;
            if (pick-- == 0) return k;
        }
        return -1;
    }

    private uint nextRandom()
    {
        // xorshift32: the bot's choices repeat exactly for a seed.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x == 0 ? 1u : x;
        return _rng;
    }

    private static bool anyWorthLeft(BotView v)
    {
        for (int i = 0; i < v.count; i++)
            if (!v.items[i].caught && v.items[i].worth > 0f) return true;
        return false;
    }

    /// <summary>What bringing this item up is worth; a barrel costs what its blast destroys.</summary>
    private static float shotWorth(BotView v, int index)
    {
        ref var it = ref v.items[index];
        if (it.kind == BotItemKind.BARREL) return -blastLoss(v, it.position, 2.5f, keepBags: false, index);
        if (it.kind == BotItemKind.OTHER) return 0f;
        return it.worth;
    }

    /// <summary>Worth of what a blast at <paramref name="at"/> destroys, barrels it sets off included (one level deep).</summary>
    private static float blastLoss(BotView v, Vector2 at, float radius, bool keepBags, int skip)
    {
        float loss = 0f;
        for (int i = 0; i < v.count; i++)
        {
            ref var it = ref v.items[i];
            if (it.caught || i == skip) continue;
            float r = radius + it.radius;
            if (Vector2.DistanceSquared(it.position, at) > r * r) continue;
            if (it.kind == BotItemKind.BARREL)
            {
                loss += 0.5f * chainLoss(v, it.position, i);
                continue;
            }
            if (it.kind == BotItemKind.MYSTERY_BOX && keepBags) continue;
            if (it.kind == BotItemKind.OTHER) continue;
            loss += MathF.Max(0f, it.worth);
        }
        return loss;
    }

    private static float chainLoss(BotView v, Vector2 at, int skip)
    {
        float loss = 0f;
        for (int i = 0; i < v.count; i++)
        {
            ref var it = ref v.items[i];
            if (it.caught || i == skip || it.kind is BotItemKind.BARREL or BotItemKind.OTHER) continue;
            float r = 2.5f + it.radius;
            if (Vector2.DistanceSquared(it.position, at) <= r * r) loss += MathF.Max(0f, it.worth);
        }
        return loss;
    }

    // ---- dynamite ----

    /// <summary>A load worth this much or more is never blown up: dynamite is for rocks and the like.</summary>
    private const float WORTHLESS_LOAD = 100f;

    private bool considerDynamite(BotView v)
    {
        if (!v.canThrowBomb || v.sticks <= 0 || v.held == null) return false;
        // One stick per load: the first is still on its way down the rope.
        if (ReferenceEquals(v.held, _bombedLoad)) return false;
        var heldKind = FieldReader.kindOf(v.held.Tag);
        if (heldKind == BotItemKind.MYSTERY_BOX || FieldReader.moneyOf(v.held, heldKind) >= WORTHLESS_LOAD) return false;
        float reel = MathF.Max(0.05f, v.speed - v.loadSlowDown);
        var toOrigin = v.origin - v.clawPosition;
        float remaining = toOrigin.Length();
        float timeNow = remaining / reel;
        if (timeNow < 0.6f) return false;

        var up = remaining > 1e-4f ? toOrigin / remaining : Vector2.UnitY;
        float gap = MathF.Max(0f, Vector2.Distance(v.bombStart, v.clawPosition) - v.bombRadius - v.triggerRadius);
        float meet = gap / (v.bombSpeed + reel);
        var meetAt = v.clawPosition + up * (reel * meet);
        float after = MathF.Max(0f, remaining - reel * meet) / MathF.Max(0.05f, v.speed - v.slowFor(v.bombSlowDown));
        float saved = timeNow - meet - after - v.stepSeconds;
        if (saved <= 0.3f) return false;
        // What a second is worth: half the best shot in sight, since the best one is not there every time.
        float rate = MathF.Max(0.5f * currentRate, MathF.Max(0f, v.target - v.money) / MathF.Max(1f, v.timeLeft));
        float usable = MathF.Min(saved, MathF.Max(0f, v.timeLeft - meet - after));
        if (usable * rate <= _options.stickWorth) return false;
        v.ensureItems();
        if (v.heldIndex < 0) return false;
        ref var load = ref v.items[v.heldIndex];
        if (load.worth >= WORTHLESS_LOAD) return false;
        float loss = MathF.Max(0f, load.worth) + blastLoss(v, meetAt, 2f, keepBags: true, v.heldIndex);
        if (usable * rate <= loss + _options.stickWorth) return false;
        _bombedLoad = v.held;
        return true;
    }

    // ---- skills ----

    private BotMove considerSkill(BotView v)
    {
        int missing = v.target - v.money;
        if (missing <= 0) return BotMove.NONE;
        v.ensureItems();
        float projected = _options.projectionTrust * projectEarnings(v, v.timeLeft, BotItemKind.OTHER);
        if (projected >= missing) return BotMove.NONE;

        BotMove chosen = BotMove.NONE;
        float chosenSum = float.MaxValue, largest = 0f;
        BotMove largestMove = BotMove.NONE;
        consider(BotMove.SKILL_GOLD, BotItemKind.GOLD, v.goldCharges);
        consider(BotMove.SKILL_DIAMOND, BotItemKind.DIAMOND, v.diamondCharges);
        consider(BotMove.SKILL_ROCK, BotItemKind.ROCK, v.rockCharges);
        if (chosen != BotMove.NONE) return chosen;
        // None is enough alone: the biggest sweep now, and the rest is weighed again later.
        return largestMove;

        void consider(BotMove move, BotItemKind kind, int charges)
        {
            if (charges <= 0) return;
            float sum = sweepSum(v, kind);
            if (sum <= 0f) return;
            float rest = _options.projectionTrust * projectEarnings(v, v.timeLeft, kind);
            if (sum + rest >= missing && sum < chosenSum)
            {
                chosenSum = sum;
                chosen = move;
            }
            // A rock sweep is worth little by itself; it only ever counts as part of a win.
            if (kind != BotItemKind.ROCK && sum > largest)
            {
                largest = sum;
                largestMove = move;
            }
        }
    }

    private static bool swept(BotItemKind sweep, BotItemKind kind) => sweep switch
    {
        BotItemKind.GOLD => kind == BotItemKind.GOLD,
        BotItemKind.DIAMOND => kind is BotItemKind.DIAMOND or BotItemKind.MOUSE_DIAMOND,
        BotItemKind.ROCK => kind == BotItemKind.ROCK,
        _ => false,
    };

    /// <summary>Money a sweep of one kind pays: the items' base values summed, then the boost on the sum.</summary>
    private static float sweepSum(BotView v, BotItemKind kind)
    {
        float sum = 0f;
        for (int i = 0; i < v.count; i++)
            if (swept(kind, v.items[i].kind)) sum += v.items[i].money;
        return sum;
    }

    /// <summary>
    /// Money the claw alone could still bring up in <paramref name="seconds"/>, trip after trip taking the best
    /// money per second straight at an item, with <paramref name="gone"/>'s kind already swept away.
    /// </summary>
    private float projectEarnings(BotView v, float seconds, BotItemKind gone)
    {
        Span<bool> taken = v.count <= 256 ? stackalloc bool[v.count] : new bool[v.count];
        for (int i = 0; i < v.count; i++)
            taken[i] = v.items[i].caught || swept(gone, v.items[i].kind);
        float used = 0f, money = 0f;
        for (int trip = 0; trip < 40; trip++)
        {
            int best = -1;
            float bestRate = 0f, bestTime = 0f;
            for (int target = 0; target < v.count; target++)
            {
                if (taken[target] || v.items[target].worth <= 0f || v.items[target].kind == BotItemKind.BARREL) continue;
                var to = v.items[target].position - v.origin;
                float angle = MathF.Atan2(to.X, -to.Y) * (180f / MathF.PI);
                int hit = ClawGeometry.firstHitAmong(v, angle, taken, out float distance);
                if (hit < 0 || v.items[hit].worth <= 0f || v.items[hit].kind == BotItemKind.BARREL) continue;
                float time = REAIM_SECONDS + ClawGeometry.tripSteps(v, distance, v.slowFor(v.items[hit].slowDown)) * v.stepSeconds;
                if (used + time > seconds) continue;
                float rate = v.items[hit].money / time;
                if (rate > bestRate) (best, bestRate, bestTime) = (hit, rate, time);
            }
            if (best < 0) break;
            taken[best] = true;
            used += bestTime;
            money += v.items[best].money;
        }
        return money;
    }
}
