/*
 * Exercises the versus rules by driving a device directly: placing characters, pressing keys,
 * spawning enemies or calling the level's own methods, then reading flags, panels, settings and
 * log lines. Rules that need no opponent run on a lone device that hosts and is stepped until its
 * own character exists; the others start from a connected pair. Every device is stopped in a
 * finally block. Several tests turn on one gate: a restart click does nothing during play or after
 * a failed ad load, and works again after a game over or ShowIklan.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Gameplay;
using Lompat.Game.Localization;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Lompat.Game.Versus;

namespace Lompat.Game.Tests.Versus;

/// <summary>What one device's versus game does on its own: losing, wrapping, ending and restarting.</summary>
public class VersusRulesTests
{
    [Fact]
    public void A_device_that_finds_no_seed_draws_its_own()
    {
        var alone = new VersusDevice(VersusDevice.FreePort(), joins: false);
        try
        {
            // The result of StepUntil is not checked here. If no character appears in time,
            // reading alone.Own on the next line fails the test instead.
            VersusDevice.StepUntil(() => alone.Own != null, 2, alone);
            var seed = alone.Own!.randomSeed;
            Assert.InRange(seed, 10, 49);
            Assert.Equal("Random seed: " + seed, alone.SeedText);
            // The character, the text and the generator must all hold the same number; a generator
            // with another seed would lay out platforms that the displayed seed does not describe.
            Assert.Equal(seed, alone.Generator.randomSeed);
        }
        finally
        {
            alone.Stop();
        }
    }

    // Offsets are in screen pixels from the bottom-centre of the view, x in world units.
    [Theory]
    [InlineData(0f, -200f, false, 0f)] // far below the view: lost
    [InlineData(0f, -20f, true, 0f)] // just below the edge: still in play, not moved
    [InlineData(4.5f, 300f, true, -3.6f)] // wholly out on the right: comes in on the left
    [InlineData(-4.5f, 300f, true, 3.6f)] // wholly out on the left: comes in on the right
    public void Leaving_the_view_loses_below_57_pixels_and_wraps_at_the_sides(float x, float screenY, bool stillPlaying, float xAfter)
    {
        var alone = new VersusDevice(VersusDevice.FreePort(), joins: false);
        try
        {
            VersusDevice.StepUntil(() => alone.Own != null, 2, alone);
            var own = alone.Own!;
            var cam = alone.Rt.Rendering.MainCamera!;
            alone.Rt.Step(1 / 60f);
            // Turns the pixel offset into a world height through this device's camera, so the
            // cases hold whatever the view's size in units. A screenY of -200 is 200 pixels under
            // the bottom edge, and 300 is well inside the view.
            var y = cam.ScreenToWorld(new Vector2(alone.Rt.Screen.Width / 2f, screenY)).Y;
            // Held in place so only the view decides.
            own.GetComponent<Rigidbody>()!.IsKinematic = true;
            own.Transform.Position = new Vector2(x, y);
            // Three steps rather than one, so a wrapped character also has to stay where it
            // landed: after going from 4.5 to -3.6 it must not be sent back again.
            for (var i = 0; i < 3; i++)
            {
                alone.Rt.Step(1 / 60f);
            }

            // The flag, the log line and the panel must all agree, both when the character is lost
            // and when it is still playing.
            Assert.Equal(!stillPlaying, own.gameOver);
            Assert.Equal(!stillPlaying, alone.Logged("GameOver"));
            Assert.Equal(!stillPlaying, alone.Level.gameOverPanel!.ActiveSelf);
            if (stillPlaying)
            {
                // An xAfter of 0 means "not moved", so the expected value is then the starting x.
                // For 4.5 the expected value is -3.6, compared to three decimals.
                Assert.Equal(xAfter == 0f ? x : xAfter, own.Transform.Position.X, 3);
            }
        }
        finally
        {
            alone.Stop();
        }
    }

    [Fact]
    public void The_other_characters_enemy_hit_notifies_nobody_here()
    {
        var (host, client) = VersusDevice.Pair();
        try
        {
            // Away from the host's own character, which stands at the start.
            var there = client.Own!;
            var spot = new Vector2(-2f, 3f);
            // Kinematic, so it stays on the spot while the host's copy catches up. The enemy is
            // created only once that copy is within 0.2 units, which makes sure the two overlap.
            there.GetComponent<Rigidbody>()!.IsKinematic = true;
            there.Transform.Position = spot;
            var other = host.Other!;
            Assert.True(VersusDevice.StepUntil(() => Vector2.Distance(other.Transform.Position, spot) < 0.2f, 3, host, client));
            var enemy = host.Rt.CreateObject("TestEnemy");
            enemy.Tag = MainSceneNames.EnemyTag;
            enemy.Transform.Position = spot;
            var box = enemy.AddComponent<BoxCollider>();
            box.Size = new Vector2(1f, 1f);
            box.IsTrigger = true;
            // Only the host is stepped from here on, so the hit is one the host detects by itself.
            // A timeout is reported by the assertion below, with its own message.
            VersusDevice.StepUntil(() => other.gameOver, 1, host);

            Assert.True(other.gameOver, "the enemy never touched the other character");
            Assert.DoesNotContain(host.Log, l => l.StartsWith("Player dead", StringComparison.Ordinal));
            Assert.False(host.Own!.gameOver);
            Assert.True(host.Generator.Enabled);
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }

    [Fact]
    public void Restart_is_closed_while_playing_and_after_a_game_over_starts_afresh_in_place()
    {
        var (host, client) = VersusDevice.Pair();
        try
        {
            var level = host.Level;
            // The upload checked further down carries this name, so the stored user has to be in
            // place before the game ends.
            host.Settings.SetString(SettingsKeys.CurrentUser, """{"username":"ayu"}""");
            level.AddScore(7);
            // The game is still running, so this click must be ignored and the 7 points kept.
            level.OnRestartClick();
            Assert.Equal(7, level.Score);

            // Passing the device's own character is what makes this a real game over: it opens the
            // card, shows the score and stores 7 as the best, since nothing higher was stored.
            level.OnGameOver(host.Own!.GameObject);
            var gameOverPanel = host.Level.gameOverPanel!;
            Assert.True(gameOverPanel.ActiveSelf);
            Assert.Equal("Final score: 7", ((IHasText)gameOverPanel.Find(Lompat.Game.Gameplay.Panels.GameOverCard.FinalScorePath)!.GetComponent<IHasText>()!).Text);
            Assert.Equal(7, host.Settings.GetInt(SettingsKeys.Highscore, 0));

            // The versus best goes to the service through the outbox, as a single-player one does.
            var upload = Assert.Single(Lompat.Game.Account.Outbox.For(host.Rt).Entries);
            Assert.Equal(("set_highscore", "ayu", "7"), (upload.Operation, upload.Username, upload.Field("score")));

            // The same click now works, because the game over opened the gate. It resets the
            // score, card, character and camera within the running scene, while the connection and
            // both devices stay as they are.
            level.OnRestartClick();
            Assert.Equal(0, level.Score);
            Assert.False(gameOverPanel.ActiveSelf);
            Assert.Equal(Tuning.PlayerStart, host.Own!.Transform.Position);
            Assert.Equal(Tuning.CameraStart, host.Rt.Rendering.MainCamera!.Transform.Position);
            // The starting floor is left out because it would always be a candidate for the
            // lowest. Min throws on an empty sequence, so a restart that left no platforms fails
            // here too.
            var lowest = host.Generator.GameObject.Children
                .Where(c => c.Name != "StartFloor" && c.GetComponent<Platform>() != null)
                .Min(c => c.Transform.Position.Y);
            Assert.InRange(lowest, Tuning.StartFloorPosition.Y, Tuning.PlayerStart.Y + 3f);
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }

    [Fact]
    public void A_game_over_at_zero_keeps_the_stored_best_and_the_ad_gate_reopens_a_running_game()
    {
        var (host, client) = VersusDevice.Pair();
        try
        {
            // A stored best of 12 against a final score of 0: the best must stay at 12 and nothing
            // may be queued for upload.
            host.Settings.SetInt(SettingsKeys.Highscore, 12);
            host.Settings.SetString(SettingsKeys.CurrentUser, """{"username":"ayu"}""");
            var level = host.Level;
            level.OnGameOver(host.Own!.GameObject);
            Assert.Empty(Lompat.Game.Account.Outbox.For(host.Rt).Entries);
            var gameOverPanel = host.Level.gameOverPanel!;
            Assert.Equal("Final score: 0", gameOverPanel.Find(Lompat.Game.Gameplay.Panels.GameOverCard.FinalScorePath)!.GetComponent<IHasText>()!.Text);
            Assert.Equal(12, host.Settings.GetInt(SettingsKeys.Highscore, 0));

            level.OnRestartClick();
            level.AddScore(3);
            // ShowIklan opens the gate without a game over. The click that follows therefore
            // restarts a game in progress, and the 3 points drop to 0; without this call they
            // would be kept, as in the test above.
            level.ShowIklan();
            level.OnRestartClick();
            Assert.Equal(0, level.Score);
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }

    [Fact]
    public void A_notice_about_another_object_is_only_logged()
    {
        var (host, client) = VersusDevice.Pair();
        try
        {
            // Both handlers compare the object they are given with this device's own character.
            // For the other one they write the log line and go no further, so the card stays
            // closed.
            host.Level.OnGameOver(host.Other!.GameObject);
            host.Level.OnPlayerDead(host.Other!.GameObject);
            Assert.Contains("GameOver " + VersusSceneNames.OtherPlayer, host.Log);
            Assert.Contains("Player dead " + VersusSceneNames.OtherPlayer, host.Log);
            Assert.False(host.Level.gameOverPanel!.ActiveSelf);
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }

    [Fact]
    public void A_disconnection_only_logs_and_the_game_plays_on()
    {
        var (host, client) = VersusDevice.Pair();
        try
        {
            client.Stop();
            Assert.True(VersusDevice.StepUntil(() => host.Logged("Server disconnected"), 5, host), string.Join("\n", host.Log));
            // The condition is never true, so this simply runs the host for a further 0.2 seconds
            // and gives any late reaction to the lost connection time to show.
            VersusDevice.StepUntil(() => false, 0.2, host);
            Assert.False(host.Own!.gameOver);
            Assert.True(host.Level.Enabled && host.Generator.Enabled);
            Assert.False(host.Level.gameOverPanel!.ActiveSelf);
        }
        finally
        {
            // The client was already stopped as part of the test, so only the host is left.
            host.Stop();
        }
    }

    [Fact]
    public void A_failed_interstitial_load_closes_the_restart_gate()
    {
        var alone = new VersusDevice(VersusDevice.FreePort(), joins: false);
        try
        {
            VersusDevice.StepUntil(() => alone.Own != null, 2, alone);
            // In place of the network the first scene installed: one that is out of reach.
            alone.Rt.Services.Remove<AdNetwork>();
            // Offline makes the load fail after 0.05 seconds, and the level hears of it through
            // the same event a real failure would raise.
            AdNetwork.Install(alone.Rt, new AdSettings { InterstitialUnitId = "unit", LoadDelaySeconds = 0.05f, Offline = true }, new HouseAds());
            var level = alone.Level;
            // The game over opens the gate first. Without it the ignored click below would prove
            // nothing, since the gate would have been closed anyway.
            level.OnGameOver(alone.Own!.GameObject);
            level.RequestIklan();
            Assert.True(VersusDevice.StepUntil(() => alone.Logged("Ads: Failed to load " + typeof(AdFailedToLoadEventArgs)), 2, alone), string.Join("\n", alone.Log));

            level.OnRestartClick();
            // The card is still up, so the click was ignored: the failed load closed the gate that
            // the game over had opened.
            Assert.True(level.gameOverPanel!.ActiveSelf);
            // Opens the gate again even though no ad was ever loaded, so a failed load does not
            // lock the player out of restarting.
            level.ShowIklan();
            level.OnRestartClick();
            Assert.False(level.gameOverPanel!.ActiveSelf);
        }
        finally
        {
            alone.Stop();
        }
    }

    [Fact]
    public void A_closed_interstitial_asks_for_the_next_one()
    {
        var alone = new VersusDevice(VersusDevice.FreePort(), joins: false);
        try
        {
            VersusDevice.StepUntil(() => alone.Own != null, 2, alone);
            alone.Rt.Services.Remove<AdNetwork>();
            AdNetwork.Install(alone.Rt, new AdSettings { InterstitialUnitId = "unit", LoadDelaySeconds = 0.05f }, new HouseAds());
            var level = alone.Level;
            level.RequestIklan();
            // Kept so that it can be told apart from its successor: closing an interstitial makes
            // the level put a new object in the property.
            var first = level.Interstitial!;
            Assert.True(VersusDevice.StepUntil(first.IsLoaded, 2, alone));
            Assert.Contains("Ads: Loaded " + typeof(EventArgs), alone.Log);

            first.Show();
            first.Close();
            Assert.NotSame(first, level.Interstitial);
            Assert.True(VersusDevice.StepUntil(level.Interstitial!.IsLoaded, 2, alone));
            // Exactly two loads, one per interstitial. A third line would mean that closing asked
            // for more than one.
            Assert.Equal(2, alone.Log.Count(l => l == "Ads: Loaded " + typeof(EventArgs)));
        }
        finally
        {
            alone.Stop();
        }
    }

    [Fact]
    public void Escape_waits_for_the_opponent_then_pauses_and_resumes_only_this_devices_game()
    {
        var alone = new VersusDevice(VersusDevice.FreePort(), joins: false);
        try
        {
            VersusDevice.StepUntil(() => alone.Own != null, 2, alone);
            alone.Rt.Input.Press(Key.Escape);
            alone.Rt.Step(1 / 60f);
            // No opponent has joined yet, so Escape has no effect.
            Assert.False(alone.Level.isPaused);
        }
        finally
        {
            alone.Stop();
        }

        var (host, client) = VersusDevice.Pair();
        try
        {
            host.Rt.Input.Press(Key.Escape);
            host.Rt.Step(1 / 60f);
            Assert.True(host.Level.isPaused && host.Level.pausePanel!.ActiveSelf);
            // Pausing is local: nothing about it reaches the other device.
            Assert.False(client.Level.isPaused);

            host.Rt.Input.Press(Key.Escape);
            host.Rt.Step(1 / 60f);
            // Negating the "or" requires both: the flag cleared and the panel hidden.
            Assert.False(host.Level.isPaused || host.Level.pausePanel!.ActiveSelf);

            // Over: Escape leaves the game-over card alone.
            host.Level.OnGameOver(host.Own!.GameObject);
            host.Rt.Input.Press(Key.Escape);
            host.Rt.Step(1 / 60f);
            Assert.False(host.Level.isPaused);
            Assert.True(host.Level.gameOverPanel!.ActiveSelf);
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }

    // A fall leaves the view with the character's middle still above the loss line; the game must
    // still end once it drops below, whether it simply fell or was hit and is dying.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_character_that_falls_out_of_the_view_loses_once_it_is_below_the_line(bool hitFirst)
    {
        var (host, client) = VersusDevice.Pair();
        try
        {
            var own = host.Own!;
            var cam = host.Rt.Rendering.MainCamera!;
            if (hitFirst)
            {
                var enemy = host.Rt.CreateObject("TestEnemy");
                enemy.Tag = MainSceneNames.EnemyTag;
                enemy.Transform.Position = own.Transform.Position;
                enemy.AddComponent(new BoxCollider { Size = new Vector2(1f, 1f), IsTrigger = true });
                // The hit sets gameOver at once, while the card is awaited separately below. A
                // rule that skipped characters already marked as over would never open it.
                Assert.True(VersusDevice.StepUntil(() => own.gameOver, 1, host, client));
            }
            else
            {
                // Just under the bottom edge: out of view, above the loss line, falling.
                var y = cam.ScreenToWorld(new Vector2(host.Rt.Screen.Width / 2f, -45f)).Y;
                own.Transform.Position = new Vector2(0f, y);
            }

            Assert.True(VersusDevice.StepUntil(() => host.Level.gameOverPanel!.ActiveSelf, 5, host, client), string.Join("\n", host.Log));
            // Exactly one notice, so a character that was hit and then fell out is not reported
            // twice.
            Assert.Single(host.Log, l => l == "GameOver " + MainSceneNames.Player);
            Assert.True(cam.WorldToScreen(own.Transform.Position).Y <= PlayerMulti.LostScreenY);
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }

    [Fact]
    public void A_host_that_cannot_open_its_port_says_so_on_the_waiting_card()
    {
        // Port 0 lets the system pick a free UDP port. The socket keeps it bound until the test
        // ends, so the device's attempt to open the same one has to fail.
        using var holder = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var taken = ((System.Net.IPEndPoint)holder.Client.LocalEndPoint!).Port;
        var blocked = new VersusDevice(taken, joins: false);
        try
        {
            blocked.Rt.Step(1 / 60f);
            Assert.Contains($"ERROR Network: port {taken} could not be opened", blocked.Log);
            var card = blocked.Rt.FindIncludingInactive(VersusSceneNames.WaitTextPath)!.GetComponent<IHasText>()!;
            // Read through the device's own language reader, so the test holds for whichever
            // language is active.
            var expected = SharedInstance.Of<LanguageManager>(blocked.Rt)!.langReader!.getString(VersusSceneNames.PortBusyKey);
            // Guards the comparison below: a missing text on both sides would otherwise count as a
            // match.
            Assert.NotEqual("", expected);
            Assert.Equal(expected, card.Text);
            Assert.True(blocked.LoadingPanel.ActiveSelf);
        }
        finally
        {
            blocked.Stop();
        }
    }
}
