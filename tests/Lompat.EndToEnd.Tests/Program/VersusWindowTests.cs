/*
 * Starts a service in the test, stores two guest sessions as profiles, and runs two scripted
 * window games that meet over a local UDP port. The second window starts only after the first
 * reports that it hosts, and a shared file then releases both scripts once both clients have
 * started. The windows' printed lines are parsed afterwards to compare the level seed and measure
 * how far the other character moved.
 */
using System.Globalization;
using System.Numerics;
using Lompat.Desktop;
using Lompat.EndToEnd.Tests.Account;
using Lompat.EndToEnd.Tests.Window;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Menus;
using Lompat.Game.Versus;
using TestGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.Program;

/// <summary>
/// Two window games on one machine play versus the way two players do: one invites from the
/// scoreboard and hosts, the other invites back and joins, and each sees the other's character move.
/// </summary>
// With the other window tests: it reads its screenshots back through the window library, which must
// never run beside a window of another test in this process.
[Collection(RaylibCollection.Name)]
public sealed class VersusWindowTests : IDisposable
{
    private const string Other = "PlayerMulti(Clone)";
    private const string SeedText = "Canvas/GamePanel/RandomSeedText";

    private readonly TempFolder temp = new();
    /// <summary>
    /// Chosen per test instance, so the embedded service does not need a fixed port.
    /// </summary>
    private readonly string serviceAt = "http://127.0.0.1:" + RealServiceTests.UnusedPort();

    public void Dispose() => temp.Dispose();

    private string DataDir => temp.Path;

    [SkippableFact]
    public async Task One_invites_and_hosts_the_other_invites_back_and_joins_and_both_see_the_other_move()
    {
        Screens.SkipWithoutDisplay();
        await using var service = new EmbeddedService(serviceAt, DataDir, Log.Captured());
        // True means the service was started here; if something already answered at the address,
        // the test would run against a foreign one.
        Assert.True(await service.StartUnlessAnsweredAsync());

        // Both profiles get the same port, since one game hosts on it and the other connects to
        // it.
        var port = LoopbackPorts.Udp();
        SignedIn("alice", port);
        SignedIn("budi", port);
        // The scripts hold at this file until the test has seen both clients start, so neither
        // window moves, measures or quits while the other is still loading.
        var go = Path.Combine(DataDir, "both-play");

        // Builds one player's script. The two positions are printed 45 frames apart while the axis
        // is held, and the invariant culture writes 0.15 with a point even where the system uses a
        // comma.
        string[] Road(string name, float steer) =>
        [
            "wait-scene MainMenu 2000",
            "click Canvas/MenuButtons/ScoreButton",
            "wait-scene Score 2000",
            "wait-active Canvas/Board/ListUserContent/ListUserItem(Clone)/InviteButton 2000",
            "click Canvas/Board/ListUserContent/ListUserItem(Clone)/InviteButton",
            "wait-scene MainMultiPlayer 2000",
            $"wait-file {go} 100000",
            "axis " + steer.ToString(CultureInfo.InvariantCulture),
            "print " + SeedText,
            "print-position " + Other,
            "wait 45",
            "print-position " + Other,
            $"screenshot {Path.Combine(DataDir, name + ".png")}",
            "quit",
        ];

        using var alice = Window("alice", Road("alice", 0.15f));
        // Order matters: the second player can only join a game that is already hosted, so the
        // other window is not opened before this.
        await WaitUntil(() => alice.Err.Contains("StartHost"), "alice never hosted:\n" + alice.Err);
        // Steers the opposite way from the first window.
        using var budi = Window("budi", Road("budi", -0.15f));
        await WaitUntil(() => Started(alice) && Started(budi), "the two windows never met");
        File.WriteAllText(go, "");

        Assert.True(alice.WaitForExit() == 0, alice.Err);
        Assert.True(budi.WaitForExit() == 0, budi.Err);
        Assert.Contains("127.0.0.1", budi.Err);
        Assert.Contains("Swerver connected 2", alice.Err);

        // The same level on both, and on each the other's character moved in the 45 frames.
        Assert.Equal(Line(alice.Out, SeedText), Line(budi.Out, SeedText));
        Assert.StartsWith("Random seed: ", Line(alice.Out, SeedText));
        foreach (var run in new[] { alice, budi })
        {
            var seen = Positions(run.Out);
            Assert.Equal(2, seen.Count);
            // The distance must exceed 0.2 units, so a tiny jitter does not pass as movement.
            Assert.True(Vector2.Distance(seen[0], seen[1]) > 0.2f, $"the other character stood still: {seen[0]} then {seen[1]}");
        }

        Screens.LoadPng(Path.Combine(DataDir, "alice.png"));
        Screens.LoadPng(Path.Combine(DataDir, "budi.png"));
    }

    /// <summary>
    /// Looks for the client's start message on the error stream, which both the hosting and the
    /// joining window must print.
    /// </summary>
    private static bool Started(GameProcess p) => p.Err.Contains("start client2");

    // Guests, as a player who skips the login: no password hashing to slow a loaded machine.
    private void SignedIn(string profile, int port)
    {
        var signUp = new TestGame(serviceAt);
        var (reply, failure) = signUp.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.LoginGuest(rt, ok, fail));
        Assert.True(reply is { status: true }, failure ?? reply?.message);
        // Puts the token into the client's own settings, from which it is copied to the profile
        // below.
        AccountSession.StoreToken(signUp.Rt, reply!);
        var user = reply!.data!;
        // Writes the profile's settings file before its window starts, so the game opens with the
        // address, user, token and port already stored and needs no login steps in the script.
        var store = new JsonFileSettingsStore(JsonFileSettingsStore.PathFor(DataDir, profile), Log.Captured());
        store.SetString(WebServiceFactory.BasePathKey, serviceAt);
        store.SetString(SettingsKeys.CurrentUser, WireJson.Write(user));
        store.SetString(SettingsKeys.SessionToken, signUp.Rt.Settings.GetString(SettingsKeys.SessionToken));
        store.SetInt(VersusSettings.PortKey, port);
    }

    private GameProcess Window(string profile, string[] script)
    {
        var path = Path.Combine(DataDir, profile + ".txt");
        File.WriteAllLines(path, script);
        return GameProcess.Start(["--data-dir", DataDir, "--profile", profile, "--embedded-service", serviceAt, "--script", path]);
    }

    /// <summary>
    /// Returns the text after the equals sign of the first matching line, so "a/b=Random seed: 7"
    /// with path "a/b" gives "Random seed: 7". Throws if no line matches.
    /// </summary>
    private static string Line(string output, string path) =>
        output.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith(path + "=", StringComparison.Ordinal))[(path.Length + 1)..];

    /// <summary>
    /// Collects the printed positions in output order, keeping the first two numbers:
    /// "PlayerMulti(Clone)=1.5,2" becomes (1.5, 2).
    /// </summary>
    private static List<Vector2> Positions(string output) =>
        output.Split('\n').Select(l => l.Trim())
            .Where(l => l.StartsWith(Other + "=", StringComparison.Ordinal))
            .Select(l => l[(Other.Length + 1)..].Split(','))
            .Select(p => new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture)))
            .ToList();

    /// <summary>
    /// Ninety seconds leave room for two windows drawing in software on a busy machine.
    /// </summary>
    private static Task WaitUntil(Func<bool> done, string why) => GameProcess.WaitUntil(() => Task.FromResult(done()), why, TimeSpan.FromSeconds(90));
}
