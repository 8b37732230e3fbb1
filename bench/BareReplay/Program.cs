// A bare Raylib-cs program, none of the game's code: the floor the game's drawing is measured against.
//   window [--frames N]          an empty window at 60 fps: launch to first frame, peak memory, processor time
//   replay LOG [--frames N] [--uncapped] [--as-before] [--screenshot PNG]
//                                the draw calls of one game frame (written by the game with BEADBREAK_DRAW_LOG),
//                                replayed every frame: frame time median and p99, processor time, peak memory.
//                                --as-before draws the same frame the way the earlier renderer did: each outlined
//                                label as 8 to 16 copies around it plus the text, from TrueType fonts of 24, 48, 96 or
//                                192 px (and measured first), rounded rectangles as seven pieces, the viewport filled,
//                                no blending switched off, every picture sampled trilinear; --screenshot writes
//                                the frame as a PNG once the timed frames are done
// Prints one JSON line.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Raylib_cs;

static partial class BareReplay
{
    /// <summary>
    /// Field order and the two 64-bit sizes must match the timespec that clock_gettime fills on
    /// 64-bit Linux, because the native call writes straight into this struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>
    /// Returns 0 on success. The library is looked up at the first call, so the platform test in
    /// ThreadCpuMs has to come before it.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The drawing thread's processor time (Linux), which a busy machine does not inflate.</summary>
    private static double ThreadCpuMs()
    {
        // Clock 3 is Linux's processor clock of the calling thread, so both readings of a frame
        // must be taken on the drawing thread. Without a reading the result is -1, and the
        // difference of two such results is 0.
        if (!OperatingSystem.IsLinux() || ClockGetTime(3, out var t) != 0) return -1;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1_000_000.0;
    }

    /// <summary>
    /// One entry per timed frame, added by both timing loops and read by Report. The room for
    /// 100,000 entries is taken up front so that the list does not grow, and copy itself, in the
    /// middle of a shorter run.
    /// </summary>
    private static readonly List<double> CpuTimes = new(100_000);

    private const double FrameMs = 1000.0 / 60.0;
    /// <summary>
    /// Set after frame 0 in Window. Report prints it only together with a positive firstFrameMs, so
    /// a replay never shows the 0 it holds there.
    /// </summary>
    private static long firstFrameUnixMs;

    public static int Main(string[] args)
    {
        // The empty check comes first because the others read args[0]. A replay also needs a
        // second argument, the path of the log.
        if (args.Length == 0 || (args[0] != "window" && args[0] != "replay") || (args[0] == "replay" && args.Length < 2))
        {
            Console.Error.WriteLine("usage: BareReplay window [--frames N] | replay LOG [--frames N] [--uncapped] [--as-before] [--screenshot PNG]");
            return 2;
        }
        int frames = 600;
        bool uncapped = false, asBefore = false;
        string? screenshot = null;
        // In replay mode the log path at index 1 passes through this loop too and is skipped
        // because it matches no option. Unknown options are skipped the same way, and so is
        // --frames or --screenshot as the last argument, with no value after it.
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--uncapped") uncapped = true;
            else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
            else if (args[i] == "--as-before") asBefore = true;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The earlier look is made by rewriting the log's lines before they are parsed, so both
        // ways of drawing go through the same parser and the same timing loop and their figures
        // can be compared. Window mode uses only the frame count.
        return args[0] == "window" ? Window(frames) : Replay(asBefore ? Frame.AsBefore(File.ReadAllLines(args[1])) : File.ReadAllLines(args[1]), frames, uncapped, screenshot);
    }

