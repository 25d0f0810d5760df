/*
 * Follows a versus match through meeting, leaving, a short outage and failed joins, and checks
 * what the players are shown. Devices are built on free loopback ports and stepped together by
 * StepUntil; a device left out of its list stands still. Waiting for a state uses a real
 * condition, while a condition that is never true just lets the given time pass, for fades and
 * late messages. The devices are stopped in a finally block, so a failed assert does not leave
 * them running for the next test.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Scenes;
using Lompat.Game.Versus;
using Lompat.Relay;

namespace Lompat.Game.Tests.Versus;

/// <summary>How a versus game says that it meets, cannot meet, loses the opponent or gets them back.</summary>
public class VersusEndingsTests
{
    /// <summary>
    /// As an argument of Assert.True this is evaluated after StepUntil has returned, so the message
    /// includes what was logged during the wait.
    /// </summary>
    private static string Logs(params VersusDevice[] devices) => string.Join("\n", devices.SelectMany(d => d.Log));

    [Fact]
    public void On_the_host_the_two_characters_pass_through_each_other_from_the_start()
    {
        var (host, client) = VersusDevice.Pair();
        try
        {
            // Both start on the same spot; nothing may push either aside.
            VersusDevice.StepUntil(() => false, 1.0, host, client);
            foreach (var d in new[] { host, client })
            {
                // Sideways is where a push would show, as both climb up and down by themselves.
                // Nobody steers here, so X must keep its start to three decimals.
                Assert.Equal(Tuning.PlayerStart.X, d.Own!.Transform.Position.X, 3);
            }
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }

    [Fact]
    public void When_the_other_device_leaves_its_character_fades_and_the_card_says_so_with_play_again_and_menu()
    {
        var port = VersusDevice.FreePort();
        // Built one by one instead of through Pair, which gives the devices no user names.
        var host = new VersusDevice(port, joins: false, user: "Ani");
        var client = new VersusDevice(port, joins: true, user: "Bayu");
        try
        {
            Assert.True(VersusDevice.StepUntil(() => host.Counter.numPlayerConnected >= 2 && client.Other != null, 8, host, client), Logs(host, client));
            // Meeting does not yet mean that the names have arrived, so both run on for at least
            // 12 more frames.
            VersusDevice.StepUntil(() => false, 0.2, host, client);
            // Each sees the other's name over the other's character.
            Assert.Equal("Bayu", host.Other!.GameObject.Find(VersusSceneNames.NameText)!.GetComponent<WorldText>()!.Text);
            Assert.Equal("Ani", client.Other!.GameObject.Find(VersusSceneNames.NameText)!.GetComponent<WorldText>()!.Text);
            Assert.False(host.OpponentLeftPanel.ActiveSelf);

            client.Stop();
            // The stopped device is no longer stepped. The host has to notice the departure by
            // itself.
            Assert.True(VersusDevice.StepUntil(() => host.OpponentLeftPanel.ActiveSelf, 5, host), Logs(host));
            VersusDevice.StepUntil(() => false, Tuning.VersusFadeSeconds + 0.2, host);
            // The character has faded out fully but still exists, since its renderer can be read.
            Assert.Equal(0, host.Other!.GetComponent<SpriteRenderer>()!.Color.A);
            var line = host.OpponentLeftPanel.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
            Assert.Contains("Your opponent left the game.", line);
            Assert.NotNull(host.OpponentLeftPanel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == Lompat.Game.Gameplay.Panels.GameOverCard.RestartButton));
            Assert.NotNull(host.OpponentLeftPanel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == Lompat.Game.Gameplay.Panels.PauseDialog.MenuButton));

            // This device's game goes on; Play again starts its climb afresh and puts the card away.
            Assert.False(host.Own!.gameOver);
            // Moved away from the start first, so that the checks below prove Play again put it
            // back.
            host.Own.Transform.Position = new Vector2(1f, 6f);
            host.Endings.OnPlayAgainClick();
            host.Rt.Step(1 / 60f);
            Assert.False(host.OpponentLeftPanel.ActiveSelf);
            Assert.Equal(Tuning.PlayerStart.X, host.Own.Transform.Position.X, 3);
            // 0.2f is a tolerance here, unlike the 3 decimal places above: the character may
            // already have moved up or down in the one frame stepped.
            Assert.Equal(Tuning.PlayerStart.Y, host.Own.Transform.Position.Y, 0.2f);
            Assert.Equal(0, host.Level.Score);
        }
        finally
        {
            host.Stop();
            // The client was already stopped in the test, so Stop has to bear a second call.
            client.Stop();
        }
    }

    [Fact]
    public void A_short_outage_brings_the_opponent_back_to_the_same_match()
    {
        var port = VersusDevice.FreePort();
        // One second instead of the default five, so both sides notice the outage well within the
        // 6 second wait.
        var host = new VersusDevice(port, joins: false, disconnectTimeoutMs: 1000);
        // The client is given the relay's port and reaches the host through it, which lets the
        // test cut the link while both devices keep running. Being a using declaration, it is
        // disposed after the finally block has stopped them.
        using var relay = new LossyRelay(port, LinkProfile.Clean);
        var client = new VersusDevice(relay.ListenPort, joins: true, disconnectTimeoutMs: 1000);
        try
        {
            Assert.True(VersusDevice.StepUntil(() => host.Counter.numPlayerConnected >= 2 && client.Counter.numPlayerConnected >= 2, 8, host, client), Logs(host, client));
            // Kept to prove below that the characters are the same objects, not new ones spawned
            // on the return.
            var hostsOther = host.Other;
            var clientsOther = client.Other;

            relay.Blackout = true;
            // The link comes back only after both cards are up. Ending the blackout sooner could
            // leave one side that never saw an outage.
            Assert.True(VersusDevice.StepUntil(() => host.OpponentLeftPanel.ActiveSelf && client.OpponentLeftPanel.ActiveSelf, 6, host, client), Logs(host, client));
            relay.Blackout = false;
            Assert.True(VersusDevice.StepUntil(() => !host.OpponentLeftPanel.ActiveSelf && !client.OpponentLeftPanel.ActiveSelf, 10, host, client), Logs(host, client));

            // The same characters, the count unchanged, and the other one drawn again.
            Assert.Same(hostsOther, host.Other);
            Assert.Same(clientsOther, client.Other);
            Assert.Equal(2, host.Counter.numPlayerConnected);
            Assert.Equal(2, client.Counter.numPlayerConnected);
            // Two characters before and after: a return counted as a new player would make a
            // third.
            Assert.Equal(2, host.Manager.Spawned.Count);
            VersusDevice.StepUntil(() => false, Tuning.VersusFadeSeconds + 0.2, host, client);
            // The fade has to run backwards to the full tint, so a character left half transparent
            // fails too.
            Assert.True(PlayerMulti.OtherTint == host.Other!.GetComponent<SpriteRenderer>()!.Color, $"{host.Manager.Presence} {client.Manager.Presence}\n" + Logs(host, client));
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }

    [Fact]
    public void The_joiner_meets_the_host_at_the_hosts_port_and_a_wrong_secret_or_no_host_says_so_after_ten_seconds()
    {
        var hostPort = VersusDevice.FreePort();
        var ownPort = VersusDevice.FreePort();
        var host = new VersusDevice(hostPort, joins: false, new VersusMatch { Secret = "secret-of-this-match", HostPort = hostPort });
        // Stored ports differ: the invitation's host port is the one that counts.
        var joiner = new VersusDevice(ownPort, joins: true, new VersusMatch { Secret = "secret-of-this-match", HostPort = hostPort });
        // Reaches the right port but holds another secret, so the refusal must come from the host
        // and not from a missing connection.
        var wrong = new VersusDevice(ownPort, joins: true, new VersusMatch { Secret = "another-secret", HostPort = hostPort });
        // Two games without a service: the joiner tries its own stored port, where nobody hosts.
        var lost = new VersusDevice(ownPort, joins: true);
        var all = new[] { host, joiner, wrong, lost };
        try
        {
            // All four are stepped from the start, so the failing joins already use up their
            // waiting time while the good one meets the host.
            Assert.True(VersusDevice.StepUntil(() => joiner.Own != null && joiner.Other != null, 8, all), Logs(all));
            // Read from the device that finds nobody, as it still shows the waiting line at this
            // point; a change from it marks the end of both waits.
            var waiting = lost.WaitText;
            Assert.True(VersusDevice.StepUntil(() => wrong.WaitText != waiting && lost.WaitText != waiting, Tuning.VersusWaitSeconds + 3, all), Logs(wrong, lost));
            Assert.Equal("Your opponent's game turned this one away (wrong key or a match already full).", wrong.WaitText);
            Assert.Equal("Your opponent could not be reached. Go back to the menu and invite them again.", lost.WaitText);
            Assert.True(wrong.LoadingPanel.ActiveSelf && lost.LoadingPanel.ActiveSelf);
            Assert.Null(wrong.Own);
            // The host and the joiner; the refused device was given no character.
            Assert.Equal(2, host.Manager.Spawned.Count);
            // The secret is what admits a device to the match, so neither the right one nor the
            // wrong one may show up in a log.
            Assert.DoesNotContain(host.Log.Concat(wrong.Log), l => l.Contains("secret-of-this-match") || l.Contains("another-secret"));
        }
        finally
        {
            foreach (var d in all)
            {
                d.Stop();
            }
        }
    }
}
