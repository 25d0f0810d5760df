using System.Diagnostics;
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Menus;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lompat.Desktop.Window;

/// <summary>A window opened by <see cref="DesktopHost.OpenWindow"/> before its host was made.</summary>
public sealed class OpenedWindow
{
    internal OpenedWindow()
    {
    }

    /// <summary>Closes it when its game ends before a host ran in it.</summary>
    public void Close() => Raylib.CloseWindow();
}

/// <summary>
/// Runs a game in a desktop window: the same frame loop as <see cref="HeadlessHost"/>, with Raylib
/// drawing, sound and input. The game area is the largest 9:16 portrait rectangle inside the
/// window, drawn straight into the window at its place and with bars beside it that show the game's sky, dimmed.
/// </summary>
public sealed unsafe class DesktopHost
{
    private static readonly RColor BarColor = new(10, 10, 14, 255);

    private readonly GameRuntime runtime;
    private readonly DesktopHostOptions options;
    private readonly RaylibInput input = new();
    private readonly SkyBars bars = new();

    public DesktopHost(GameRuntime runtime, DesktopHostOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    /// <summary>The game area inside the window during the last frame.</summary>
    public GameArea Area { get; private set; }

    /// <summary>The last frame drawn, kept after the window closes (opaque RGBA, top row first).</summary>
    public PixelImage? LastFrame { get; private set; }

    /// <summary>The font file text was drawn with, or null for Raylib's built-in font (known once the window opened).</summary>
    public string? FontPath { get; private set; }

    /// <summary>Whether sound is heard: false when the machine has no audio device and the game plays silently.</summary>
    public bool AudioAvailable { get; private set; }

    /// <summary>The font's glyphs, rasterised off the window's thread since before the window opened (else they are loaded when it is open).</summary>
    public Task<FontRaster>? FontLoading { get; init; }

    /// <summary>Runs once the first frame has been shown: work that would only have slowed it.</summary>
    public Action? AfterFirstFrame { get; init; }

    /// <summary>The window <see cref="OpenWindow"/> opened for this host; without it <see cref="Run"/> opens one.</summary>
    public OpenedWindow? Window { get; init; }

    /// <summary>Replaces the game's frame drawer (tests drawing through the backend directly).</summary>
    internal Action<IRenderBackend>? DrawFrame { get; set; }

    /// <summary>Text of the line printed when no window can open.</summary>
    public const string NoScreenAdvice = "--headless, or running under xvfb-run, serves without a screen";

    /// <summary>
    /// Opens the window and runs frames until it is closed, the hooks say stop or the game quits;
    /// saves <paramref name="screenshotAtEnd"/> (PNG) when given; then gives web requests still under
    /// way up to <see cref="ExitWait.Limit"/> to finish. Returns the frames run. Throws
    /// <see cref="WindowUnavailableException"/>, before anything is drawn, when no window can open.
    /// </summary>
    public long Run(IFrameHooks hooks, string? screenshotAtEnd)
    {
        var frames = RunWindow(hooks, screenshotAtEnd);
        ExitWait.ForWebRequests(runtime);
        return frames;
    }

    /// <summary>
    /// Opens the window for a host not made yet, so that a game can set itself up on a worker
    /// meanwhile (<see cref="InstallServices"/>, then its first scene). Throws
    /// <see cref="WindowUnavailableException"/> when no window can open.
    /// </summary>
    public static OpenedWindow OpenWindow(DesktopHostOptions options)
    {
        if (DisplayCheck.WhatIsMissing() is { } missing)
        {
            throw new WindowUnavailableException($"cannot open a window: {missing}; {NoScreenAdvice}");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.VSync ? ConfigFlags.VSyncHint : 0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException($"cannot open a window: the display refused it (no OpenGL?); {NoScreenAdvice}");
        }

        return new OpenedWindow();
    }

    /// <summary>
    /// Puts the window's sound and clipboard in the runtime's services. Needs no window, so a game
    /// built while the window opens finds them; <see cref="Run"/> does it when nobody did.
    /// </summary>
    public static void InstallServices(GameRuntime runtime)
    {
        runtime.Services.Set<IAudioBackend>(new LateAudioBackend(new NullAudioBackend(() => runtime.Time.SinceStart)));
        runtime.Services.Set<IClipboard>(new RaylibClipboard());
    }

    private long RunWindow(IFrameHooks hooks, string? screenshotAtEnd)
    {
        var log = runtime.Log;
        if (runtime.Services.Get<IAudioBackend>() is not LateAudioBackend { IsAttached: false })
        {
            InstallServices(runtime);
        }

        var audio = (LateAudioBackend)runtime.Services.Get<IAudioBackend>()!;
        raylibAudio = null;
        if (Window == null)
        {
            OpenWindow(options);
        }

        if (options.RememberSize)
        {
            OpenAtRememberedSize();
        }

        RaylibRenderBackend? backend = null;
        Task<IReadOnlyList<string>>? audioOpening = null;
        long frames = 0;
        try
        {
            // Escape is the game's back key, not a way to close the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(options.TargetFps);
            Raylib.SetWindowMinSize(GameArea.AspectWidth * 10, GameArea.AspectHeight * 10);

            // The audio device and the font take longer than the window; both come off the first
            // frame's path: the device opens on a worker thread and is attached when it is open, the
            // glyphs were rasterised meanwhile (only their upload needs the window).
            audioOpening = StartAudioDevice();
            backend = FontLoading != null ? new RaylibRenderBackend(log, FontLoading.GetAwaiter().GetResult()) : new RaylibRenderBackend(log);
            FontPath = backend.FontPath;
            var draw = DrawFrame ?? runtime.Rendering.Draw;

            var closedByWindow = true;
            var shownArea = default(GameArea);
            while (!Raylib.WindowShouldClose())
            {
                if (options.RememberSize && Raylib.IsKeyPressed(KeyboardKey.F11))
                {
                    ToggleFullScreen();
                }

                var area = GameArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Area = area;
                runtime.Screen.Width = area.Width;
                runtime.Screen.Height = area.Height;

                var dt = options.FixedFrameTime ?? Raylib.GetFrameTime();
                dt = dt > 0f ? Math.Min(dt, options.MaxFrameTime) : 1f / Math.Max(options.TargetFps, 1);

                // A recorded daily climb steps whole units of frame time: the keyboard's tilt eases by the same.
                dt = runtime.Time.Quantize(dt);
                input.Poll(runtime.Input, area, dt);
                if (audioOpening is { IsCompleted: true })
                {
                    AttachAudio(audioOpening, audio);
                    audioOpening = null;
                }

                hooks.BeforeFrame(runtime);
                var loads = runtime.Scenes.LoadCount;
                runtime.Step(dt);
                audio.Update();

                // A scene loaded at the end of this frame has not started yet: its texts still hold
                // their keys. The last picture of the scene before it stays up for this one frame
                // (the frame is neither drawn nor shown), unless the window changed size meanwhile
                // or a picture of this very frame is asked for.
                var shot = hooks.TakeScreenshotRequest();
                var keepPicture = runtime.Scenes.LoadCount != loads && frames > 0 && area == shownArea && shot == null;
                if (!keepPicture)
                {
                    DrawInto(backend, draw, area);
                    shownArea = area;
                }

                frames++;
                if (frames == StartupMemory.AfterFrames)
                {
                    _ = StartupMemory.Release(log);
                }

                // Pictures of the frame are read before the buffers swap, while it is still there.
                if (shot != null)
                {
                    SaveFrame(shot, ReadArea(area));
                }

                var goOn = hooks.AfterFrame(runtime) && !runtime.QuitRequested;
                if (!goOn)
                {
                    if (keepPicture)
                    {
                        DrawInto(backend, draw, area);
                        keepPicture = false;
                    }

                    LastFrame = ReadArea(area);
                }

                if (keepPicture)
                {
                    Raylib.PollInputEvents();
                }
                else
                {
                    Raylib.EndDrawing();
                    if (frames == 1)
                    {
                        log.Info($"first frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started");
                        AfterFirstFrame?.Invoke();
                    }
                }

                if (!goOn)
                {
                    closedByWindow = false;
                    break;
                }
            }

            if (closedByWindow && frames > 0 && screenshotAtEnd != null)
            {
                // The last frame was swapped out when the window closed: draw it once more to keep it.
                DrawInto(backend, draw, Area);
                LastFrame = ReadArea(Area);
                Raylib.EndDrawing();
            }

            if (screenshotAtEnd != null)
            {
                SaveFrame(screenshotAtEnd, LastFrame);
            }
        }
        finally
        {
            if (options.RememberSize)
            {
                StoreSize();
            }

            backend?.Dispose();
            bars.Dispose();
            if (audioOpening != null)
            {
                // A short run may end before the device opened: it must be open, or not, before it closes.
                ((IAsyncResult)audioOpening).AsyncWaitHandle.WaitOne();
                AttachAudio(audioOpening, audio);
            }

            raylibAudio?.Dispose();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
            }

            Raylib.CloseWindow();
        }

        return frames;
    }

