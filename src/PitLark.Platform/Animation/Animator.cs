using PitLark.Platform.Objects;
using PitLark.Platform.Time;

namespace PitLark.Platform.Animation;

/// <summary>
/// Named animation states and triggers. The state name is also the picture the front end draws for the
/// object (frames advance with <see cref="StateTime"/>). Triggers move to the state the screen data maps them
/// to, or to the state of the trigger's own name.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, string> _transitions = new(StringComparer.Ordinal);
    private double _stateStart;

    public string State { get; private set; } = "";
    public string? LastTrigger { get; private set; }
    public bool Loop { get; set; } = true;

    /// <summary>Game seconds since the current state began.</summary>
    public float StateTime => (float)(GameTime.Time - _stateStart);

    public event Action<string>? StateChanged;

    public Animator WithState(string state)
    {
        State = state;
        _stateStart = GameTime.Time;
        return this;
    }

    public Animator MapTrigger(string trigger, string state)
    {
        _transitions[trigger] = state;
        return this;
    }

    public void Play(string state)
    {
        if (State == state) return;
        State = state;
        _stateStart = GameTime.Time;
        StateChanged?.Invoke(state);
    }

    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        Play(_transitions.TryGetValue(trigger, out var s) ? s : trigger);
    }
}
