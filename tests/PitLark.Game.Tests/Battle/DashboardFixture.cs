/*
 * Gives dashboard tests a scripted server, a way to open the screen and short lookups for what it
 * shows. A test normally builds the server, starts the client on its address with startClient, and
 * then calls openDashboard, after which dash and the widget lookups have something to find.
 */
using System.Net;
using PitLark.Game.Battle;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;
using PitLark.Protocol;
using PitLark.Tests.Shared;

namespace PitLark.Game.Tests.Battle;

/// <summary>The battle dashboard "Battle" on the headless host, with the game-server client of the run.</summary>
public abstract class DashboardFixture : BattleFixture
{
    /// <summary>
    /// Throws instead of giving null, so a test that forgot to open the dashboard fails with a
    /// clear message.
    /// </summary>
    protected static BattleCanvasHandler dash => BattleCanvasHandler.instance ?? throw new InvalidOperationException("no dashboard");

    /// <summary>Opens the dashboard and runs its first frames.</summary>
    protected void openDashboard()
    {
        host.Open(ScreenNames.BATTLE);
        host.Step(2);
    }

    protected static bool isShown(GameObject? obj) => obj != null && obj.ActiveInHierarchy;

    /// <summary>
    /// A widget that cannot be found counts as not shown, so a mistyped name also gives false.
    /// </summary>
    protected static bool isShown(string widget) => HeadlessHost.FindWidget(widget) != null;

    protected static UIText textIn(string parent, string child) =>
        HeadlessHost.FindWidget(parent)!.Transform.Find(child)!.GameObject.GetComponent<UIText>()!;

    /// <summary>
    /// The data is inserted as it stands and must already be valid JSON; envelope("{}") is a
    /// success with nothing in it.
    /// </summary>
    protected static string envelope(string data) => "{\"errorcode\":1,\"message\":\"\",\"data\":" + data + "}";

    /// <summary>A scripted game server answering the weekly result, the weekly ranking and battle requests.</summary>
    protected static LoopbackServer scriptedServer(string? weeklyResult = null, string? ranking = null, string? opponent = null) => new()
    {
        Handler = (context, _) =>
        {
            // The leading slash is cut off so that the path can be compared with the WirePaths
            // constants by prefix, whatever ids follow.
            var path = context.Request.Url!.AbsolutePath.TrimStart('/');
            // Replies not given fall back to an empty success, except that a battle request is
            // refused with error code 0.
            string reply = path.StartsWith(WirePaths.GetWeeklyBattleResult, StringComparison.Ordinal) ? weeklyResult ?? envelope("{}")
                : path.StartsWith(WirePaths.GetWeeklyCups, StringComparison.Ordinal) ? ranking ?? envelope("{}")
                : path.StartsWith(WirePaths.GetRecord, StringComparison.Ordinal) ? opponent ?? "{\"errorcode\":0,\"message\":\"no opponent\"}"
                : envelope("{}");
            // Even a refusal travels with status 200; the error code in the body is what tells
            // them apart.
            return LoopbackServer.Reply(context, (int)HttpStatusCode.OK, reply, "application/json");
        },
    };
}
