namespace PitLark.Game.Play;

// Calls into the battle recorder, the battle displays and the game-server client, which live outside the
// mining play. Each fills its slot while it is the live instance; an empty slot, or one whose owning component
// has ended, is skipped.
public partial class GameManager
{
    /// <summary>The battle recorder: <c>startRecord</c>, <c>addVal(dollar, ruby)</c>, <c>endRecord</c>.</summary>
    public static Action<int>? recorderStartRecordHook;
    public static Action<int, int>? recorderAddValHook;
    public static Action? recorderEndRecordHook;

    /// <summary>The battle status display's <c>setMyDollar</c>.</summary>
    public static Action<int>? battleSetMyDollarHook;

    /// <summary>The battle result screen's <c>showResult</c>.</summary>
    public static Action? battleEndShowResultHook;

    /// <summary>The game-server client's <c>apiURL</c>; while it is empty, <see cref="serverBaseAddress"/> is used.</summary>
    public static Func<string?>? accountApiUrlHook;

    /// <summary>
    /// The game server's base address (the request path is appended to it), set by the host from its
    /// settings. Empty means no server: no score report is sent.
    /// </summary>
    public static string serverBaseAddress = "";
}