    /// <summary>
    /// Counts from the start time the system keeps for the process, so the runtime's own startup
    /// before Main is included.
    /// </summary>
    private static double SinceLaunchMs() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private static int Window(int frames)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "bare");
        var times = new List<double>(frames);
        double firstFrameMs = 0;
        var limiter = new Pacer();
        var cpuAtStart = TimeSpan.Zero;
        var wall = new Stopwatch();
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The processor reading is taken inside the wall-clock one. EndDrawing swaps the
            // buffers and may block there for the display; the frame time includes that wait,
            // while the thread's processor time leaves out time spent asleep.
            double c0 = ThreadCpuMs();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(10, 8, 20, 255));
            Raylib.EndDrawing();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            CpuTimes.Add(ThreadCpuMs() - c0);
            // Launch ends with the first finished frame. The processor and wall baselines are
            // taken only here, so the cost of opening the window does not count in the processor
            // percentage.
            if (f == 0)
            {
                firstFrameMs = SinceLaunchMs();
                firstFrameUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                wall.Start();
            }
            // The wait comes after both readings: it lengthens the wall time behind the processor
            // percentage but not the frame times.
            limiter.Wait();
        }
        // This is the time of all the process's threads, the pacer's spinning included, unlike
        // CpuTimes, which covers only the drawing thread between BeginDrawing and EndDrawing.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart;
        Report("window", times, firstFrameMs, cpu, wall.Elapsed, 0);
        Raylib.CloseWindow();
        return 0;
    }

    private static int Replay(string[] log, int frames, bool uncapped, string? screenshot)
    {
        // The log must hold a line "window WIDTH HEIGHT"; First throws if there is none. It is
        // read ahead of the rest because the window has to exist before Parse can run.
        var size = log.First(l => l.StartsWith("window ", StringComparison.Ordinal)).Split(' ');
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(int.Parse(size[1], CultureInfo.InvariantCulture), int.Parse(size[2], CultureInfo.InvariantCulture), "bare replay");
        // Parsing uploads textures, fonts and the shader, which needs the graphics context
        // InitWindow has just made.
        var frame = Frame.Parse(log);
        // Every texture, font and shader is drawn once before timing, as a game would during loading.
        for (int i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            frame.Draw();
            Raylib.EndDrawing();
        }
        var times = new List<double>(frames);
        var limiter = new Pacer();
        // Taken after the warm-up frames, so loading and first use stay out of the processor
        // percentage.
        var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            double c0 = ThreadCpuMs();
            Raylib.BeginDrawing();
            frame.Draw();
            Raylib.EndDrawing();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            CpuTimes.Add(ThreadCpuMs() - c0);
            // Uncapped only leaves out the pacer. The vsync hint given when the window was opened
            // still stands, so the display may hold the loop back.
            if (!uncapped) limiter.Wait();
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart;
        // The 0 for the first frame makes Report leave out both launch figures.
        Report("replay", times, 0, cpu, wall.Elapsed, frame.Calls);
        if (screenshot is not null)
        {
            // The frame once more, read back before it is shown: what it looks like, to set beside another way of drawing it.
            Raylib.BeginDrawing();
            frame.Draw();
            // Raylib gathers draw calls in a batch, so the last ones may not have reached the
            // framebuffer yet. They are flushed before the pixels are read, and the read comes
            // before EndDrawing swaps the buffer away.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
        // Textures must be released while the graphics context still exists, so this comes before
        // CloseWindow.
        frame.Unload();
        Raylib.CloseWindow();
        return 0;
    }

    private static void Report(string mode, List<double> times, double firstFrameMs, TimeSpan cpu, TimeSpan wall, int calls)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        // Picks a measured value, without interpolating: 600 frames at 0.99 give index 594, the
        // 595th smallest, and 4 frames at 0.5 give index 2, the upper of the middle two. Min keeps
        // a share of 1 inside the array, and no frames give 0.
        double P(double p) => sorted.Length == 0 ? 0 : Math.Round(sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(p * sorted.Length))], 3);
        var o = new Dictionary<string, object>
        {
            ["mode"] = mode,
            ["frames"] = times.Count,
            ["frameMsMedian"] = P(0.5),
            ["frameMsP99"] = P(0.99),
            ["frameMsMax"] = sorted.Length == 0 ? 0 : Math.Round(sorted[^1], 3),
            ["cpuPercentOfACore"] = Math.Round(100.0 * cpu.TotalSeconds / Math.Max(1e-9, wall.TotalSeconds), 1),
            ["peakMemoryMb"] = Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), 1),
        };
        if (firstFrameMs > 0)
        {
            o["firstFrameMs"] = Math.Round(firstFrameMs, 1);
            o["firstFrameUnixMs"] = firstFrameUnixMs;
        }
        if (calls > 0) o["callsPerFrame"] = calls;
        var drawCpu = CpuTimes.ToArray();
        Array.Sort(drawCpu);
        // Ranks are picked as in P above. With no timed frame the two fields are left out.
        if (drawCpu.Length > 0)
        {
            o["drawCpuMsMedian"] = Math.Round(drawCpu[drawCpu.Length / 2], 3);
            o["drawCpuMsP99"] = Math.Round(drawCpu[(int)Math.Min(drawCpu.Length - 1, Math.Floor(0.99 * drawCpu.Length))], 3);
        }
        Console.WriteLine(JsonSerializer.Serialize(o));
    }

    /// <summary>Sleeps most of the wait to the next 60 Hz deadline, as the game's limiter does.</summary>
    private sealed class Pacer
    {
        /// <summary>
        /// In Stopwatch ticks. The first deadline is counted from the moment the pacer is made, so
        /// it is made just before the loop.
        /// </summary>
        private long next = Stopwatch.GetTimestamp();

        public void Wait()
        {
            // The deadline moves on by a fixed step and not from the current time, so a frame that
            // ends 5 ms late shortens the next wait by 5 ms and the average rate holds. At a
            // billion ticks a second the step is 16,666,666 ticks.
            next += (long)(Stopwatch.Frequency * FrameMs / 1000.0);
            while (true)
            {
                double left = (next - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
                if (left <= 0) break;
                // Sleep can wake late, so it stops one millisecond short (10 ms left means a sleep
                // of 9) and spinning covers the rest. That spinning shows up in the process's
                // processor time.
                if (left > 1.0) Thread.Sleep(TimeSpan.FromMilliseconds(left - 1.0));
                else Thread.SpinWait(32);
            }
            // More than a whole frame behind, the lost time is given up. After a 50 ms frame the
            // deadline is about 33 ms past; without the reset the next frames would run with no
            // wait at all to catch up.
            if (Stopwatch.GetTimestamp() - next > Stopwatch.Frequency / 60) next = Stopwatch.GetTimestamp();
        }
    }
}

