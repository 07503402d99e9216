using PitLark.Platform.Hosting;
namespace PitLark.Platform.Net;

/// <summary>
/// Whether the game server answers, as its replies last said, and whether online play has been asked for yet.
/// A host whose server starts on demand (one run inside the game) installs its start with <see cref="StartOnDemand"/>:
/// until something online is needed (<see cref="Need"/>) nothing is sent to it and the status reads offline.
/// Everything here runs on the frame thread; replies are reported as they are delivered.
/// </summary>
public static class GameServerStatus
{
    private static ref Action? _start => ref StartLocal.Ref;
    private static readonly EngineLocal<Action?> StartLocal = new();
    private static ref List<Action>? _whenStarted => ref WhenStartedLocal.Ref;
    private static readonly EngineLocal<List<Action>?> WhenStartedLocal = new();

    /// <summary>Online play has been asked for (always, when the server runs elsewhere).</summary>
    public static bool Started { get => StartedLocal.Value; private set => StartedLocal.Value = value; }
    private static readonly EngineLocal<bool> StartedLocal = new(() => true);

    /// <summary>What the last reply said: true when the server answered, false when it did not, null before any reply.</summary>
    public static bool? Answers { get => AnswersLocal.Value; private set => AnswersLocal.Value = value; }
    private static readonly EngineLocal<bool?> AnswersLocal = new();

    /// <summary>The server has been asked for and its last reply came from it.</summary>
    public static bool IsOnline => Started && Answers == true;

    /// <summary>Raised when <see cref="Started"/> or <see cref="Answers"/> change.</summary>
    public static event Action? Changed
    {
        add => ChangedLocal.Ref += value;
        remove => ChangedLocal.Ref -= value;
    }
    private static readonly EngineLocal<Action?> ChangedLocal = new();

    /// <summary>The server starts only when <see cref="Need"/> is first called; <paramref name="start"/> brings it up.</summary>
    public static void StartOnDemand(Action start)
    {
        ArgumentNullException.ThrowIfNull(start);
        _start = start;
        Started = false;
        Answers = null;
    }

    /// <summary>Online play is needed now: the server is started if it waits to be, and what waited for it runs.</summary>
    public static void Need()
    {
        if (Started) return;
        Started = true;
        var start = _start;
        _start = null;
        start?.Invoke();
        var waiting = _whenStarted;
        _whenStarted = null;
        if (waiting != null)
            foreach (var action in waiting) action();
        ChangedLocal.Value?.Invoke();
    }

    /// <summary>Runs <paramref name="action"/> now when online play has been asked for, else once it is.</summary>
    public static void WhenStarted(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Started) action();
        else (_whenStarted ??= new List<Action>()).Add(action);
    }

    /// <summary>
    /// A reply of the server (or its failure): an answer from it, even a refusal, means it is there; no connection,
    /// a time-out, or a gateway's error (5xx) means it is not.
    /// </summary>
    public static void Report(HttpResponse response) => Report(AnsweredBy(response));

    public static void Report(bool answered)
    {
        if (Answers == answered) return;
        Answers = answered;
        ChangedLocal.Value?.Invoke();
    }

    public static bool AnsweredBy(HttpResponse response) => response.StatusCode is >= 200 and < 500;

    /// <summary>Back to a server that runs elsewhere and has not replied yet; for host restarts and tests.</summary>
    public static void Reset()
    {
        _start = null;
        _whenStarted = null;
        Started = true;
        Answers = null;
        ChangedLocal.Value = null;
    }
}
