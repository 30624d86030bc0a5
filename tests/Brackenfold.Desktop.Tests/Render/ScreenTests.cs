using System.Buffers.Binary;
using System.Diagnostics;
using Brackenfold.Backend.Raylib.Rendering;
using SkiaSharp;

namespace Brackenfold.Desktop.Tests.Render;

/// <summary>
/// What reaches the screen, read from a display server of the test's own that keeps its screen in
/// a file: a screenshot reads the window's back buffer, which says nothing of what was copied out
/// of it.
/// </summary>
public sealed class ScreenTests
{
    /// <summary>
    /// Pieces fall and burst while each frame copies only its changed parts from the kept back
    /// buffer to the screen; once the board is still, the screen must hold exactly the picture —
    /// a part copied to the wrong place, or left out, leaves pixels of an older frame behind.
    /// </summary>
    [DisplayFact]
    public void The_screen_shows_the_whole_picture_when_frames_copy_only_their_changed_parts()
    {
        using var scratch = new ScratchFolder();
        using var server = ScreenServer.Start(scratch.Path, 1280, 1024);
        var settled = Path.Combine(scratch.Path, "settled.png");
        var later = Path.Combine(scratch.Path, "later.png");
        var script = Path.Combine(scratch.Path, "play.txt");
        // The board is still from about frame 290; a still screen is copied whole again only 120
        // frames after the last change, so the screen at 330 is made of the partial copies alone.
        File.WriteAllText(script, $"120 tap 270,282\n200 tap 155,396\n260 tap 383,739\n330 shot {settled}\n460 shot {later}\n");

        byte[]? screen = null;
        var run = GameProcess.Run(["--level", "120", "--script", script, "--log-level", "info", "--data-dir", Path.Combine(scratch.Path, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null },
            onOutputLine: line =>
            {
                if (screen == null && line.Contains("at frame 330", StringComparison.Ordinal)) screen = server.ReadScreen();
            });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.Contains("kept back buffer", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("refused", run.Error, StringComparison.Ordinal);
        Assert.NotNull(screen);

        using var picture = SKBitmap.Decode(settled);
        using var afterwards = SKBitmap.Decode(later);
        Assert.Equal(0, Differing(picture, 0, 0, afterwards.GetPixel));
        var image = XwdImage.Read(screen);
        var (left, top) = image.Find(picture) ?? throw new Xunit.Sdk.XunitException("the window's picture is nowhere on the screen");
        var off = Differing(picture, left, top, image.Pixel);
        Assert.True(off == 0, $"{off} pixels on the screen differ from the picture");
    }

    private static int Differing(SKBitmap picture, int left, int top, Func<int, int, SKColor> screen)
    {
        var off = 0;
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var p = picture.GetPixel(x, y);
                var s = screen(left + x, top + y);
                if (p.Red != s.Red || p.Green != s.Green || p.Blue != s.Blue) off++;
            }
        return off;
    }

    [Theory]
    [InlineData("GLX_ARB_create_context GLX_MESA_copy_sub_buffer GLX_OML_swap_method", true)]
    [InlineData("GLX_MESA_copy_sub_buffer", true)]
    [InlineData("GLX_MESA_copy_sub_buffer_extra GLX_SGI_swap_control", false)]
    [InlineData("", false)]
    public void An_extension_counts_only_under_its_exact_name(string extensions, bool found) =>
        Assert.Equal(found, KeptBackBuffer.HasExtension(extensions, "GLX_MESA_copy_sub_buffer"));

    /// <summary>A virtual display server whose screen is a file the test can read while the game runs.</summary>
    private sealed class ScreenServer : IDisposable
    {
        private readonly Process _process;
        private readonly string _screenFile;

        private ScreenServer(Process process, string display, string screenFile)
        {
            _process = process;
            Display = display;
            _screenFile = screenFile;
        }

        public string Display { get; }

        public static ScreenServer Start(string folder, int width, int height)
        {
            var screens = Path.Combine(folder, "screen");
            Directory.CreateDirectory(screens);
            // A display number nobody holds: the server takes a free one and writes it to its standard output.
            var start = new ProcessStartInfo("Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-fbdir", screens, "-nolisten", "tcp" })
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var number = process.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromSeconds(30)) || number.Result is not { Length: > 0 } n)
            {
                process.Kill();
                throw new InvalidOperationException("The virtual display server did not start.");
            }
            return new ScreenServer(process, ":" + n.Trim(), Path.Combine(screens, "Xvfb_screen0"));
        }

        public byte[] ReadScreen() => File.ReadAllBytes(_screenFile);

        public void Dispose()
        {
            try
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }

    /// <summary>The display server's screen file: an X window dump of 32-bit pixels.</summary>
    private sealed class XwdImage
    {
        private readonly byte[] _data;
        private readonly int _pixelsAt;
        private readonly int _stride;
        public int Width { get; }
        public int Height { get; }

        private XwdImage(byte[] data, int pixelsAt, int stride, int width, int height)
        {
            _data = data;
            _pixelsAt = pixelsAt;
            _stride = stride;
            Width = width;
            Height = height;
        }

        public static XwdImage Read(byte[] data)
        {
            uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i * 4));
            Assert.Equal(32u, Field(11)); // bits per pixel
            Assert.Equal(0u, Field(7)); // pixels stored least significant byte first: blue, green, red, unused
            var pixelsAt = (int)(Field(0) + Field(19) * 12);
            return new XwdImage(data, pixelsAt, (int)Field(12), (int)Field(4), (int)Field(5));
        }

        public SKColor Pixel(int x, int y)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height) return SKColors.Transparent;
            var at = _pixelsAt + y * _stride + x * 4;
            return new SKColor(_data[at + 2], _data[at + 1], _data[at]);
        }

        /// <summary>
        /// Where the picture's top left lies on the screen: the place where most of a grid of its
        /// pixels match (a faulty copy leaves some of them stale, not most).
        /// </summary>
        public (int X, int Y)? Find(SKBitmap picture)
        {
            var samples = new List<(int X, int Y, SKColor Colour)>();
            for (var y = 5; y < picture.Height; y += picture.Height / 12)
                for (var x = 5; x < picture.Width; x += picture.Width / 8)
                    samples.Add((x, y, picture.GetPixel(x, y)));
            (int X, int Y)? best = null;
            var bestMatches = samples.Count / 2;
            for (var top = 0; top + picture.Height <= Height; top++)
                for (var left = 0; left + picture.Width <= Width; left++)
                {
                    var matches = 0;
                    foreach (var (x, y, c) in samples)
                        if (Pixel(left + x, top + y) is var s && s.Red == c.Red && s.Green == c.Green && s.Blue == c.Blue) matches++;
                    if (matches <= bestMatches) continue;
                    bestMatches = matches;
                    best = (left, top);
                }
            return best;
        }
    }
}