/// <summary>One frame's calls, parsed once; replaying allocates nothing.</summary>
sealed unsafe class Frame
{
    /// <summary>
    /// One closure per call in the log's order, with its arguments already parsed. The order
    /// matters, since scissor, blend and shader calls change how the later ones draw.
    /// </summary>
    private readonly List<Action> calls = new();
    private readonly Dictionary<string, Texture2D> textures = new();
    private readonly Dictionary<string, Font> fonts = new();
    /// <summary>
    /// Unmanaged copies of the texts, owned by this frame. The closures hold bare pointers to them,
    /// so Draw must not run after Unload.
    /// </summary>
    private readonly List<IntPtr> strings = new();
    /// <summary>
    /// Set when MakeFont builds a distance-field font. The shader and uniform closures read these
    /// fields while drawing, not while parsing, so they see the values left by the whole log.
    /// </summary>
    private Shader sdf;
    private int edgeLoc, outlineLoc;

    /// <summary>
    /// Counts state changes and text measurements as well as drawing.
    /// </summary>
    public int Calls => calls.Count;

    public void Draw()
    {
        foreach (var c in calls) c();
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    private static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    private static Color C(string[] p, int at) => new((byte)I(p[at]), (byte)I(p[at + 1]), (byte)I(p[at + 2]), (byte)I(p[at + 3]));

    private static string? SystemFont()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", ["-f", "%{file}", "DejaVu Sans:bold"]) { RedirectStandardOutput = true };
            using var p = Process.Start(info)!;
            // The output is read to its end before waiting for the exit; the other way round, a
            // child blocked on a full pipe would never finish.
            string path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return File.Exists(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fc-match could not be started. MakeFont takes null as a sign to use the library's
            // built-in font.
            return null;
        }
    }

