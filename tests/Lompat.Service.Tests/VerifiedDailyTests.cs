/*
 * Checks the service's verification of daily runs from end to end: a bot plays a real climb, the
 * recording goes out as a form field over HTTP, and the tests look at the reply, the board and the
 * verifier's counters. The fixtures turn verification on and give the day from the service's
 * clock; a test then takes a fresh guest, records a run, perhaps spoils a copy of it, and posts
 * it. xUnit gives a test class its own fixture, so the load test and the ghost test have a service
 * and a board to themselves. Tests of one class share today's board, which limits what they may
 * post.
 */
using System.Buffers.Text;
using System.Net;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Runs;
using Microsoft.Extensions.DependencyInjection;

namespace Lompat.Service.Tests;

/// <summary>A service that verifies daily runs, on two workers.</summary>
public class VerifyingFixture : SqliteFixture
{
    /// <summary>
    /// The options object is replaced whole, not adjusted. The override in ShortQueueFixture does
    /// not call this one, so it has to set Verify again itself.
    /// </summary>
    protected override void Configure(ServiceOptions options) =>
        options.DailyRuns = new DailyRunOptions { Verify = true, Workers = 2 };

    public DailyRunVerifier Verifier => App.Services.GetRequiredService<DailyRunVerifier>();

    /// <summary>
    /// Taken from the fixture's clock, not the machine's, because the day in a recording and in the
    /// form has to be the one the service believes in.
    /// </summary>
    public DateOnly Today => DateOnly.FromDateTime(Clock.GetUtcNow().UtcDateTime);

    /// <summary>A real climb of today by the bot that runs into an enemy (a short game with its game over).</summary>
    public RunRecording Run(int seed = 3, int hat = 0) => RunBot.Record(Today, seed, seekEnemies: true, hat: hat);
}

/// <summary>A service whose queue holds only a few runs at once, with one worker.</summary>
public sealed class ShortQueueFixture : VerifyingFixture
{
    /// <summary>
    /// Eight places and one worker are few enough for the load test's thousand simultaneous posts
    /// to overflow the queue, which is what brings out the busy replies.
    /// </summary>
    protected override void Configure(ServiceOptions options) =>
        options.DailyRuns = new DailyRunOptions { Verify = true, Workers = 1, QueueLength = 8 };
}

public sealed class VerifiedDailyTests(VerifyingFixture fixture) : IClassFixture<VerifyingFixture>
{
    /// <summary>
    /// The score is passed apart from the recording so that a test can make the two disagree. A
    /// null run leaves the field out of the form altogether, which is the "no run" case; a null day
    /// means today.
    /// </summary>
    private Task<Reply<User>> PostAsync((User User, string Token) who, string score, string? run, string? day = null)
    {
        var fields = new List<(string, string)> { ("username", who.User.username), ("day", day ?? DailyBoards.Format(fixture.Today)), ("score", score) };
        if (run is not null)
        {
            fields.Add((FormFields.Run, run));
        }

        return fixture.Api.PostAsync<User>("set_daily", who.Token, fields.ToArray());
    }

    private static string Text(RunRecording run) => RunCodec.ToText(run);

    /// <summary>
    /// Wraps raw bytes in the same compression and base64url as a proper run, without going through
    /// the encoder. The outer layers stay valid, so a refusal has to come from what the bytes say.
    /// </summary>
    private static string Pack(byte[] raw) => Base64Url.EncodeToString(RunCodec.Compress(raw));

    /// <summary>
    /// Encoding and decoding gives a separate recording, so a change never reaches the caller's
    /// run, whose score and frames are still needed. The untouched run must pass the default
    /// limits; the change comes after that check and may therefore put in values the limits forbid.
    /// </summary>
    private static RunRecording Copy(RunRecording run, Action<RunRecording> change)
    {
        var copy = RunCodec.Decode(RunCodec.Encode(run), RunLimits.Default);
        change(copy);
        return copy;
    }

    /// <summary>The raw header of a recording of today that declares <paramref name="frames"/> frames, and nothing after it.</summary>
    private byte[] Header(uint frames)
    {
        // The fields carry no tags, only their order, so the writes below must follow the codec's
        // header layout step by step. The game version is preceded by its length in a single byte,
        // which holds up to 255.
        var b = new List<byte> { (byte)'L', (byte)'R', RunRecording.FormatVersion };
        var version = System.Text.Encoding.UTF8.GetBytes(RunRecording.CurrentGameVersion);
        b.Add((byte)version.Length);
        b.AddRange(version);
        // Writes seven bits per byte, lowest first, with the top bit set while more follow. 450
        // becomes C2 03: the low seven bits are 66, plus the marker, then 450 >> 7 = 3. A billion
        // takes five bytes.
        void Var(uint v)
        {
            for (; v >= 0x80; v >>= 7)
            {
                b.Add((byte)(v | 0x80));
            }

            b.Add((byte)v);
        }

        Var((uint)fixture.Today.DayNumber);
        Var(0);
        b.AddRange(BitConverter.GetBytes(2f));
        b.Add(1);
        Var(450);
        Var(800);
        // The declared count is not backed by any frame data, so a decoder that trusted it would
        // make room for frames that never come.
        Var(frames);
        Var(0);
        Var(0);
        b.AddRange(new byte[8]);
        return b.ToArray();
    }

