/*
 * Checks how long a quitting game waits for web requests that are still under way. SendThenQuit
 * posts a form, runs a script that quits at once and times the run, while a RawHttpServer plays
 * the slow or silent server. The tests then compare the time, the outstanding requests and the log
 * line.
 */
using System.Diagnostics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Web;

/// <summary>A game that quits while a request is under way: the host gives it a bounded time.</summary>
public class ExitWaitTests
{
    private static (GameRuntime Rt, Log Log, TimeSpan Took, long Frames) SendThenQuit(string url, Action<WebReply> onSuccess)
    {
        var log = Log.Captured();
        var rt = new GameRuntime(new MemorySettingsStore(), log);
        var runner = new ScriptRunner(["quit"], 0, new StringWriter(), new StringWriter());
        // Sent before the host runs, so the request is already under way when the script quits.
        WebClient.For(rt).PostForm(url, [new("username", "bob"), new("star", "13")], onSuccess, f => log.Error(f.ToString()));
        var clock = Stopwatch.StartNew();
        var frames = new HeadlessHost(rt).Run(runner);
        return (rt, log, clock.Elapsed, frames);
    }

    [Fact]
    public void A_slow_server_still_receives_the_upload_and_its_reply_is_handled_before_the_run_ends()
    {
        using var slow = new RawHttpServer(RawHttpServer.Reply("200 OK", """{"status":true}"""), replyDelay: TimeSpan.FromSeconds(1));
        WebReply? reply = null;

        var (rt, log, took, frames) = SendThenQuit(slow.Url + "/api.php?p=set_star", r => reply = r);

        Assert.Equal(1, frames);
        Assert.NotNull(reply);
        Assert.EndsWith("username=bob&star=13", slow.Requests.Single());
        Assert.Equal(0, WebClient.For(rt).Outstanding);
        // The clock starts just after the request is sent, so the measured time may fall slightly
        // short of the one-second delay; hence 0.9.
        Assert.InRange(took, TimeSpan.FromSeconds(0.9), ExitWait.Limit);
        Assert.Contains(log.Lines, l => l.StartsWith("exit: ") && l.EndsWith("for 1 web request(s); 0 still pending"));
    }

    [Fact]
    public void A_server_that_never_answers_ends_the_wait_after_three_seconds()
    {
        using var silent = new RawHttpServer(null);
        var handled = false;

        var (rt, log, took, _) = SendThenQuit(silent.Url + "/api.php?p=set_star", _ => handled = true);

        Assert.False(handled);
        Assert.Single(silent.Requests);
        // The abandoned request still counts as outstanding, which agrees with the pending count
        // in the log line.
        Assert.Equal(1, WebClient.For(rt).Outstanding);
        Assert.InRange(took, ExitWait.Limit, ExitWait.Limit + TimeSpan.FromSeconds(2));
        Assert.Contains(log.Lines, l => l.StartsWith("exit: waited 3.") && l.EndsWith("1 still pending"));
    }

    [Fact]
    public void Nothing_under_way_ends_at_once_without_a_line()
    {
        var log = Log.Captured();
        var rt = new GameRuntime(new MemorySettingsStore(), log);
        WebClient.For(rt);

        // The client has sent nothing, so the wait returns 0 and leaves the log empty.
        Assert.Equal(0, ExitWait.ForWebRequests(rt));
        Assert.Empty(log.Lines);
    }
}