    /// <summary>
    /// Printable ASCII and the upper half of Latin-1, 95 + 96 = 191 characters. The control codes
    /// from 127 to 159 are left out.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        return list.ToArray();
    }

    /// <summary>
    /// The log names a picture's size, mipmap count and filter but not its pixels, so a white
    /// radial gradient stands in its place.
    /// </summary>
    private Texture2D MakeTexture(int w, int h, int mipmaps, string filter)
    {
        var image = Raylib.GenImageGradientRadial(w, h, 0.5f, Color.White, new Color(255, 255, 255, 0));
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Mipmaps come before the filter: the call updates the count in t, and raylib looks at
        // that count when it sets trilinear filtering.
        if (mipmaps > 1) Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, filter switch { "point" => TextureFilter.Point, "bilinear" => TextureFilter.Bilinear, _ => TextureFilter.Trilinear });
        return t;
    }

    private Font MakeFont(int size, string kind)
    {
        string? path = SystemFont();
        // Any kind other than "builtin" and "ttf" goes on to the distance-field font below.
        if (kind == "builtin" || path is null) return Raylib.GetFontDefault();
        var codepoints = Codepoints();
        if (kind == "ttf")
        {
            var ttf = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(ttf.Texture, TextureFilter.Bilinear);
            return ttf;
        }
        // A distance-field font made by the library itself, with an outline in a fragment shader.
        var bytes = File.ReadAllBytes(path);
        // The glyph padding here has to agree with the padding of 0 given to GenImageFontAtlas,
        // since text drawing uses both to find a glyph in the atlas.
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = 0 };
        fixed (byte* b = bytes)
        fixed (int* cp = codepoints)
            font.Glyphs = Raylib.LoadFontData(b, bytes.Length, size, cp, codepoints.Length, FontType.Sdf);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, size, 0, 1);
        font.Recs = recs;
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // The alpha channel holds the distance, with the glyph's edge at 0.5; a lower outlineEdge
        // puts the ring outside it. With d = 0.45, w = 0.02 and outlineEdge = 0.42, fill is 0 and
        // ring is 1, so the pixel is outline. Taking w from fwidth keeps the edge equally soft at
        // any text size, and its floor keeps the two smoothstep bounds apart. The division by a
        // undoes the weighting by alpha, as normal blending applies it again.
        const string fs = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform float outlineEdge;
            uniform vec4 outlineColor;
            out vec4 finalColor;
            void main()
            {
                float d = texture(texture0, fragTexCoord).a;
                float w = max(fwidth(d) * 0.7, 1e-4);
                float fill = smoothstep(0.5 - w, 0.5 + w, d) * fragColor.a;
                float ring = smoothstep(outlineEdge - w, outlineEdge + w, d) * outlineColor.a * fragColor.a;
                float a = fill + ring * (1.0 - fill);
                vec3 rgb = (fragColor.rgb * fill + outlineColor.rgb * ring * (1.0 - fill)) / max(a, 1e-5);
                finalColor = vec4(rgb, a);
            }
            """;
        // With no vertex source raylib uses its default vertex shader, which supplies fragTexCoord
        // and fragColor.
        sdf = Raylib.LoadShaderFromMemory(null!, fs);
        edgeLoc = Raylib.GetShaderLocation(sdf, "outlineEdge");
        outlineLoc = Raylib.GetShaderLocation(sdf, "outlineColor");
        // An outline about a tenth of the size, black, until the log sets others.
        float edge = 0.42f;
        var black = new Vector4(0f, 0f, 0f, 1f);
        Raylib.SetShaderValue(sdf, edgeLoc, &edge, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sdf, outlineLoc, &black, ShaderUniformDataType.Vec4);
        return font;
    }

    /// <summary>
    /// Makes the zero-terminated UTF-8 copy the native text calls take. Doing it while parsing
    /// keeps the conversion out of the timed frames.
    /// </summary>
    private sbyte* Utf8(string s)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(s + "\0");
        var p = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, p, bytes.Length);
        strings.Add(p);
        return (sbyte*)p;
    }

    /// <summary>
    /// Parse reads these numbers back, so they need a point as decimal sign whatever the system's
    /// language: 12.34567 becomes "12.346".
    /// </summary>
    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The smallest font size that is not below the text size, so text is scaled down and not up:
    /// 30 gives 48. Above 192 the largest is used and magnified.
    /// </summary>
    private static int Band(float size)
    {
        foreach (int b in new[] { 24, 48, 96, 192 })
            if (b >= size) return b;
        return 192;
    }

    /// <summary>The log's frame as the earlier renderer drew it (see the usage at the top).</summary>
    public static string[] AsBefore(string[] log)
    {
        var output = new List<string>();
        // Bands already declared. A font line goes out just before the first text that needs it,
        // because Parse looks fonts up as it meets the text.
        var declared = new HashSet<string>();
        string? disc = null;
        foreach (string line in log)
        {
            var p = line.Split(' ');
            switch (p[0])
            {
                // Labels become plain text here, so the shader and its settings have no use, and
                // blending stays on throughout.
                case "blend" or "shader" or "endshader" or "uniform":
                    break;
                case "font" when p[3] == "sdf":
                    break;
                case "texture" when p.Length > 5 && p[5] == "bilinear":
                    // The earlier renderer sampled every picture trilinear, a magnified background tile too.
                    output.Add($"{p[0]} {p[1]} {p[2]} {p[3]} {p[4]} trilinear");
                    break;
                case "scissor":
                {
                    output.Add(line);
                    // The earlier renderer always filled the viewport over the bars' clear.
                    output.Add($"rectangle {p[1]} {p[2]} {p[3]} {p[4]} 20 20 24 255");
                    break;
                }
                case "outlined":
                {
                    // Fields of the line: 1 font, 2 size, 3 and 4 position, 5 to 8 text colour, 9
                    // to 12 outline colour, 13 outline width, 14 onwards the text. Joining with
                    // single spaces restores the text exactly, runs of spaces included.
                    float size = F(p[2]), x = F(p[3]), y = F(p[4]), width = F(p[13]);
                    string text = string.Join(' ', p.Skip(14));
                    string font = "ttf" + Band(size);
                    if (declared.Add(font)) output.Add($"font {font} {Band(size)} ttf");
                    output.Add($"measure {font} {N(size)} 0 {text}");
                    // An outline thinner than half a pixel or with an alpha of 0 gets no copies.
                    if (width >= 0.5f && p[12] != "0")
                    {
                        int copies = width <= 2f ? 8 : width <= 5f ? 12 : 16;
                        for (int k = 0; k < copies; k++)
                        {
                            // The copies sit evenly on a circle as wide as the outline: a width of
                            // 3 gives 12 copies 30 degrees apart, k = 0 at (x + 3, y) and k = 3 at
                            // (x, y + 3).
                            float a = k * MathF.Tau / copies;
                            output.Add($"text {font} {N(size)} 0 {N(x + MathF.Cos(a) * width)} {N(y + MathF.Sin(a) * width)} {p[9]} {p[10]} {p[11]} {p[12]} {text}");
                        }
                    }
                    // The text goes out after its copies so that it lies on top of them.
                    output.Add($"text {font} {N(size)} 0 {N(x)} {N(y)} {p[5]} {p[6]} {p[7]} {p[8]} {text}");
                    break;
                }
                case "npatch":
                {
                    // Three bands and four quarter discs of the disc texture, as the earlier renderer cut them.
                    disc ??= p[1];
                    // The left margin serves as the radius of all four corners. The position is
                    // taken as the rectangle's centre, which holds for lines whose origin is half
                    // the size and whose rotation is 0.
                    float r = I(p[8]);
                    float cx = F(p[12]), cy = F(p[13]), w = F(p[14]), h = F(p[15]);
                    string colour = $"{p[19]} {p[20]} {p[21]} {p[22]}";
                    float hw = w / 2, hh = h / 2;
                    // For a 200 by 100 rectangle centred on (100, 50) with radius 20, this band is
                    // 200 by 60 and covers y from 20 to 80. The next two are 160 by 20 and cover y
                    // from 0 to 20 and from 80 to 100, so no bands overlap, which would show with
                    // a translucent colour.
                    output.Add($"rectanglepro {N(cx)} {N(cy)} {N(w)} {N(h - 2 * r)} {N(hw)} {N(hh - r)} 0 {colour}");
                    output.Add($"rectanglepro {N(cx)} {N(cy - (hh - r / 2))} {N(w - 2 * r)} {N(r)} {N(hw - r)} {N(r / 2)} 0 {colour}");
                    output.Add($"rectanglepro {N(cx)} {N(cy + (hh - r / 2))} {N(w - 2 * r)} {N(r)} {N(hw - r)} {N(r / 2)} 0 {colour}");
                    for (int k = 0; k < 4; k++)
                    {
                        // k runs top left, top right, bottom left, bottom right. In the example
                        // above k = 0 lands centred on (10, 10), 20 by 20. The source quarters of
                        // 128 pixels fit a disc texture of 256 by 256.
                        float sx = k % 2 == 0 ? -1 : 1, sy = k < 2 ? -1 : 1;
                        output.Add($"texturepro {disc} {(sx < 0 ? 0 : 128)} {(sy < 0 ? 0 : 128)} 128 128 {N(cx + sx * (hw - r / 2))} {N(cy + sy * (hh - r / 2))} {N(r)} {N(r)} {N(r / 2)} {N(r / 2)} 0 {colour}");
                    }
                    break;
                }
                default:
                    output.Add(line);
                    break;
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// Needs an open window. Texture and font lines load at once, while drawing lines become
    /// closures, so a texture or font must be declared above its first use or the lookup throws.
    /// </summary>
    public static Frame Parse(string[] log)
    {
        var f = new Frame();
        foreach (string line in log)
        {
            if (line.Length == 0) continue;
            var p = line.Split(' ');
            switch (p[0])
            {
                // Replay has already read the size from this line.
                case "window":
                    break;
                case "texture":
                    f.textures[p[1]] = f.MakeTexture(I(p[2]), I(p[3]), I(p[4]), p[5]);
                    break;
                case "font":
                    f.fonts[p[1]] = f.MakeFont(I(p[2]), p[3]);
                    break;
                case "clear":
                {
                    var c = C(p, 1);
                    f.calls.Add(() => Raylib.ClearBackground(c));
                    break;
                }
                case "scissor":
                {
                    int x = I(p[1]), y = I(p[2]), w = I(p[3]), h = I(p[4]);
                    f.calls.Add(() => Raylib.BeginScissorMode(x, y, w, h));
                    break;
                }
                case "endscissor":
                    f.calls.Add(Raylib.EndScissorMode);
                    break;
                case "rectangle":
                {
                    int x = I(p[1]), y = I(p[2]), w = I(p[3]), h = I(p[4]);
                    var c = C(p, 5);
                    f.calls.Add(() => Raylib.DrawRectangle(x, y, w, h, c));
                    break;
                }
                case "rectanglepro":
                {
                    var r = new Rectangle(F(p[1]), F(p[2]), F(p[3]), F(p[4]));
                    var o = new Vector2(F(p[5]), F(p[6]));
                    float rot = F(p[7]);
                    var c = C(p, 8);
                    f.calls.Add(() => Raylib.DrawRectanglePro(r, o, rot, c));
                    break;
                }
                case "texturepro":
                {
                    var t = f.textures[p[1]];
                    var s = new Rectangle(F(p[2]), F(p[3]), F(p[4]), F(p[5]));
                    var d = new Rectangle(F(p[6]), F(p[7]), F(p[8]), F(p[9]));
                    var o = new Vector2(F(p[10]), F(p[11]));
                    float rot = F(p[12]);
                    var c = C(p, 13);
                    f.calls.Add(() => Raylib.DrawTexturePro(t, s, d, o, rot, c));
                    break;
                }
                case "npatch":
                {
                    var t = f.textures[p[1]];
                    // Texture2D is a struct, so only this local copy takes the log's size; the
                    // entry Unload uses is untouched. Raylib divides the source rectangle by this
                    // size, so the log's coordinates fit even if the texture was made with another
                    // size.
                    t.Width = I(p[2]);
                    t.Height = I(p[3]);
                    var n = new NPatchInfo
                    {
                        Source = new Rectangle(F(p[4]), F(p[5]), F(p[6]), F(p[7])),
                        Left = I(p[8]), Top = I(p[9]), Right = I(p[10]), Bottom = I(p[11]),
                        Layout = NPatchLayout.NinePatch,
                    };
                    var d = new Rectangle(F(p[12]), F(p[13]), F(p[14]), F(p[15]));
                    var o = new Vector2(F(p[16]), F(p[17]));
                    float rot = F(p[18]);
                    var c = C(p, 19);
                    f.calls.Add(() => Raylib.DrawTextureNPatch(t, n, d, o, rot, c));
                    break;
                }
                case "text":
                {
                    var font = f.fonts[p[1]];
                    float size = F(p[2]), spacing = F(p[3]);
                    var at = new Vector2(F(p[4]), F(p[5]));
                    var c = C(p, 6);
                    var s = f.Utf8(string.Join(' ', p.Skip(10)));
                    f.calls.Add(() => Raylib.DrawTextEx(font, s, at, size, spacing, c));
                    break;
                }
                case "outlined":
                {
                    var font = f.fonts[p[1]];
                    float size = F(p[2]);
                    var at = new Vector2(F(p[3]), F(p[4]));
                    var c = C(p, 5);
                    var s = f.Utf8(string.Join(' ', p.Skip(14)));
                    // One call per label: the outline fields are not read here, as the outline
                    // comes from the shader and the uniform calls around it.
                    f.calls.Add(() => Raylib.DrawTextEx(font, s, at, size, 0f, c));
                    break;
                }
                case "measure":
                {
                    var font = f.fonts[p[1]];
                    float size = F(p[2]), spacing = F(p[3]);
                    var s = f.Utf8(string.Join(' ', p.Skip(4)));
                    // The result is dropped; the call is replayed for the time it takes.
                    f.calls.Add(() => Raylib.MeasureTextEx(font, s, size, spacing));
                    break;
                }
                case "shader":
                    f.calls.Add(() => Raylib.BeginShaderMode(f.sdf));
                    break;
                case "blend":
                {
                    bool on = p[1] == "1";
                    f.calls.Add(() =>
                    {
                        // Quads still waiting in the batch would otherwise be drawn with the new
                        // blend state, so they are flushed before the switch.
                        Rlgl.DrawRenderBatchActive();
                        if (on) Rlgl.EnableColorBlend();
                        else Rlgl.DisableColorBlend();
                    });
                    break;
                }
                case "endshader":
                    f.calls.Add(Raylib.EndShaderMode);
                    break;
                case "uniform":
                {
                    // The game's own settings (its outline colours) go to the outline colour: the same one call.
                    var values = p.Skip(2).Select(F).Take(4).ToArray();
                    // The edge needs one value after the name; any other name goes to the outline
                    // colour, which reads four floats from the array, so its line must carry four.
                    bool edge = p[1] == "outlineEdge";
                    f.calls.Add(() =>
                    {
                        // The array was made while parsing and is only pinned here, so setting a
                        // uniform allocates nothing during a frame.
                        fixed (float* v = values)
                            Raylib.SetShaderValue(f.sdf, edge ? f.edgeLoc : f.outlineLoc, v, edge ? ShaderUniformDataType.Float : ShaderUniformDataType.Vec4);
                    });
                    break;
                }
                default:
                    throw new FormatException($"unknown call in the log: {line}");
            }
        }
        return f;
    }

    /// <summary>
    /// To be called once, after the last Draw and before the window closes.
    /// </summary>
    public void Unload()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        foreach (var p in strings) Marshal.FreeHGlobal(p);
    }
}
