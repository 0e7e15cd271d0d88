/*
 * Tests the desktop program in two ways. WindowTests starts the built Skyhop.dll as a child
 * process and judges it by exit code, stderr lines, JSON report and screenshot, while the later
 * classes call the packing, tile, font, frame limiter and audio code directly in the test process.
 * A process test makes a TempDir, hands paths inside it to Game.Run, and must read what the child
 * left there before the directory is deleted on dispose. TinyPng decodes the screenshot without
 * using the engine's image code. FrameLimiterTests runs on a fake clock, so it takes no real time.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Skyhop.Desktop;
using Skyhop.Engine.Assets;
using Skyhop.Engine.Rendering;

namespace Skyhop.Desktop.Tests;

/// <summary>
/// The built program run as a user runs it: under a virtual X display when xvfb-run is installed, with
/// scripted input, checked through its report and its screenshot.
/// </summary>
public class WindowTests
{
    /// <summary>The virtual X server's runner, or null (and a note saying the test skipped) where it is missing.</summary>
    static string? XvfbRun(string test)
    {
        // A test that gets null returns early, which the test runner counts as a pass; the console
        // note is the only sign that nothing was checked.
        var xvfb = SystemOpener.FindOnPath("xvfb-run", Environment.GetEnvironmentVariable("PATH"));
        if (xvfb == null) Console.WriteLine("skipped " + test + ": xvfb-run is not installed");
        return xvfb;
    }

    [Fact]
    public void WindowedRun_HoldingRight_MovesThePlayer_ShowsTheMoney_AndDrawsTheFrame()
    {
        var xvfb = XvfbRun(nameof(WindowedRun_HoldingRight_MovesThePlayer_ShowsTheMoney_AndDrawsTheFrame));
        if (xvfb == null) return;
        using var dir = new TempDir();
        // One headless frame gives the starting position to compare with. It has its own data
        // folder, so nothing it saves can reach the windowed run.
        var start = Json(Game.Run(dir, "--headless", "--scene", "1", "--frames", "1", "--report", dir.File("start.json"), "--data-dir", dir.File("data0")));

        var input = dir.File("right.txt");
        // No line releases the key, so Right stays down for the whole run.
        File.WriteAllText(input, "0 keydown Right\n");
        var shot = dir.File("shot.png");
        // With -a, xvfb-run picks a free display number, so runs side by side do not collide. The
        // virtual screen has the same 1280x720 size that the screenshot is checked for.
        var run = Game.Run(dir, xvfb, ["-a", "-s", "-screen 0 1280x720x24"],
            "--scene", "1", "--frames", "600", "--capture-fps", "60", "--input", input,
            "--screenshot", shot, "--report", dir.File("run.json"), "--data-dir", dir.File("data"));
        // The exit code is checked before the report is opened, so a failed run shows the child's
        // own output instead of a missing file error.
        Assert.True(run.Code == 0, run.Describe());
        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("run.json")));
        var root = report.RootElement;

        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        float x0 = start.GetProperty("player").GetProperty("x").GetSingle();
        float x1 = root.GetProperty("player").GetProperty("x").GetSingle();
        Assert.True(x1 - x0 > 5, "the player went from x " + x0 + " to " + x1);
        // The label is compared with the stored amount, not with a fixed number, so coins picked
        // up or a changed starting sum do not break the test.
        int money = root.GetProperty("storedKeys").GetProperty("Money").GetInt32();
        Assert.Equal("$" + money, root.GetProperty("moneyLabel").GetString());

        var png = TinyPng.Read(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // A blank window would give a single colour; passing 100 takes a picture that was really
        // drawn.
        Assert.True(png.DistinctColours() > 100, "only " + png.DistinctColours() + " colours in the screenshot");
    }

    [Fact]
    public void WindowedRun_OfTheWinScript_FinishesLevelOne()
    {
        var xvfb = XvfbRun(nameof(WindowedRun_OfTheWinScript_FinishesLevelOne));
        if (xvfb == null) return;
        using var dir = new TempDir();
        var run = Game.Run(dir, xvfb, ["-a", "-s", "-screen 0 1280x720x24"],
            "--scene", "1", "--frames", "2000", "--capture-fps", "60", "--input", HeadlessLevelTests.Script("level1-win.input"),
            "--report", dir.File("run.json"), "--data-dir", dir.File("data"));
        Assert.True(run.Code == 0, run.Describe());
        var root = JsonDocument.Parse(File.ReadAllText(dir.File("run.json"))).RootElement;
        Assert.Equal("Winning", root.GetProperty("player").GetProperty("state").GetString());
        var keys = root.GetProperty("storedKeys");
        Assert.Equal(1, keys.GetProperty("Level").GetInt32());
        // Only the presence of these two keys matters here; their values are ignored.
        Assert.True(keys.TryGetProperty("BackingGame", out _));
        Assert.True(keys.TryGetProperty("NewMapUnlocked", out _));
    }

    [Fact]
    public void Headless_RunsTheScene_AndExitsZero()
    {
        using var dir = new TempDir();
        var r = Game.Run(dir, "--headless", "--frames", "5", "--scene", "1", "--data-dir", dir.File("data"));
        Assert.True(r.Code == 0, r.Describe());
        Assert.True(File.Exists(dir.File("data/skyhop.log")), "no developer log in the data folder");
    }

    /// <summary>
    /// Exit code 2 stands for a rejected command line, while the tests below expect 1 when content
    /// or the display fails. Each row is a separate kind of mistake: a zero count, an unknown
    /// option, options that do not go together, a scene number out of range and a missing script.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--scene", "99")]
    [InlineData("--headless", "--input", "no-such-script.txt")]
    public void BadCommandLine_ExitsTwo_WithOneLine(params string[] args)
    {
        using var dir = new TempDir();
        var r = Game.Run(dir, [.. args, "--data-dir", dir.File("data")]);
        Assert.True(r.Code == 2, r.Describe());
        Assert.Single(r.ErrorLines);
        Assert.StartsWith("skyhop: ", r.ErrorLines[0]);
    }

    [Fact]
    public void BrokenContent_ExitsOne_WithOneLine_NotAStackTrace()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("content"));
        File.WriteAllText(dir.File("content/scenes.json"), "{ not json");
        // Naming --content here keeps Game.Run from adding the repository's folder, so the child
        // meets the malformed scenes.json.
        var r = Game.Run(dir, "--headless", "--frames", "1", "--content", dir.File("content"), "--data-dir", dir.File("data"));
        Assert.True(r.Code == 1, r.Describe());
        Assert.Single(r.ErrorLines);
        // .NET begins the frames of a printed stack trace with this indented "at".
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void WithoutADisplay_AWindowedRunExitsOne_WithTheReason()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        // Both variables have to go: with either one left, a run on a developer's desktop could
        // open a real window and exit 0.
        var r = Game.Run(dir, null, [], env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); },
            "--frames", "1", "--data-dir", dir.File("data"));
        Assert.True(r.Code == 1, r.Describe());
        Assert.Single(r.ErrorLines);
        Assert.StartsWith("skyhop: cannot open a window: ", r.ErrorLines[0]);
    }

    /// <summary>
    /// Works only for runs that asked for --report, and checks the exit code before reading. Clone
    /// is needed because the document is disposed on return, and its elements cannot be read after
    /// that.
    /// </summary>
    static JsonElement Json(Game.Result r)
    {
        Assert.True(r.Code == 0, r.Describe());
        var path = r.ReportPath ?? throw new InvalidOperationException("no report asked for");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    /// <summary>Starts the built program (Skyhop.dll beside this test assembly) with the repository's content.</summary>
    static class Game
    {
        public sealed record Result(int Code, string Stdout, string Stderr, string? ReportPath, string Args)
        {
            /// <summary>
            /// Blank lines and carriage returns are dropped, so a single message counts as one line
            /// whatever the platform's line ending.
            /// </summary>
            public string[] ErrorLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            public string Describe() => "skyhop " + Args + " exited " + Code + "\nstderr:\n" + Stderr + "\nstdout:\n" + Tail(Stdout);
        }

        static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Skyhop.dll");
        /// <summary>
        /// Found once, when the class is initialised. If the search throws, tests see it wrapped in
        /// a TypeInitializationException.
        /// </summary>
        static readonly string Content = FindContent();

        /// <summary>
        /// A plain list of strings binds here, because the other overloads want a string array in
        /// third place.
        /// </summary>
        public static Result Run(TempDir dir, params string[] args) => Run(dir, null, [], null, args);

        public static Result Run(TempDir dir, string? wrapper, string[] wrapperArgs, params string[] args) =>
            Run(dir, wrapper, wrapperArgs, null, args);

        /// <summary>
        /// Builds the command as wrapper, wrapper arguments, dotnet, Skyhop.dll, content folder,
        /// then the test's arguments. Under Xvfb that reads: xvfb-run -a -s "..." dotnet Skyhop.dll
        /// --content folder --scene 1. The working directory is the temp folder, so relative paths
        /// such as no-such-script.txt are looked up there.
        /// </summary>
        public static Result Run(TempDir dir, string? wrapper, string[] wrapperArgs, Action<IDictionary<string, string?>>? env, params string[] args)
        {
            var psi = new ProcessStartInfo(wrapper ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = dir.Path,
            };
            foreach (var a in wrapperArgs) psi.ArgumentList.Add(a);
            // Without a wrapper, dotnet is already the file name being started; with one, it has
            // to follow as the command the wrapper runs.
            if (wrapper != null) psi.ArgumentList.Add("dotnet");
            psi.ArgumentList.Add(Program);
            if (!args.Contains("--content")) { psi.ArgumentList.Add("--content"); psi.ArgumentList.Add(Content); }
            foreach (var a in args) psi.ArgumentList.Add(a);
            // The dictionary is the child's copy of the environment, so removing a variable does
            // not affect this process or other tests.
            env?.Invoke(psi.Environment);

            using var p = Process.Start(psi)!;
            // Both pipes are read while the child runs. If one were left until after the wait, a
            // child that filled it would block and run into the timeout.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                // Under a wrapper the program is a grandchild, so killing just the started process
                // could leave it and the X server running.
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("skyhop " + string.Join(' ', args) + " did not finish");
            }
            // The report path is the argument right after --report; without that option the index
            // is -1 and ReportPath is null.
            int report = Array.IndexOf(args, "--report");
            // raylib's sound layer may mention a missing sound card on stderr; it is not the program's own output.
            var err = string.Join('\n', stderr.Result.Split('\n').Where(l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal)));
            return new Result(p.ExitCode, stdout.Result, err, report >= 0 ? args[report + 1] : null, string.Join(' ', args));
        }

        /// <summary>
        /// Climbs from the test's output folder to the root and takes the nearest content folder
        /// that holds scenes.json; asking for that file passes over unrelated folders of the same
        /// name.
        /// </summary>
        static string FindContent()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var c = System.IO.Path.Combine(d.FullName, "content");
                if (File.Exists(System.IO.Path.Combine(c, "scenes.json"))) return c;
            }
            throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
        }

        /// <summary>
        /// Keeps the last 2000 characters, since a failing run usually explains itself at the end
        /// of its output.
        /// </summary>
        static string Tail(string s) => s.Length > 2000 ? s[^2000..] : s;
    }

    sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("skyhop-window-").FullName;
        /// <summary>
        /// System.IO.Path is spelled out because Path means the property inside this class.
        /// </summary>
        public string File(string name) => System.IO.Path.Combine(Path, name);
        public void Dispose()
        {
            // Deletion is best effort: a file still held open must not turn a passing test into a
            // failure or hide the real one.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Just enough PNG reading for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class TinyPng
{
    public int Width, Height;
    /// <summary>
    /// Four bytes per pixel in the order red, green, blue, alpha, rows from the top down. An RGB
    /// file gets alpha 255.
    /// </summary>
    public byte[] Rgba = [];

    public int DistinctColours()
    {
        var set = new HashSet<uint>();
        // Each pixel becomes one 32-bit key, so two pixels that differ just in alpha count as two
        // colours.
        for (int i = 0; i < Rgba.Length; i += 4) set.Add(BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(i)));
        return set.Count;
    }

    /// <summary>
    /// Walks the chunks to collect the header and compressed data, inflates the whole, then undoes
    /// the row filters. Chunk checksums are not checked, and other chunk types are skipped.
    /// </summary>
    public static TinyPng Read(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        var png = new TinyPng();
        int colourType = 0;
        // PNG may split one zlib stream over several IDAT chunks, so the pieces are joined before
        // inflating.
        using var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= file.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                png.Width = BinaryPrimitives.ReadInt32BigEndian(data);
                png.Height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 of the header is the bit depth, byte 9 the colour type (2 is RGB, 6 is
                // RGBA) and byte 12 the interlace method. Failing here beats decoding an
                // unsupported layout into garbage.
                Assert.Equal(8, data[8]);
                colourType = data[9];
                Assert.Contains(colourType, new[] { 2, 6 });
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 extra bytes are the length, the type and the trailing checksum, four each.
            pos += 12 + len;
        }
        int bpp = colourType == 6 ? 4 : 3, stride = png.Width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row carries one filter byte in front. At 1280x720 in RGBA the stride is 5120, so
        // this holds 5121 * 720 = 3687120 bytes; ReadExactly throws if the stream ends sooner.
        var raw = new byte[(stride + 1) * png.Height];
        z.ReadExactly(raw);
        // All zero at first, because PNG treats the row above the top one as zeros.
        var prev = new byte[stride];
        // The two buffers swap after each row, so this one starts a row with old bytes; each is
        // overwritten before a later byte reads it as its left neighbour.
        var line = new byte[stride];
        png.Rgba = new byte[png.Width * png.Height * 4];
        for (int y = 0; y < png.Height; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = raw[y * (stride + 1) + 1 + i];
                // The decoded neighbours: a is the same channel one pixel to the left, b the byte
                // above, c the one above and to the left. In a row's first pixel, a and c are 0.
                int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // PNG filters add modulo 256, which the cast provides: 200 + 100 = 300 is stored
                // as 44.
                line[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown PNG filter " + filter),
                });
            }
            for (int px = 0; px < png.Width; px++)
            {
                int o = (y * png.Width + px) * 4;
                png.Rgba[o] = line[px * bpp];
                png.Rgba[o + 1] = line[px * bpp + 1];
                png.Rgba[o + 2] = line[px * bpp + 2];
                png.Rgba[o + 3] = bpp == 4 ? line[px * bpp + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return png;
    }

    /// <summary>
    /// Returns the neighbour closest to a + b - c, with ties going to a, then b; that order is part
    /// of PNG and must stay. For a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2
    /// and 6, and the result is 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>The renderer's arithmetic that needs no window: packing, tile flips, chunk culling, the pie rim.</summary>
public class RenderPartsTests
{
    static PixelImage Picture(int w, int h, int seed)
    {
        var img = new PixelImage(w, h);
        for (int i = 0; i < img.Rgba.Length; i++) img.Rgba[i] = (byte)(seed * 31 + i * 7);
        // The packer trims transparent margins, so a zero alpha at an edge could shrink a frame
        // and break the exact size checks.
        for (int i = 3; i < img.Rgba.Length; i += 4) img.Rgba[i] |= 1; // nothing fully transparent
        return img;
    }

    /// <summary>
    /// The seed goes up with each frame across all sprites, so no two frames share their pixels and
    /// a mixed-up frame shows.
    /// </summary>
    static SpriteSheetArt Sheet(params (string Name, int W, int H, int Frames)[] sprites)
    {
        var dict = new Dictionary<string, SpriteArt>();
        int seed = 1;
        foreach (var (name, w, h, n) in sprites)
        {
            var frames = new List<PixelImage>();
            for (int f = 0; f < n; f++) frames.Add(Picture(w, h, seed++));
            dict[name] = new SpriteArt { Name = name, Width = w, Height = h, Frames = frames };
        }
        return new SpriteSheetArt { Name = "test", Sprites = dict, SpriteNames = sprites.Select(s => s.Name).ToList() };
    }

    [Fact]
    public void Atlas_HoldsEveryFrameExactly_WithoutOverlap_AndRepeatsEdgesIntoThePadding()
    {
        var sheet = Sheet(("big", 40, 30, 2), ("tile", 16, 16, 3), ("thin", 3, 50, 1), ("dot", 1, 1, 1));
        // Two frames 40 wide cannot sit side by side in 64 pixels, so the packer has to start
        // further rows.
        var packed = AtlasPacker.Pack(sheet, maxWidth: 64);
        var atlas = packed.Image;
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        foreach (var (name, art) in sheet.Sprites)
        {
            var rects = packed.Frames[name];
            Assert.Equal(art.Frames.Count, rects.Length);
            for (int f = 0; f < rects.Length; f++)
            {
                var r = rects[f];
                var src = art.Frames[f];
                Assert.Equal((src.Width, src.Height), (r.W, r.H));
                Assert.True(r.X >= 1 && r.Y >= 1 && r.X + r.W < atlas.Width && r.Y + r.H < atlas.Height, name + " is not inside the padding");
                for (int y = 0; y < r.H; y++)
                    for (int x = 0; x < r.W; x++)
                        Assert.Equal(src.GetPixel(x, y), atlas.GetPixel(r.X + x, r.Y + y));
                // The border repeats the edge: left, right, top and bottom, corners included.
                for (int y = -1; y <= r.H; y++)
                {
                    // Row -1 maps to 0 and row H to H - 1, so the corner pixels are compared with
                    // the frame's own corners.
                    int sy = Math.Clamp(y, 0, r.H - 1);
                    Assert.Equal(src.GetPixel(0, sy), atlas.GetPixel(r.X - 1, r.Y + y));
                    Assert.Equal(src.GetPixel(r.W - 1, sy), atlas.GetPixel(r.X + r.W, r.Y + y));
                }
                for (int x = 0; x < r.W; x++)
                {
                    Assert.Equal(src.GetPixel(x, 0), atlas.GetPixel(r.X + x, r.Y - 1));
                    Assert.Equal(src.GetPixel(x, r.H - 1), atlas.GetPixel(r.X + x, r.Y + r.H));
                }
                // The cell includes the one-pixel border and its right and bottom ends are
                // exclusive, so neighbours may touch but not share border pixels.
                cells.Add((r.X - 1, r.Y - 1, r.X + r.W + 1, r.Y + r.H + 1));
            }
        }
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                Assert.False(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, "frames " + i + " and " + j + " overlap");
            }
    }

    [Fact]
    public void Atlas_LeavesOutTransparentMargins_AndRemembersWhereThePictureStarts()
    {
        // The two set pixels span columns 2 to 6 and rows 3 to 4, hence a kept area of 5 x 2 at
        // offset (2, 3). The second has alpha 0x80, so partly transparent pixels must survive
        // trimming.
        var framed = new PixelImage(10, 8);
        framed.SetPixel(2, 3, 0xFF0000FF);
        framed.SetPixel(6, 4, 0x00FF0080);
        var sheet = new SpriteSheetArt
        {
            Name = "test",
            Sprites = new Dictionary<string, SpriteArt> { ["s"] = new() { Name = "s", Width = 10, Height = 8, Frames = [framed, new PixelImage(10, 8)] } },
            SpriteNames = ["s"],
        };
        var packed = AtlasPacker.Pack(sheet);
        var kept = packed.Frames["s"][0];
        Assert.Equal((5, 2, 2, 3), (kept.W, kept.H, kept.OffsetX, kept.OffsetY));
        Assert.Equal(0xFF0000FFu, packed.Image.GetPixel(kept.X, kept.Y));
        Assert.Equal(0x00FF0080u, packed.Image.GetPixel(kept.X + 4, kept.Y + 1));
        Assert.Equal((0, 0), (packed.Frames["s"][1].W, packed.Frames["s"][1].H)); // nothing to keep

        var whole = AtlasPacker.Pack(sheet, trim: false).Frames["s"][0];
        Assert.Equal((10, 8, 0, 0), (whole.W, whole.H, whole.OffsetX, whole.OffsetY));
    }

    [Theory]
    [InlineData("..#|###|###|.##|###", 1, 3)]   // rows 1-2 are solid right across
    [InlineData("###|.##|###|###|###", 2, 5)]   // the longest run wins
    [InlineData("#.#|.#.", 0, 0)]               // none
    public void OpaqueBand_IsTheLongestRunOfSolidRows(string rows, int top, int bottom)
    {
        // The bottom of the band is exclusive: solid rows 1 and 2 give (1, 3). In the second case
        // row 0 is a run of one and rows 2 to 4 a run of three, giving (2, 5).
        var lines = rows.Split('|');
        var img = new PixelImage(lines[0].Length, lines.Length);
        for (int y = 0; y < lines.Length; y++)
            for (int x = 0; x < lines[y].Length; x++)
                if (lines[y][x] == '#') img.SetPixel(x, y, 0x808080FF);
        Assert.Equal((top, bottom), RenderAssets.OpaqueBand(img));
    }

    [Fact]
    public void Atlas_AFrameWiderThanTheLimit_WidensThePicture()
    {
        var packed = AtlasPacker.Pack(Sheet(("wide", 100, 4, 1)), maxWidth: 64);
        // 100 pixels plus one of padding on each side.
        Assert.Equal(102, packed.Image.Width);
        Assert.Equal(new AtlasRect(1, 1, 100, 4), packed.Frames["wide"][0]);
    }

    // The level editor's flips: diagonal (swap x and y) first, then horizontal, then vertical.
    static int[,] EditorFlip(int[,] s, byte flips)
    {
        int n = s.GetLength(0);
        var r = new int[n, n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Starts from the target pixel and looks for its source, so the flips are undone
                // in reverse order: vertical (2), horizontal (1), diagonal (4). For flags 5 and n
                // = 3, target (0, 0) becomes (2, 0) and then (0, 2), so the source's bottom left
                // lands at the top left: a clockwise quarter turn.
                int sx = x, sy = y;
                if ((flips & 2) != 0) sy = n - 1 - sy;
                if ((flips & 1) != 0) sx = n - 1 - sx;
                if ((flips & 4) != 0) (sx, sy) = (sy, sx);
                r[y, x] = s[sy, sx];
            }
        return r;
    }

    // What raylib shows: the source mirrored, then turned clockwise on screen (y down).
    static int[,] RaylibDraw(int[,] s, (float Rotation, bool FlipX, bool FlipY) t)
    {
        int n = s.GetLength(0);
        var m = new int[n, n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                m[y, x] = s[t.FlipY ? n - 1 - y : y, t.FlipX ? n - 1 - x : x];
        if (t.Rotation == 0) return m;
        // Four mirrorings, each with or without one quarter turn, reach all eight orientations, so
        // no other angle is accepted.
        Assert.Equal(90f, t.Rotation);
        var r = new int[n, n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                r[x, n - 1 - y] = m[y, x]; // (x, y) moves to (n-1-y, x)
        return r;
    }

    [Fact]
    public void TileFlips_DrawLikeTheLevelEditorShowsThem_ForAllEightCombinations()
    {
        var src = new int[3, 3];
        // Nine different numbers, so any misplaced cell changes the sequence.
        for (int i = 0; i < 9; i++) src[i / 3, i % 3] = i;
        for (byte f = 0; f < 8; f++)
            Assert.True(EditorFlip(src, f).Cast<int>().SequenceEqual(RaylibDraw(src, TileChunks.TileTransform(f)).Cast<int>()), "flags " + f);
    }

    [Theory]
    // A 40 x 20 grid with its bottom-left at (0, -1): cell rows 0..15 (chunk row 0) are y 3..19.
    [InlineData(0f, 20f, -1f, 10f, 0, 1, 0, 1)]
    [InlineData(0f, 15.9f, 4f, 10f, 0, 0, 0, 0)]   // above y = 3 only the top chunk row shows
    [InlineData(16f, 31f, -1f, 2.9f, 1, 1, 1, 1)]
    [InlineData(-30f, -1f, 0f, 10f, 0, -1, 0, 1)]  // left of the grid: nothing
    [InlineData(30f, 100f, 19.5f, 30f, 1, 2, 0, -1)] // above the grid: nothing
    public void ChunkCulling_PicksTheChunksUnderTheView(float l, float r, float b, float t, int x0, int x1, int y0, int y1)
    {
        // The grid's top edge is at -1 + 20 = 19 and rows count downwards, so 16 rows reach y = 3
        // and chunk row 1 holds the four below. Columns split at x = 16 and 32.
        var map = new Tilemap { width = 40, height = 20, tiles = Enumerable.Repeat(-1, 800).ToArray() };
        var chunks = new TileChunks(map);
        chunks.Sync();
        bool any = chunks.VisibleRange(new Vector2(0, -1), l, r, b, t, out int cx0, out int cx1, out int cy0, out int cy1);
        // A row whose first index is above its last expects an empty range; the out values are
        // then not compared.
        Assert.Equal(x0 <= x1 && y0 <= y1, any);
        if (any) Assert.Equal((x0, x1, y0, y1), (cx0, cx1, cy0, cy1));
    }

    [Theory]
    [InlineData(0.0, 0f, -20f)]          // 12 o'clock: top edge centre
    [InlineData(90.0, 30f, 0f)]          // 3 o'clock: right edge
    [InlineData(180.0, 0f, 20f)]
    [InlineData(270.0, -30f, 0f)]
    [InlineData(45.0, 20f, -20f)]        // steeper than the corner: still on the top edge
    public void PieRim_RunsAlongTheBoxEdges(double degrees, float x, float y)
    {
        // Angles run clockwise from the top, with y down, around a box of half-size 30 x 20. Its
        // corner lies at about 56 degrees, so 45 still meets the top edge, where x equals the
        // height of 20.
        var p = Renderer.Rim((float)(degrees * Math.PI / 180), 30, 20);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Theory]
    [InlineData("t0", 0)]
    [InlineData("t23", 23)]
    [InlineData("t", null)]
    [InlineData("top", null)]
    [InlineData("t-1", null)]
    [InlineData("T5", null)]
    public void TileNumbers_ComeFromSpritesNamedTAndDigits(string name, int? expected) =>
        Assert.Equal(expected, RenderAssets.TileIndex(name));

    /// <summary>
    /// The scaled size goes to the nearest multiple of ten: 34 gives 30 and 14 gives 10. The 45
    /// case must give 50; rounding halves to even, the default of Math.Round, would give 40.
    /// </summary>
    [Theory]
    [InlineData(30, 1f, 30f)]
    [InlineData(34, 1f, 30f)]
    [InlineData(30, 1.5f, 50f)]   // 45 rounds up to the next crisp size
    [InlineData(28, 0.5f, 10f)]
    [InlineData(12, 0.5f, 6f)]    // below 10 px there is no crisp size: keep it as asked
    public void FontSizes_SnapToTheBuiltInFontsCrispSizes(int fontSize, float scale, float pixels) =>
        Assert.Equal(pixels, Renderer.FontPixels(fontSize, scale));
}

public class FrameLimiterTests
{
    sealed class FakeClock
    {
        public long Now;
        public readonly List<long> Sleeps = new();
        /// <summary>
        /// The limiter gets a clock and a sleep-until function. The fake sleep notes its length and
        /// jumps straight to the requested time, so waits are exact.
        /// </summary>
        public FrameLimiter Limiter() => new(() => Now, until => { Sleeps.Add(until - Now); Now = until; });
    }

    [Fact]
    public void Deadlines_AdvanceByExactlyOnePeriod_WhateverEachFrameCost()
    {
        var c = new FakeClock();
        var limiter = c.Limiter();
        long period = Stopwatch.Frequency / 300;
        limiter.Wait(300);
        long first = limiter.Deadline;
        // Each cost is below one period, so the limiter never falls behind and the deadlines must
        // not drift with the work done.
        long[] work = [period / 3, period / 2, period - 1, 0];
        foreach (var w in work)
        {
            c.Now += w;
            limiter.Wait(300);
        }
        Assert.Equal(first + work.Length * period, limiter.Deadline);
        Assert.Equal(c.Now, limiter.Deadline);
    }

    [Fact]
    public void FallingBehind_StartsAfresh_AndNoLimitNeverWaits()
    {
        var c = new FakeClock();
        var limiter = c.Limiter();
        long period = Stopwatch.Frequency / 60;
        limiter.Wait(60);
        c.Now += 5 * period;                 // a long stall (a load, a breakpoint)
        int sleeps = c.Sleeps.Count;
        limiter.Wait(60);
        Assert.Equal(sleeps, c.Sleeps.Count); // no waiting and no racing: the next frame counts from now
        // After the stall the deadline is the present moment, not one of the missed ones, so the
        // next wait below sleeps one full period.
        Assert.Equal(c.Now, limiter.Deadline);
        limiter.Wait(60);
        Assert.Equal(period, c.Sleeps[^1]);

        limiter.Wait(0);
        limiter.Wait(-5);
        // Only the single full-period sleep was added since the count was taken; limits of 0 and
        // -5 added none.
        Assert.Equal(sleeps + 1, c.Sleeps.Count);
    }
}

public class AudioOutputTests
{
    [Fact]
    public void WithoutAnAudioDevice_EverythingIsSilentlyIgnored()
    {
        var sounds = new Dictionary<string, SoundData>
        {
            ["jump"] = new() { Name = "jump", Samples = new short[800] },
            ["music"] = new() { Name = "music", Samples = new short[4410], Loop = true },
        };
        using var audio = RaylibAudio.Create(sounds);
        Assert.False(audio.Enabled);
        // The calls cover a known sound, an unknown name and music; they pass by not throwing.
        // Afterwards no music is reported and no sound is held, although two were supplied.
        audio.Play("jump", 1, 1);
        audio.Play("nothing", 1, 1);
        audio.SetMusic("music", 0.5f);
        audio.Update();
        Assert.Null(audio.MusicPlaying);
        Assert.Equal(0, audio.SoundCount);
    }

    [Fact]
    public void MusicWav_IsMono16BitPcm_WithTheSamplesInOrder()
    {
        // Both extremes and -1 are included because they expose mistakes in sign or byte order.
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue];
        var wav = RaylibAudio.BuildWav(samples, 22050);
        var s = wav.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes + 10 sample bytes - 8 =
        // 46.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        // In order: PCM format, channels, sample rate, bytes per second (22050 * 2), bytes per
        // sample frame and bits per sample.
        Assert.Equal((1, 1, 22050, 44100, 2, 16), (
            BinaryPrimitives.ReadInt16LittleEndian(s[20..]), BinaryPrimitives.ReadInt16LittleEndian(s[22..]),
            BinaryPrimitives.ReadInt32LittleEndian(s[24..]), BinaryPrimitives.ReadInt32LittleEndian(s[28..]),
            BinaryPrimitives.ReadInt16LittleEndian(s[32..]), BinaryPrimitives.ReadInt16LittleEndian(s[34..])));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]));
    }
}
