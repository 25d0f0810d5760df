using System.Numerics;
using Lompat.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lompat.Desktop.Window;

/// <summary>
/// Runs a game in a desktop window: the same frame loop as <see cref="HeadlessHost"/>, with Raylib
/// drawing, sound and input. The game area is the largest 9:16 portrait rectangle inside the
/// window, drawn into a render texture of its size and letterboxed with dark bars.
/// </summary>
public sealed unsafe class DesktopHost
{
    private static readonly RColor BarColor = new(10, 10, 14, 255);

    private readonly GameRuntime runtime;
    private readonly DesktopHostOptions options;
    private readonly RaylibInput input = new();
    private RenderTexture2D target;
    private bool hasTarget;
    private bool windowOpen;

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

    private long RunWindow(IFrameHooks hooks, string? screenshotAtEnd)
    {
        var log = runtime.Log;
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

        windowOpen = true;
        RaylibRenderBackend? backend = null;
        IAudioBackend audio;
        RaylibAudioBackend? raylibAudio = null;
        long frames = 0;
        try
        {
            // Escape is the game's back key, not a way to close the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(options.TargetFps);
            Raylib.SetWindowMinSize(GameArea.AspectWidth * 10, GameArea.AspectHeight * 10);

            // Without a device the game's own notice below is the one line: Raylib's warning is held back too.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var alsaSaid = AlsaErrorQuieter.During(Raylib.InitAudioDevice);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            AudioAvailable = Raylib.IsAudioDeviceReady();
            if (AudioAvailable)
            {
                // A device opened: what alsa-lib said meanwhile concerns it.
                foreach (var line in alsaSaid)
                {
                    log.Info(line);
                }

                audio = raylibAudio = new RaylibAudioBackend(log);
            }
            else
            {
                log.Info("audio: no sound device; the game plays silently");
                // Voices still last their clip's length in game time, as on the headless host.
                audio = new NullAudioBackend(() => runtime.Time.SinceStart);
            }

            runtime.Services.Set(audio);
            backend = new RaylibRenderBackend(log);
            FontPath = backend.FontPath;
            var draw = DrawFrame ?? runtime.Rendering.Draw;

            while (!Raylib.WindowShouldClose())
            {
                var area = GameArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                EnsureTarget(area);
                runtime.Screen.Width = area.Width;
                runtime.Screen.Height = area.Height;

                var dt = options.FixedFrameTime ?? Raylib.GetFrameTime();
                dt = dt > 0f ? Math.Min(dt, options.MaxFrameTime) : 1f / Math.Max(options.TargetFps, 1);
                input.Poll(runtime.Input, area, dt);
                hooks.BeforeFrame(runtime);
                runtime.Step(dt);
                audio.Update();

                backend.SetTarget(target);
                draw(backend);

                Raylib.BeginDrawing();
                Raylib.ClearBackground(BarColor);
                // Render textures are stored bottom-up: a negative source height shows them upright.
                Raylib.DrawTexturePro(
                    target.Texture,
                    new Rectangle(0, 0, area.Width, -area.Height),
                    new Rectangle(area.X, area.Y, area.Width, area.Height),
                    Vector2.Zero,
                    0f,
                    RColor.White);
                Raylib.EndDrawing();
                frames++;

                var shot = hooks.TakeScreenshotRequest();
                if (shot != null)
                {
                    SaveScreenshot(shot);
                }

                if (!hooks.AfterFrame(runtime) || runtime.QuitRequested)
                {
                    break;
                }
            }

            if (hasTarget && frames > 0)
            {
                LastFrame = ReadTarget();
            }

            if (screenshotAtEnd != null)
            {
                SaveFrame(screenshotAtEnd, LastFrame);
            }
        }
        finally
        {
            backend?.Dispose();
            raylibAudio?.Dispose();
            if (hasTarget)
            {
                Raylib.UnloadRenderTexture(target);
                hasTarget = false;
            }

            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
            }

            Raylib.CloseWindow();
            windowOpen = false;
        }

        return frames;
    }

    /// <summary>Saves the last frame's game area as a PNG; false (and a log line) when there is none or writing failed.</summary>
    public bool SaveScreenshot(string path) => SaveFrame(path, windowOpen && hasTarget ? ReadTarget() : LastFrame);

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

    private void EnsureTarget(GameArea area)
    {
        Area = area;
        if (hasTarget && target.Texture.Width == area.Width && target.Texture.Height == area.Height)
        {
            return;
        }

        if (hasTarget)
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = Raylib.LoadRenderTexture(area.Width, area.Height);
        hasTarget = true;
    }

    /// <summary>Copies the render texture to memory, top row first.</summary>
    private PixelImage ReadTarget()
    {
        var img = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            }

            Raylib.ImageFlipVertical(ref img);
            var frame = new PixelImage(img.Width, img.Height);
            new ReadOnlySpan<byte>(img.Data, frame.Pixels.Length).CopyTo(frame.Pixels);
            return frame;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
