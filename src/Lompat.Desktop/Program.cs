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
        log.Info($"Lompat starting: data {dataDir}, profile {options.Profile}{(options.Headless ? ", headless" : "")}");
        var settings = new JsonFileSettingsStore(JsonFileSettingsStore.PathFor(dataDir, options.Profile), log);
        var runtime = new GameRuntime(settings, log);

        // A window game on the embedded service's address brings its own service when none answers
        // there, and starts it again when the game that ran it has gone.
        var embeddedAt = options.EmbeddedServiceAddress ?? WebServiceFactory.DefaultBasePath;
        EmbeddedService? service = null;
        if (!options.Headless && WebServiceFactory.BASE_PATH(runtime) == embeddedAt)
        {
            service = new EmbeddedService(embeddedAt, dataDir, log);
            service.StartUnlessAnsweredAsync().GetAwaiter().GetResult();
            WebClient.For(runtime).WhenRefused = service.WhenRefusedAsync;
        }

        try
        {
            return Run(runtime, options, scriptLines);
        }
        finally
        {
            service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Starts the game on a runtime and runs it to the end; returns the exit code.</summary>
    public static int Run(GameRuntime runtime, CommandLineOptions options, string[]? scriptLines)
    {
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

        runtime.Scenes.LoadImmediately(LompatGame.FirstScene);
        if (options.Scene != null)
        {
            if (!runtime.Scenes.Has(options.Scene))
            {
                Console.Error.WriteLine($"unknown scene {options.Scene}; known: {string.Join(", ", runtime.Scenes.Names)}");
                return 2;
            }

            runtime.Scenes.Load(options.Scene); // at the end of the first frame
        }

        if (options.Headless)
        {
            if (options.ScreenshotFile != null)
            {
                Console.WriteLine($"screenshot {options.ScreenshotFile}: skipped, the headless host has no pixels");
            }

            var host = options.Fps is int fps
                ? new HeadlessHost(runtime, 1f / fps, new FramePacer(fps))
                : new HeadlessHost(runtime);
            host.Run(runner);
        }
        else
        {
            try
            {
                new DesktopHost(runtime, new DesktopHostOptions { TargetFps = options.Fps ?? 60, RememberSize = true }).Run(runner, options.ScreenshotFile);
            }
            catch (WindowUnavailableException e)
            {
                runtime.Log.Error(e.Message);
                return NoWindowExitCode;
            }
        }

        // A versus game tells the other device it is leaving, rather than leave it to time out.
        runtime.FindComponent<NetworkManager>()?.Stop();
        runtime.Log.Info("Lompat stopped");
        return runner.ExitCode;
    }
}
