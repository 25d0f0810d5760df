/*
 * Runs the desktop host with a real window and judges the result mostly by the pixels of its
 * screenshots. A test supplies a DrawFrame callback or a runtime with objects, and frame hooks
 * that count frames, change something at a chosen frame, ask for screenshots and end the run.
 * After Run returns, the saved pictures are loaded and sampled at places worked out from the
 * drawing coordinates, with y growing downwards. Tests are skipped on a machine without a display.
 * Pictures are deleted as the last step, so those of a failed test remain.
 */
using System.Numerics;
using Lompat.Desktop.Window;
using Lompat.Engine;
using Raylib_cs;
using Color = Lompat.Engine.Color;

namespace Lompat.EndToEnd.Tests.Window;

/// <summary>
/// Tests of one xunit collection run one after another, which is needed because raylib keeps a
/// single window for the whole process.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class DesktopWindowTests
{
    /// <summary>
    /// The background sits well below the threshold of CountLit in every channel, so it does not
    /// count as text, and no drawn shape shares its colour.
    /// </summary>
    private static readonly Color Sky = new(30, 40, 60);
    private static readonly Color Red = new(255, 0, 0);
    private static readonly Color Green = new(0, 255, 0);
    private static readonly Color Blue = new(0, 0, 255);
    private static readonly Color Magenta = new(255, 0, 255);
    private static readonly Color Yellow = new(255, 255, 0);
    private static readonly Color Orange = new(255, 128, 0);
    private static readonly Color Cyan = new(0, 255, 255);
    private static readonly Color Repainted = new(0, 200, 255);

    /// <summary>A picture painted by code and the shapes the game draws, at known places in a 450×800 area.</summary>
    private sealed class TestScene
    {
        /// <summary>
        /// Also written to from outside: the frame hook repaints it in the middle of the run.
        /// </summary>
        public readonly PixelImage RedBox = Screens.Solid(40, 40, Red);
        /// <summary>
        /// The halves differ in colour, so a flip in x can be seen; a picture of one colour would
        /// hide it.
        /// </summary>
        public readonly PixelImage TwoTone = new(4, 1);
        public readonly PixelImage Checks = Screens.Solid(64, 64, Red);
        public Vector2 TextSize;
        /// <summary>
        /// Starts at -1 so that a run which measured no steady frame cannot pass for one without
        /// allocations.
        /// </summary>
        public long MaxSteadyAllocation = -1;
        public int Drawn;

        public TestScene()
        {
            TwoTone.SetPixel(0, 0, Green);
            TwoTone.SetPixel(1, 0, Green);
            TwoTone.SetPixel(2, 0, Blue);
            TwoTone.SetPixel(3, 0, Blue);
            TwoTone.MarkChanged();
            // Stripes one pixel wide: averaged two by two they give one even mix, sampled smoothly
            // at an uneven shrink mostly one of the two.
            for (var y = 0; y < 64; y++)
            {
                for (var x = 0; x < 64; x++)
                {
                    Checks.SetPixel(x, y, x % 2 == 0 ? Red : Blue);
                }
            }

            Checks.MarkChanged();
        }

        /// <summary>
        /// Draws the whole test picture and measures what that allocates on the calling thread,
        /// from just before Begin to just after End. The shapes keep clear of each other except
        /// where an overlap is the point, so each sampled pixel has one cause.
        /// </summary>
        public void Draw(IRenderBackend b)
        {
            // Counted before drawing, so during the first frame the value is 1; the threshold for
            // steady frames and the alternating height below depend on it.
            Drawn++;
            var before = GC.GetAllocatedBytesForCurrentThread();
            b.Begin(Sky);
            b.DrawImage(RedBox, new RectF(0, 0, 40, 40), new RectF(50, 50, 80, 80), Color.White);
            b.DrawImage(TwoTone, new RectF(0, 0, 4, 1), new RectF(200, 50, 100, 50), Color.White, flipX: true);

            // A band near the top: a flipped scissor would put it near the bottom instead.
            b.PushClip(new RectF(0, 300, 450, 50));
            // Fills the whole area, so the clip alone decides what shows: rows 300 to 350. In a
            // target flipped in y the band would land at 800 - 350 = 450 to 500, where the test
            // looks for plain background.
            b.FillRect(new RectF(0, 0, 450, 800), Magenta);
            b.PopClip();

            // Nested clips intersect. The outer one allows rows 400 to 500 and the inner one rows
            // 450 to 550 in the left 100 columns, which leaves columns 0 to 100 of rows 450 to
            // 500.
            b.PushClip(new RectF(0, 400, 450, 100));
            b.PushClip(new RectF(0, 450, 100, 100));
            b.FillRect(new RectF(0, 0, 450, 800), Yellow);
            // One pop for each push, or the clip would go on cutting the shapes drawn after it.
            b.PopClip();
            b.PopClip();

            b.FillRoundedRect(new RectF(50, 550, 150, 80), 20, Orange);
            b.StrokeRoundedRect(new RectF(300, 100, 100, 100), 10, 4, Cyan);
            b.FillCircle(new Vector2(350, 600), 30, Color.White);
            // Half white over the background gives about (143, 148, 158). The target's alpha must
            // stay 255, otherwise the screenshot would come out partly transparent.
            b.FillRect(new RectF(250, 650, 100, 50), Color.White.WithAlpha(0.5f));
            // A shape whose height changes every frame (drawn from corners, never one picture).
            b.FillRoundedRect(new RectF(405, 220, 40, 60 + Drawn % 2), 10, Orange);
            // A panel's fill and its outline on the same rectangle (one picture once they hold still).
            b.FillRoundedRect(new RectF(405, 360, 40, 60), 10, Orange);
            b.StrokeRoundedRect(new RectF(405, 360, 40, 60), 10, 4, Cyan);
            // A picture drawn from its half-size copy.
            b.DrawImage(Checks, new RectF(0, 0, 64, 64), new RectF(405, 320, 24, 24), Color.White);
            // Drawn before a quad over it, and that quad from another texture: the order must hold.
            b.DrawText("X", new Vector2(300, 762), 30, Color.White);
            // Covers the letter completely. A backend that gathers draws by texture and changes
            // their order would leave white pixels on this quad.
            b.FillRect(new RectF(295, 760, 40, 40), Blue);
            // The accent and the ellipsis lie outside ASCII, so text conversion and glyph loading
            // are exercised along with plain letters.
            b.DrawText("Lompat é…", new Vector2(20, 720), 40, Color.White);
            TextSize = b.MeasureText("Lompat é…", 40);
            b.End();
            // Text measuring and End are included, so work that is put off until the frame is
            // finished counts too.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Frames 1–4 warm up (first uploads, the repaint's re-upload, first native calls).
            if (Drawn >= 5)
            {
                MaxSteadyAllocation = Math.Max(MaxSteadyAllocation, allocated);
            }
        }
    }

    /// <summary>
    /// Draws eight frames of TestScene, with a picture taken before and one after the repaint. The
    /// expected points below follow from the coordinates in TestScene.Draw, so a shape moved there
    /// needs its samples moved here.
    /// </summary>
    [SkippableFact]
    public void Window_draws_the_scene_into_a_portrait_screenshot()
    {
        Screens.SkipWithoutDisplay();
        var log = Log.Captured();
        var runtime = new GameRuntime(log: log);
        var scene = new TestScene();
        var host = new DesktopHost(runtime, new DesktopHostOptions()) { DrawFrame = scene.Draw };
        var midShot = Screens.TempPng("mid");
        var endShot = Screens.TempPng("end");
        var hooks = new CountingHooks(8)
        {
            OnBeforeFrame = (frame, _) =>
            {
                // Late enough for the shot at frame 2 to show the old colour, and early enough for
                // the new upload to fall into the warm-up, before allocations are counted from
                // frame 5.
                if (frame == 4)
                {
                    // A changed picture must reach the screen: the cached texture is refreshed.
                    for (var y = 0; y < 40; y++)
                    {
                        for (var x = 0; x < 40; x++)
                        {
                            scene.RedBox.SetPixel(x, y, Repainted);
                        }
                    }

                    // Writing pixels alone does not announce a change; this call is what tells the
                    // renderer that its cached texture is out of date.
                    scene.RedBox.MarkChanged();
                }
            },
        };
        hooks.Shots[2] = midShot;

        var frames = host.Run(hooks, endShot);

        Assert.Equal(8, frames);
        Assert.Equal(8, scene.Drawn);
        Assert.Equal((450, 800), (runtime.Screen.Width, runtime.Screen.Height));
        var audio = runtime.Services.Get<IAudioBackend>();
        // A machine without a sound device is a valid place to run, so the expected backend
        // depends on what the host reports.
        Assert.IsType(host.AudioAvailable ? typeof(RaylibAudioBackend) : typeof(NullAudioBackend), audio);
        if (FontLocator.Find() != null)
        {
            Assert.NotNull(host.FontPath);
        }

        var mid = Screens.LoadPng(midShot);
        Assert.Equal((450, 800), (mid.Width, mid.Height));
        Screens.AssertColor(mid, 90, 90, Red, "sprite before the repaint");

        var end = Screens.LoadPng(endShot);
        Assert.Equal((450, 800), (end.Width, end.Height));
        // Fails early when the screenshot is one flat colour, before the single samples are
        // compared.
        Assert.NotEqual(end.GetPixel(0, 0), end.GetPixel(90, 90));
        Screens.AssertColor(end, 2, 2, Sky, "clear colour");
        Screens.AssertColor(end, 90, 90, Repainted, "sprite after the repaint");
        // The picture covers columns 200 to 300. Samples at a quarter and three quarters stay away
        // from the middle, where smoothing mixes the two colours.
        Screens.AssertColor(end, 225, 75, Blue, "left half of a picture flipped in x");
        Screens.AssertColor(end, 275, 75, Green, "right half of a picture flipped in x");
        Screens.AssertColor(end, 225, 325, Magenta, "inside the clip band");
        Screens.AssertColor(end, 225, 290, Sky, "above the clip band");
        Screens.AssertColor(end, 225, 360, Sky, "below the clip band");
        Screens.AssertColor(end, 225, 475, Sky, "mirror of the clip band in a flipped target");
        Screens.AssertColor(end, 50, 475, Yellow, "inside both nested clips");
        Screens.AssertColor(end, 50, 420, Sky, "inside the outer clip only");
        Screens.AssertColor(end, 150, 475, Sky, "inside the outer clip, outside the inner one");
        Screens.AssertColor(end, 125, 590, Orange, "rounded rectangle");
        // The corner's arc has radius 20 around (70, 570). The point (52, 552) is 18 away on both
        // axes, about 25.5 in all, so it lies outside the shape.
        Screens.AssertNotColor(end, 52, 552, Orange, "rounded corner");
        // The outline is 4 wide and lies inward from column 300, so column 302 is in its middle
        // and column 296 is untouched.
        Screens.AssertColor(end, 302, 150, Cyan, "stroke inside its rectangle");
        Screens.AssertColor(end, 296, 150, Sky, "no stroke outside its rectangle");
        Screens.AssertColor(end, 350, 150, Sky, "stroke leaves the middle empty");
        Screens.AssertColor(end, 350, 600, Color.White, "circle");
        Screens.AssertColor(end, 300, 675, Color.Lerp(Sky, Color.White, 0.5f) with { A = 255 }, "half-transparent fill stays opaque");
        Screens.AssertColor(end, 425, 250, Orange, "rounded rectangle changing size");
        Screens.AssertNotColor(end, 406, 221, Orange, "its rounded corner");
        // 64 pixels shrunk to 24 is less than half, so the half-size copy is used. There each pair
        // of one red and one blue pixel has become their average, about (128, 0, 128).
        Screens.AssertColor(end, 417, 332, new Color(128, 0, 128), "a picture shrunk below half is drawn from its average");
        Screens.AssertColor(end, 425, 390, Orange, "fill under its outline");
        Screens.AssertColor(end, 407, 390, Cyan, "outline over its fill");
        Screens.AssertColor(end, 405, 360, Sky, "outside the outlined corner");
        Assert.Equal(0, CountLit(end, 296, 761, 334, 799)); // the text stays under the quad drawn after it

        // Text lands inside its measured box and nowhere to its right.
        Assert.InRange(scene.TextSize.Y, 36, 48);
        Assert.InRange(scene.TextSize.X, 100, 400);
        // The text starts at column 20, so this is the first column past its measured width.
        var right = 20 + (int)scene.TextSize.X;
        Assert.True(CountLit(end, 20, 720, right, 760) > 50, "no text drawn inside its measured box");
        // Six pixels of slack allow for smoothed edges, and the limit of 449 keeps the search
        // inside a picture 450 wide.
        Assert.Equal(0, CountLit(end, right + 6, 720, Math.Min(right + 80, 449), 760));

        // Frames 5 to 8 were measured, and the largest figure among them must be exactly 0. A
        // result of -1 would mean that none was measured.
        Assert.Equal(0, scene.MaxSteadyAllocation);
        Assert.Contains(log.Lines, l => l.Contains("screenshot") && l.Contains("450x800"));
        Screens.Delete(midShot, endShot); // kept when an assertion fails, to look at
    }

    /// <summary>
    /// A picture drawn at the same place and size for several frames is replaced by a copy already
    /// resampled to screen size. The first screenshot shows the smoothed original and the last one
    /// the copy, and the two must look alike.
    /// </summary>
    [SkippableFact]
    public void A_large_picture_held_still_is_drawn_from_a_resampled_copy_that_looks_as_it_did_smoothed()
    {
        Screens.SkipWithoutDisplay();
        // Cells of 4 pixels and a gradient across them: a sample place off by half a pixel shows at every edge.
        var picture = new PixelImage(180, 300);
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                // Each cell is 4 pixels wide and high. The whole-number divisions give its column
                // and row, and an even sum picks the bright colour.
                var on = (x / 4 + y / 4) % 2 == 0;
                picture.SetPixel(x, y, on ? new Color((byte)x, 200, (byte)(y * 255 / 299)) : new Color(20, (byte)(x / 2), 90));
            }
        }

        picture.MarkChanged();
        var unsmoothed = new List<int>();
        var own = new List<int>();
        var host = new DesktopHost(new GameRuntime(log: Log.Captured()), new DesktopHostOptions())
        {
            DrawFrame = b =>
            {
                b.Begin(Sky);
                // Twice the picture's size, so each cell becomes 8 window pixels wide.
                b.DrawImage(picture, new RectF(0, 0, 180, 300), new RectF(45, 100, 360, 600), Color.White);
                b.End();
                // The counters belong to the raylib backend and not to the drawing interface,
                // hence the cast. Read after End, they give one entry for each frame.
                unsmoothed.Add(((RaylibRenderBackend)b).UnsmoothedTextureCount);
                own.Add(((RaylibRenderBackend)b).OwnTextureCount);
            },
        };
        var smoothed = Screens.TempPng("smoothed");
        var copied = Screens.TempPng("copied");
        // The copy appears once the picture has held still for StableFrames frames; the three
        // extra frames make sure that the last screenshot is taken after that.
        var hooks = new CountingHooks(ScreenSizedCopies.StableFrames + 3);
        hooks.Shots[1] = smoothed;
        host.Run(hooks, copied);

        Assert.Equal(0, unsmoothed[0]); // the first frames smooth the picture itself
        Assert.Equal(1, unsmoothed[^1]); // later ones draw the copy
        Assert.All(own, n => Assert.Equal(0, n)); // the picture and its copy each fit a shared page
        var a = Screens.LoadPng(smoothed);
        var b = Screens.LoadPng(copied);
        var worst = 0;
        // Starts and ends 2 pixels inside the drawn rectangle, so its outer edge is left out. A
        // step of 3 across cells of 8 pixels reaches each offset within a cell over time,
        // including the edges.
        for (var y = 102; y < 698; y += 3)
        {
            for (var x = 47; x < 403; x += 3)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))));
            }
        }

        // The worst difference in a single colour channel may be 3 of 255, which leaves room for
        // rounding but not for a shifted sample.
        Assert.InRange(worst, 0, 3);
        Screens.Delete(smoothed, copied);
    }

    /// <summary>
    /// Combines two checks in one run: text set on the clipboard in one frame is read back in the
    /// next, and a password field is drawn as bullets of the loaded font.
    /// </summary>
    [SkippableFact]
    public void The_window_copies_and_pastes_through_the_system_clipboard_and_draws_password_bullets()
    {
        Screens.SkipWithoutDisplay();
        var runtime = new GameRuntime(log: Log.Captured());
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var box = canvas.CreateChild("Password");
        // At the scale that turns the font size of 80 into the 50 px line described below, which
        // is 0.625, the box covers rows 125 to 200. A line of 50 centred in it starts at 137.5.
        box.AddComponent(new UIRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(40, 200), Size = new Vector2(640, 120) });
        var field = box.AddComponent(new InputField { IsPassword = true, FontSize = 80, TextColor = Color.White });
        // Seven letters, hence the seven bullets looked for in the screenshot.
        field.Text = "rahasia";
        string? pasted = null;
        var shot = Screens.TempPng("bullets");
        var hooks = new CountingHooks(3)
        {
            OnBeforeFrame = (frame, rt) =>
            {
                var clipboard = rt.Services.Get<IClipboard>();
                // The host must have put in a clipboard of its own; the one in memory would pass
                // the round trip without touching the system.
                Assert.IsNotType<MemoryClipboard>(clipboard);
                if (frame == 1)
                {
                    // The text has characters outside ASCII, so a wrong encoding on the way out or
                    // back shows up.
                    clipboard!.SetText("salin é…");
                }
                else if (frame == 2)
                {
                    pasted = clipboard!.GetText();
                }
            },
        };

        new DesktopHost(runtime, new DesktopHostOptions()).Run(hooks, shot);

        Assert.Equal("salin é…", pasted);
        // Seven bullets in a 50 px line from y 137: round dots in the middle of the line, and nothing in its
        // upper part, where the fallback glyph of a character missing from the font would reach.
        var img = Screens.LoadPng(shot);
        Assert.True(CountLit(img, 30, 150, 300, 172) > 150, "password bullets not drawn");
        Assert.Equal(0, CountLit(img, 30, 138, 300, 149));
        Screens.Delete(shot);
    }

    /// <summary>
    /// Collects the characters used in the language files and asks the backend for each one, so a
    /// new translation cannot bring in a letter that the font lacks.
    /// </summary>
    [SkippableFact]
    public void The_font_has_a_glyph_for_every_character_of_the_language_files()
    {
        Screens.SkipWithoutDisplay();
        Skip.If(FontLocator.Find() == null, "no TTF font on this machine: the built-in font is Latin only");
        var root = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the one with the solution file. If there is
        // none, the parent of the root is null and the path call throws, so the loop still ends.
        while (!File.Exists(Path.Combine(root, "Lompat.sln")))
        {
            root = Path.GetDirectoryName(root)!;
        }

        // Copies under bin and obj are left out, as they may be stale and differ from the sources.
        var files = Directory.GetFiles(Path.Combine(root, "src"), "Lang_*.xml", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .ToList();
        // Without a minimum the test would pass on an empty list if the files were moved.
        Assert.True(files.Count >= 4, $"language files not found under {root}");
        // The bullet and the ellipsis are added by hand, since they are drawn whether or not a
        // language file has them.
        var used = new SortedSet<int>("\u2022\u2026".Select(c => (int)c));
        foreach (var f in files)
        {
            foreach (var e in System.Xml.Linq.XDocument.Load(f).Descendants())
            {
                // An element's value includes the text of its children, so only elements without
                // children are read. Runes keep a character made of two UTF-16 units in one piece.
                foreach (var rune in (e.HasElements ? "" : e.Value).EnumerateRunes())
                {
                    // Line breaks, tabs and other control characters need no glyph.
                    if (rune.Value >= 32)
                    {
                        used.Add(rune.Value);
                    }
                }
            }
        }

        var missing = new List<int>();
        var runtime = new GameRuntime(log: Log.Captured());
        var host = new DesktopHost(runtime, new DesktopHostOptions())
        {
            DrawFrame = b => missing.AddRange(used.Where(c => !((RaylibRenderBackend)b).HasGlyph(c))),
        };
        // Glyphs are looked up inside the drawing callback because the backend is handed out
        // there; one frame is enough, and null asks for no screenshot.
        host.Run(new CountingHooks(1), null);

        Assert.True(missing.Count == 0, "no glyph for " + string.Join(" ", missing.Distinct().Select(c => $"U+{c:X4}")));
        // A letter known to be in the translations shows that text was really read from the files.
        Assert.Contains((int)'é', used);
    }

    /// <summary>
    /// The view is 10 units high, so one unit is 800 / 10 = 80 window pixels, and the camera's
    /// centre falls on (225, 400). The platform at (-1.5, 3) is expected at 225 - 120 = 105 across
    /// and 400 - 240 = 160 down.
    /// </summary>
    [SkippableFact]
    public void Game_scene_draws_through_the_camera()
    {
        Screens.SkipWithoutDisplay();
        var runtime = new GameRuntime(log: Log.Captured());
        var cam = runtime.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Sky;

        // 100 px at 100 px a unit: one unit square; the view is 10 units high, so 80 window pixels.
        var player = runtime.CreateObject("Player");
        player.AddComponent<SpriteRenderer>().Sprite = new Sprite(Screens.Solid(100, 100, Red));
        var platform = runtime.CreateObject("Platform");
        platform.Transform.Position = new Vector2(-1.5f, 3f);
        platform.AddComponent<SpriteRenderer>().Sprite = new Sprite(Screens.Solid(100, 100, Green));
        var shot = Screens.TempPng("scene");

        var frames = new DesktopHost(runtime, new DesktopHostOptions()).Run(new CountingHooks(3), shot);

        Assert.Equal(3, frames);
        var img = Screens.LoadPng(shot);
        Assert.Equal((450, 800), (img.Width, img.Height));
        Screens.AssertColor(img, 225, 400, Red, "sprite at the camera's centre");
        // The red square reaches from row 360 to row 440, so row 355 is just outside. A wrong
        // scale would turn it red.
        Screens.AssertColor(img, 225, 355, Sky, "just above that sprite");
        Screens.AssertColor(img, 105, 160, Green, "sprite up and to the left (y up in the world)");
        Screens.AssertColor(img, 10, 10, Sky, "camera background");
        Screens.Delete(shot);
    }

    /// <summary>
    /// The game area keeps the 9:16 shape and is centred. In 800 by 800 it is 450 wide with (800 -
    /// 450) / 2 = 175 on the left; in 900 by 900 the width of 506.25 becomes 506, with 197 on the
    /// left.
    /// </summary>
    [SkippableFact]
    public void Square_window_letterboxes_and_follows_a_resize()
    {
        Screens.SkipWithoutDisplay();
        var runtime = new GameRuntime(log: Log.Captured());
        var host = new DesktopHost(runtime, new DesktopHostOptions { Width = 800, Height = 800 })
        {
            DrawFrame = b =>
            {
                b.Begin(Sky);
                b.FillRect(new RectF(0, 0, 10, 10), Red); // marks the area's top left
                b.End();
            },
        };
        var squareShot = Screens.TempPng("square");
        var resizedShot = Screens.TempPng("resized");
        GameArea? squareArea = null;
        (int, int) squareScreen = default;
        var resized = false;
        var hooks = new LetterboxHooks(
            onFrame: (frame, rt) =>
            {
                if (frame == 3)
                {
                    // The area and screen size are saved before the resize is asked for, since
                    // both change with the window.
                    squareArea = host.Area;
                    squareScreen = (rt.Screen.Width, rt.Screen.Height);
                    Raylib.SetWindowSize(900, 900);
                }

                // The window system may apply the new size some frames later, so the run goes on
                // until the area reports it.
                resized = frame > 3 && host.Area.Height == 900;
            },
            shot: frame => frame == 3 ? squareShot : null,
            done: () => resized);

        var frames = host.Run(hooks, resizedShot);

        Assert.True(resized, $"the window never reported its new size in {frames} frames; area {host.Area}");
        Assert.Equal(new GameArea(175, 0, 450, 800), squareArea);
        Assert.Equal((450, 800), squareScreen);
        Assert.Equal(new GameArea(197, 0, 506, 900), host.Area);
        Assert.Equal((506, 900), (runtime.Screen.Width, runtime.Screen.Height));

        var square = Screens.LoadPng(squareShot);
        // The screenshot holds the game area without the bars at the sides, so the samples below
        // count from the area's own corner.
        Assert.Equal((450, 800), (square.Width, square.Height));
        Screens.AssertColor(square, 2, 2, Red, "top left of the game area");
        Screens.AssertColor(square, 200, 400, Sky, "middle of the game area");

        var after = Screens.LoadPng(resizedShot);
        Assert.Equal((506, 900), (after.Width, after.Height));
        Screens.AssertColor(after, 2, 2, Red, "top left after the resize");
        Screens.Delete(squareShot, resizedShot);
    }

    /// <summary>
    /// Counts bright pixels from (x0, y0) up to but not including (x1, y1). All three channels must
    /// exceed 128, so white text counts while Sky and Blue do not; the faint edge pixels of
    /// smoothed text are missed.
    /// </summary>
    private static int CountLit(PixelImage img, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = img.GetPixel(x, y);
                if (c.R > 128 && c.G > 128 && c.B > 128)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// Passes each frame to the test's callbacks and ends the run once done() holds or the limit is
    /// reached.
    /// </summary>
    private sealed class LetterboxHooks : IFrameHooks
    {
        /// <summary>
        /// Ends the run on a system that never applies the resize, so the test fails with its
        /// message instead of hanging.
        /// </summary>
        private const int MaxFrames = 120;
        private readonly Action<int, GameRuntime> onFrame;
        private readonly Func<int, string?> shot;
        private readonly Func<bool> done;
        private int frame;

        public LetterboxHooks(Action<int, GameRuntime> onFrame, Func<int, string?> shot, Func<bool> done)
        {
            this.onFrame = onFrame;
            this.shot = shot;
            this.done = done;
        }

        public void BeforeFrame(GameRuntime runtime)
        {
        }

        /// <summary>
        /// Returns true to go on. The callback must run before done(), which reads what the
        /// callback has just updated.
        /// </summary>
        public bool AfterFrame(GameRuntime runtime)
        {
            onFrame(frame, runtime);
            return !done() && frame < MaxFrames;
        }

        /// <summary>
        /// The one place where the frame number advances. It goes up before use, so the first
        /// request is number 1, and AfterFrame sees the number of the latest request.
        /// </summary>
        public string? TakeScreenshotRequest() => shot(++frame);
    }
}
