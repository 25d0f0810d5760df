using Lompat.Desktop.Window;
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Account;

namespace Lompat.Desktop;

/// <summary>The executable: reads the options, builds the runtime and the game, and runs a host.</summary>
public static class Program
{
    /// <summary>Exit code when the window cannot open (no display).</summary>
    public const int NoWindowExitCode = 1;

    public static int Main(string[] args)
    {
        CommandLineOptions options;
        try
        {
            options = CommandLineOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLineOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLineOptions.Usage);
            return 0;
        }

        if (options.Version)
        {
            Console.WriteLine(ProductVersion.Line);
            return 0;
        }

        // What the first frame needs and the window does not is started at once, on worker threads.
        if (!options.Headless)
        {
            StartupJitProfile.Start();
        }

        var fontLoading = options.Headless ? null : FontRaster.StartLoading();
        if (!options.Headless)
        {
            LompatGame.StartPreparingFirstScene();
        }

        string[]? scriptLines = null;
        if (options.ScriptFile != null)
        {
            try
            {
                scriptLines = File.ReadAllLines(options.ScriptFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"script {options.ScriptFile} could not be read: {e.Message}");
                return 2;
            }
        }

        var dataDir = options.ResolveDataDir();
        Log openedLog;
        try
        {
            openedLog = new Log(Path.Combine(dataDir, "logs", options.Profile + ".log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"data folder {dataDir} cannot be used: {e.Message}");
            return 2;
        }

        using var log = openedLog;
        var starting = $"{ProductVersion.Line} starting: data {dataDir}, profile {options.Profile}{(options.Headless ? ", headless" : "")}";
        if (options.Headless)
        {
            log.Info(starting);
            var game = SetUp(options, dataDir, log, scriptLines);
            return game.ExitCode ?? RunHeadless(game, options);
        }

        // The window opens on this thread while the game sets itself up on a worker: settings, the
        // embedded service's start, the templates and the first scene need no window. The worker
        // writes the first log line too, before anything else logs: a process's first line sets up
        // the console and the time format, which would hold up the window by 10-20 ms.
        var setUp = Task.Run(() =>
        {
            log.Info(starting);
            return SetUp(options, dataDir, log, scriptLines);
        });
        var hostOptions = new DesktopHostOptions { TargetFps = options.Fps ?? 60, RememberSize = true };
        OpenedWindow? window = null;
        string? noWindow = null;
        try
        {
            window = DesktopHost.OpenWindow(hostOptions);
        }
        catch (WindowUnavailableException e)
        {
            noWindow = e.Message;
        }

        var ready = setUp.GetAwaiter().GetResult();
        try
        {
            if (noWindow != null)
            {
                // Without a window there is no first frame to wait for: the service starts at once,
                // as it always did, and stops as the game ends.
                ready.Service?.StartInBackground();
                log.Error(noWindow);
                return NoWindowExitCode;
            }

            if (ready.ExitCode is int code)
            {
                window!.Close();
                return code;
            }

            var host = new DesktopHost(ready.Runtime, hostOptions)
            {
                FontLoading = fontLoading,
                Window = window,
                // Started beside the window once its first frame is out: its start takes a few cores
                // for a quarter of a second, which the first frame would otherwise share.
                AfterFirstFrame = () => ready.Service?.StartInBackground(),
            };
            host.Run(ready.Runner, options.ScreenshotFile);
            return Stopped(ready);
        }
        finally
        {
            ready.Service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>A game set up to its first scene, or the exit code of a start that went no further.</summary>
    private sealed record GameSetUp(GameRuntime Runtime, ScriptRunner Runner, EmbeddedService? Service, int? ExitCode);

    /// <summary>
    /// Stored settings, the runtime, the embedded service (made here, started beside the window),
    /// the game's templates and script commands, the seed and the first scene.
    /// </summary>
    private static GameSetUp SetUp(CommandLineOptions options, string dataDir, Log log, string[]? scriptLines)
    {
        var settings = new JsonFileSettingsStore(JsonFileSettingsStore.PathFor(dataDir, options.Profile), log);
        var runtime = new GameRuntime(settings, log);

        // Game-over results wait beside the settings until the service has them.
        runtime.Services.Set(new Outbox(Outbox.PathBeside(settings.FilePath), log));

        // A window game on the embedded service's address brings its own service when none answers
        // there, and starts it again when the game that ran it has gone. It is started by the window
        // (after its first frame); a request refused before then starts it, or waits for its start.
        var embeddedAt = options.EmbeddedServiceAddress ?? WebServiceFactory.DefaultBasePath;
        EmbeddedService? service = null;
        if (!options.Headless && WebServiceFactory.BASE_PATH(runtime) == embeddedAt)
        {
            service = new EmbeddedService(embeddedAt, dataDir, log);
            WebClient.For(runtime).WhenRefused = service.WhenRefusedAsync;
            if (service.HeldByAnotherProgram)
            {
                runtime.Services.Set(new ServiceUnreachable(service.BasePath));
            }
        }

        LompatGame.Install(runtime);
        var runner = new ScriptRunner(scriptLines ?? Array.Empty<string>(), options.Frames)
        {
            // A headless run with a script and no frame limit ends when the script is done.
            QuitWhenFinished = options.Headless && options.Frames == 0 && scriptLines != null,
        };
        LompatGame.RegisterScriptCommands(runner);

        // Without --seed every launch would replay the same columns and versus seeds: draw a fresh
        // seed and log it, so any run can be played again with --seed.
        var seed = options.Seed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
        runtime.Random.Seed(seed);
        runtime.Log.Info("random seed " + seed.ToString(System.Globalization.CultureInfo.InvariantCulture));

        if (options.Scene != null && !runtime.Scenes.Has(options.Scene))
        {
            Console.Error.WriteLine($"unknown scene {options.Scene}; known: {string.Join(", ", runtime.Scenes.Names)}");
            return new GameSetUp(runtime, runner, service, 2);
        }

        if (!options.Headless)
        {
            DesktopHost.InstallServices(runtime); // before the first scene, which may look them up
        }

        runtime.Scenes.LoadImmediately(LompatGame.FirstScene);
        if (options.Scene != null)
        {
            runtime.Scenes.Load(options.Scene); // at the end of the first frame
        }

        return new GameSetUp(runtime, runner, service, null);
    }

    private static int RunHeadless(GameSetUp game, CommandLineOptions options)
    {
        if (options.ScreenshotFile != null)
        {
            Console.WriteLine($"screenshot {options.ScreenshotFile}: skipped, the headless host has no pixels");
        }

        var host = options.Fps is int fps
            ? new HeadlessHost(game.Runtime, 1f / fps, new FramePacer(fps))
            : new HeadlessHost(game.Runtime);
        host.Run(game.Runner);
        return Stopped(game);
    }

    /// <summary>The end of a game that ran, in a window or headless: its exit code.</summary>
    private static int Stopped(GameSetUp game)
    {
        // A versus game tells the other device it is leaving, rather than leave it to time out.
        game.Runtime.FindComponent<NetworkManager>()?.Stop();
        game.Runtime.Log.Info("Lompat stopped");
        return game.Runner.ExitCode;
    }
}