    private RaylibAudioBackend? raylibAudio;

    private static Task<IReadOnlyList<string>> StartAudioDevice()
    {
        // Without a device the game's own notice is the one line: Raylib's warning is held back too,
        // until the device's outcome is known (AttachAudio).
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        return Task.Run(() => AlsaErrorQuieter.During(Raylib.InitAudioDevice));
    }

    private void AttachAudio(Task<IReadOnlyList<string>> opening, LateAudioBackend audio)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var log = runtime.Log;
        AudioAvailable = opening.IsCompletedSuccessfully && Raylib.IsAudioDeviceReady();
        if (AudioAvailable)
        {
            // A device opened: what alsa-lib said meanwhile concerns it.
            foreach (var line in opening.Result)
            {
                log.Info(line);
            }

            raylibAudio = new RaylibAudioBackend(log);
            audio.Attach(raylibAudio);
            runtime.Services.Set<IAudioBackend>(raylibAudio);
        }
        else
        {
            log.Info(opening.Exception is { } e
                ? $"audio: the sound device could not be opened ({e.GetBaseException().Message}); the game plays silently"
                : "audio: no sound device; the game plays silently");

            // Voices still last their clip's length in game time, as on the headless host.
            runtime.Services.Set(audio.Silent);
        }
    }

    // Windowed size before full screen, stored instead of the screen's size when the game closes full screen.
    private (int Width, int Height)? sizeBeforeFullScreen;

    private void OpenAtRememberedSize()
    {
        var settings = runtime.Settings;
        var monitor = Raylib.GetCurrentMonitor();
        var dpi = Raylib.GetWindowScaleDPI();
        var at = Raylib.GetMonitorPosition(monitor);
        var display = new WindowBounds((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = WindowSizing.Initial(
            settings.GetInt(SettingsKeys.WindowWidth, 0),
            settings.GetInt(SettingsKeys.WindowHeight, 0),
            options.Width,
            options.Height,
            display.Width,
            display.Height,
            MathF.Max(dpi.X, dpi.Y));
        if ((w, h) != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
        {
            Raylib.SetWindowSize(w, h);
        }

        // The window opened centred at its first size; grown or shrunk from its corner it may
        // reach off the display, so it is placed again for the size it has now.
        if (display.Width > 0 && display.Height > 0)
        {
            var place = WindowSizing.OnScreen(w, h, display);
            Raylib.SetWindowPosition(place.X, place.Y);
            runtime.Log.Info($"window: {w}x{h} at {place.X},{place.Y} on a {display.Width}x{display.Height} display at {display.X},{display.Y}");
        }
    }

    private void ToggleFullScreen()
    {
        if (sizeBeforeFullScreen == null)
        {
            sizeBeforeFullScreen = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        else
        {
            sizeBeforeFullScreen = null;
        }

        // Borderless full screen keeps the display's mode, so switching is quick and safe.
        Raylib.ToggleBorderlessWindowed();
    }

    private void StoreSize()
    {
        var (w, h) = sizeBeforeFullScreen ?? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (w > 0 && h > 0)
        {
            runtime.Settings.SetInt(SettingsKeys.WindowWidth, w);
            runtime.Settings.SetInt(SettingsKeys.WindowHeight, h);
        }
    }

    private bool SaveFrame(string path, PixelImage? frame)
    {
        if (frame == null)
        {
            runtime.Log.Error($"screenshot {path}: no frame drawn yet");
            return false;
        }

        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        bool ok;
        fixed (byte* p = frame.Pixels)
        {
            var img = new Image { Data = p, Width = frame.Width, Height = frame.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            ok = Raylib.ExportImage(img, full);
        }

        if (ok)
        {
            runtime.Log.Info($"screenshot {full} ({frame.Width}x{frame.Height})");
        }
        else
        {
            runtime.Log.Error($"screenshot {full}: could not write the file");
        }

        return ok;
    }

    /// <summary>Begins the window's frame, paints the bars and draws the game into its area; the caller ends it.</summary>
    private void DrawInto(RaylibRenderBackend backend, Action<IRenderBackend> draw, GameArea area)
    {
        Raylib.BeginDrawing();
        // A game area that fills the window is cleared by the backend; clearing twice is a full pass more.
        // The bars show the sky of the frame before (a frame's sky is known once it is drawn); they
        // and the area cover the whole window, so it needs no clearing either.
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!area.Fills(w, h) && !bars.Draw(backend.Backdrop, backend.BackdropSource, area, w, h))
        {
            Raylib.ClearBackground(BarColor);
        }

        backend.SetArea(area);
        draw(backend);
    }

    /// <summary>Copies the game area of the frame being drawn (not yet swapped) to memory, top row first.</summary>
    private static PixelImage ReadArea(GameArea area)
    {
        Rlgl.DrawRenderBatchActive();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        // Raylib hands the rows top first, with alpha set opaque.
        var pixels = Rlgl.ReadScreenPixels(width, height);
        try
        {
            var frame = new PixelImage(area.Width, area.Height);
            var w = Math.Clamp(Math.Min(area.Width, width - area.X), 0, area.Width);
            for (var y = 0; y < area.Height && area.Y + y < height; y++)
            {
                new ReadOnlySpan<byte>(pixels + ((area.Y + y) * width + area.X) * 4, w * 4)
                    .CopyTo(frame.Pixels.AsSpan(y * area.Width * 4, w * 4));
            }

            return frame;
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }
}