    [Fact]
    public async Task A_replayed_run_posts_its_score_credits_its_stars_once_and_is_served_as_a_ghost()
    {
        var me = await fixture.Api.GuestAsync();
        var run = fixture.Run();
        // Guards the test itself: a run that ended after a few frames would make the replay and
        // the comparisons below prove little.
        Assert.True(run.Frames.Count > 100);
        var text = Text(run);
        var posted = await PostAsync(me, run.Score.ToString(), text);
        Assert.True(posted.Body.status, posted.Raw);
        Assert.Equal(run.Score, posted.Body.data!.highscore);
        Assert.Equal(run.Stars, posted.Body.data.star);

        // The same run again (a resend): the score stands, the stars are not added twice.
        var again = await PostAsync(me, run.Score.ToString(), text);
        Assert.True(again.Body.status, again.Raw);
        // Compared with the stars of one run: had the resend been credited too, the total would be
        // twice run.Stars.
        Assert.Equal(run.Stars, again.Body.data!.star);

        var day = DailyBoards.Format(fixture.Today);
        // Asks by player and by first place, and expects the same run from both. That holds while
        // no other test of this class posts an accepted run for today.
        foreach (var query in new[] { "&username=" + Uri.EscapeDataString(me.User.username), "&top=1" })
        {
            var ghost = await fixture.Api.SendAsync<DailyRun>(new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_daily_run&day=" + day + query), null);
            Assert.True(ghost.Body.status, ghost.Raw);
            // The text must come back exactly as it was sent, so that a client can replay it as a
            // ghost.
            Assert.Equal((me.User.username, (long)run.Score, run.Frames.Count, text), (ghost.Body.data!.username, ghost.Body.data.score, ghost.Body.data.frames, ghost.Body.data.run));
        }

        // The page shows the run's length beside the score.
        var page = await fixture.Api.Http.GetStringAsync("/daily/" + day);
        // Rounded to whole seconds before it is split, as the page has to do as well: 83.4 s gives
        // 83 and is shown as 1:23, and 5 s as 0:05.
        var seconds = (int)Math.Round(run.Seconds);
        Assert.Contains($"{System.Net.WebUtility.HtmlEncode(me.User.username)}</td>", page);
        Assert.Contains($"<td class=\"run\">{seconds / 60}:{seconds % 60:00}</td>", page);

        // A missing run is an ordinary answer: HTTP 200 with a false status and a code, not a 404.
        var none = await fixture.Api.SendAsync<DailyRun>(new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_daily_run&day=" + day + "&username=nobody_here"), null);
        Assert.Equal((HttpStatusCode.OK, false, ReplyCodes.NotFound), (none.Code, none.Body.status, none.Body.code));
    }

    [Fact]
    public async Task A_run_in_the_first_layout_an_older_game_sends_is_still_replayed_and_posted()
    {
        // Yesterday's, so today's board of the other tests is left alone.
        var me = await fixture.Api.GuestAsync();
        var yesterday = fixture.Today.AddDays(-1);
        // The frames and the score are the bot's own; only the layout they are encoded in differs.
        // The day must be given in the post below, since the default of today would contradict the
        // recording.
        var run = Copy(RunBot.Record(yesterday, 8, seekEnemies: true), r => r.Format = RunRecording.FirstFormatVersion);
        var posted = await PostAsync(me, run.Score.ToString(), Text(run), DailyBoards.Format(yesterday));
        Assert.True(posted.Body.status, posted.Raw);
        Assert.Equal(run.Score, posted.Body.data!.highscore);
    }

    /// <summary>
    /// The first value picks the arm of the switch in the test, so a row added here needs an arm
    /// there or the test throws. The last one tells the cheap refusals from those that need a
    /// replay: a score raised only in the form already disagrees with the recording, while one
    /// raised in both shows only when the run is played.
    /// </summary>
    public static TheoryData<string, string, bool> Refusals() => new()
    {
        // case, code, refused before any frame is replayed
        { "one frame's input changed", ReplyCodes.RunMismatch, false },
        { "score raised in the form", ReplyCodes.RunMismatch, true },
        { "score raised in form and recording", ReplyCodes.RunMismatch, false },
        { "hat not owned", ReplyCodes.HatNotOwned, true },
        { "sens out of range", ReplyCodes.RunInvalid, true },
        { "tilt beyond the keyboard's", ReplyCodes.RunInvalid, true },
        { "tilt beyond the keyboard's in the first layout", ReplyCodes.RunInvalid, true },
        { "truncated", ReplyCodes.RunInvalid, true },
        { "padded", ReplyCodes.RunInvalid, true },
        { "truncated inside a number", ReplyCodes.RunInvalid, true },
        { "a billion frames declared", ReplyCodes.RunInvalid, true },
        { "a zero frame time", ReplyCodes.RunInvalid, true },
        { "a ten-second frame time", ReplyCodes.RunInvalid, true },
        { "an unknown input code", ReplyCodes.RunInvalid, true },
        { "not base64url", ReplyCodes.RunInvalid, true },
        { "another day", ReplyCodes.RunInvalid, true },
        { "another game version", ReplyCodes.Update, true },
        { "no run", ReplyCodes.RunMissing, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_run_is_refused_with_its_code_and_never_a_server_error(string kind, string code, bool beforeReplay)
    {
        var me = await fixture.Api.GuestAsync();
        var run = fixture.Run(seed: 5, hat: kind == "hat not owned" ? 3 : 0);
        var raw = RunCodec.Encode(run);
        var score = run.Score.ToString();
        // Looks from a quarter of the way in for a frame that really tilts, since turning a tilt
        // of zero round would change nothing. The seed must yield such a frame: otherwise the
        // index is -1 and the cases that use it throw.
        var middle = run.Frames.FindIndex(run.Frames.Count / 4, f => Math.Abs(f.Tilt) > 0.1f);
        var text = kind switch
        {
            "one frame's input changed" => Text(Copy(run, r => r.Frames[middle] = r.Frames[middle] with { Tilt = -r.Frames[middle].Tilt })),
            "score raised in the form" => Text(run),
            "score raised in form and recording" => Text(Copy(run, r => r.Score += 50)),
            "hat not owned" => Text(run),
            "sens out of range" => Text(Copy(run, r => r.Sens = 9f)),
            "tilt beyond the keyboard's" => Text(Copy(run, r => r.Frames[middle] = new RunFrame(r.Frames[middle].Units, RunInput.Tilt, TiltGrid.Value(TiltGrid.Steps + 1)))),
            "tilt beyond the keyboard's in the first layout" => Text(Copy(run, r =>
            {
                // The case above goes one step past the end of the tilt grid; here the older
                // layout is given a plain value instead, so the bound is tested in both layouts.
                r.Format = RunRecording.FirstFormatVersion;
                r.Frames[middle] = new RunFrame(r.Frames[middle].Units, RunInput.Tilt, 0.9f);
            })),
            "truncated" => Pack(raw[..(raw.Length * 2 / 3)]),
            "padded" => Pack([.. raw, 0, 1, 167, 4, 0, 0, 0, 0]),
            "truncated inside a number" => Pack([.. Header(1_000_000_000)[..^4]]),
            "a billion frames declared" => Pack(Header(1_000_000_000)),
            "a zero frame time" => Text(Copy(run, r => r.Frames[middle] = r.Frames[middle] with { Units = 0 })),
            "a ten-second frame time" => Text(Copy(run, r => r.Frames[middle] = r.Frames[middle] with { Units = 100_000 })),
            "an unknown input code" => Text(Copy(run, r => r.Frames[middle] = r.Frames[middle] with { Input = (RunInput)9 })),
            "not base64url" => "!!" + Text(run),
            "another day" => Text(Copy(run, r => r.Day = r.Day.AddDays(-1))),
            "another game version" => Text(Copy(run, r => r.GameVersion = "0.0.1-old")),
            "no run" => null,
            _ => throw new ArgumentException(kind),
        };
        // Both cases share this prefix. For a run of 300 the form says 350; the recording says 300
        // in one case and 350 in the other.
        if (kind.StartsWith("score raised", StringComparison.Ordinal))
        {
            score = (run.Score + 50).ToString();
        }

        // Read just before the post, so that a refusal without replay must leave the count exactly
        // where it was.
        var framesBefore = fixture.Verifier.FramesReplayed;
        var reply = await PostAsync(me, score, text);
        Assert.Equal(HttpStatusCode.OK, reply.Code);
        Assert.False(reply.Body.status, reply.Raw);
        Assert.Equal(code, reply.Body.code);
        if (beforeReplay)
        {
            // Other tests of this class may replay meanwhile; their frames are whole runs of other days' seeds.
            Assert.Equal(framesBefore, fixture.Verifier.FramesReplayed);
        }

        // Nothing reached the board.
        var board = await fixture.Api.SendAsync<List<User>>(new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_daily_scoreboard&day=" + DailyBoards.Format(fixture.Today)), me.Token);
        // The guest is new to this test, so a row with that name could only come from the refused
        // post.
        Assert.DoesNotContain(board.Body.data!, u => u.username == me.User.username);
    }
}

public sealed class VerifiedDailyLoadTests(ShortQueueFixture fixture) : IClassFixture<ShortQueueFixture>
{
    [Fact]
    public async Task A_thousand_runs_at_once_meet_503s_with_retry_after_and_the_queued_bytes_stay_under_the_bound()
    {
        var me = await fixture.Api.GuestAsync();
        var run = fixture.Run();
        var fields = new[] { ("username", me.User.username), ("day", DailyBoards.Format(fixture.Today)), ("score", run.Score.ToString()), (FormFields.Run, RunCodec.ToText(run)) };
        // Allows a connection per request, so the thousand posts press on the service together and
        // do not wait their turn in the client.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 })
        {
            BaseAddress = LompatService.BoundAddress(fixture.App),
            Timeout = TimeSpan.FromMinutes(2),
        };

        async Task<(HttpStatusCode Code, string Body, bool RetryAfter)> SendAsync()
        {
            // Built anew for each call, because a request message can be sent once and its content
            // is disposed with it.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api.php?p=set_daily")
            {
                Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
            };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", me.Token);
            using var response = await http.SendAsync(request);
            return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.RetryAfter != null);
        }

        var replies = await Task.WhenAll(Enumerable.Range(0, 1000).Select(_ => SendAsync()));

        Assert.All(replies, r => Assert.True(r.Code is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, r.Body));
        var busy = replies.Where(r => r.Code == HttpStatusCode.ServiceUnavailable).ToList();
        Assert.NotEmpty(busy);
        Assert.All(busy, r => Assert.True(r.RetryAfter && r.Body.Contains($"\"code\":\"{ReplyCodes.Busy}\""), r.Body));
        // Without this a service that turned everybody away would pass too.
        Assert.Contains(replies, r => r.Code == HttpStatusCode.OK && r.Body.Contains("\"status\":true"));
        // The lower bound of 1 shows that the peak was measured at all; zero would satisfy the
        // upper bound without proving anything.
        Assert.InRange(fixture.Verifier.PeakQueuedBytes, 1, DailyRunOptions.MaxQueuedBytes);
    }
}

public sealed class LeaderGhostTests(VerifyingFixture fixture) : IClassFixture<VerifyingFixture>
{
    [Fact]
    public async Task A_daily_climb_racing_the_leader_fetches_the_kept_run_and_draws_its_character()
    {
        var leader = await fixture.Api.GuestAsync();
        var run = fixture.Run(seed: 8);
        var posted = await fixture.Api.PostAsync<User>("set_daily", leader.Token, ("username", leader.User.username),
            ("day", DailyBoards.Format(fixture.Today)), ("score", run.Score.ToString()), (FormFields.Run, RunCodec.ToText(run)));
        Assert.True(posted.Body.status, posted.Raw);

        // A game of today on this service, racing the leader.
        var settings = new Lompat.Engine.MemorySettingsStore();
        // Set before the game is installed, so its web calls go to the test's service. The closing
        // slash of the address is trimmed to leave a bare base path.
        settings.SetString(Lompat.Game.Account.WebServiceFactory.BasePathKey, LompatService.BoundAddress(fixture.App).ToString().TrimEnd('/'));
        settings.SetInt("highscore", 1);
        var rt = new Lompat.Engine.GameRuntime(settings, new Lompat.Engine.Log(null, toStdErr: false));
        Lompat.Game.LompatGame.Install(rt);
        Lompat.Game.Gameplay.DailyClimb.Choose(rt, true, GhostChoice.Leader);
        rt.Scenes.Load(MainSceneBuilder.SceneName);
        rt.Step(1f / 60f);
        var ghost = rt.Find(Lompat.Game.Scenes.MainSceneNames.Ghost)!.GetComponent<GhostRunner>()!;
        // The fetch runs in real time while the steps advance game time, hence the short delay. It
        // gives up after 600 steps, ten seconds of play and at least three real ones.
        for (var i = 0; i < 600 && ghost.Replay == null; i++)
        {
            rt.Step(1f / 60f);
            await Task.Delay(5);
        }

        Assert.NotNull(ghost.Replay);
        Assert.Equal($"{leader.User.username}  {run.Score}", ghost.label!.Text);
        // Two more seconds of play, so the ghost is compared while moving along its run and not at
        // the moment it appears.
        for (var i = 0; i < 120; i++)
        {
            rt.Step(1f / 60f);
        }

        // It caught up with the time climbed and stands where its own replay's character stands.
        Assert.True(ghost.Replay!.FramesDone > 120);
        Assert.Equal(ghost.Replay.Player.Transform.Position, ghost.Transform.Position);
        Assert.True(ghost.Visibility > 0f);
    }
}
