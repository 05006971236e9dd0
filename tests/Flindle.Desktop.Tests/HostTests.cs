using System.Numerics;
using Flindle.Desktop;

namespace Flindle.Desktop.Tests;

public class HostOptionsTests
{
    public static TheoryData<string[], string> Valid => new()
    {
        { [], "data= scene=0 frames= dt= seed=0 input= shot= ui= dumpsave=False help=False" },
        { ["--data-dir", "/tmp/d", "--scene", "3", "--frames", "120"], "data=/tmp/d scene=3 frames=120 dt= seed=0 input= shot= ui= dumpsave=False help=False" },
        { ["--fixed-dt", "0.0166667", "--seed", "-7"], "data= scene=0 frames= dt=0.0166667 seed=-7 input= shot= ui= dumpsave=False help=False" },
        { ["--input=in.txt", "--screenshot", "a.png", "--dump-ui", "u.json"], "data= scene=0 frames= dt= seed=0 input=in.txt shot=a.png ui=u.json dumpsave=False help=False" },
        { ["--dump-save", "--help"], "data= scene=0 frames= dt= seed=0 input= shot= ui= dumpsave=True help=True" },
        { ["--scene", "1", "--scene", "2"], "data= scene=2 frames= dt= seed=0 input= shot= ui= dumpsave=False help=False" },
        { ["--data-dir", "--scene"], "data=--scene scene=0 frames= dt= seed=0 input= shot= ui= dumpsave=False help=False" },
    };

    [Theory, MemberData(nameof(Valid))]
    public void Parses_every_flag(string[] args, string expected)
    {
        var o = HostOptions.Parse(args);
        var dt = o.FixedDeltaTime?.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected,
            $"data={o.DataDirectory} scene={o.Scene} frames={o.Frames} dt={dt} seed={o.Seed} input={o.InputFile} " +
            $"shot={o.ScreenshotFile} ui={o.DumpUiFile} dumpsave={o.DumpSave} help={o.Help}");
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "scene" }, "Unknown option 'scene'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "ten" }, "'ten'")]
    [InlineData(new[] { "--scene", "-1" }, "at least 0")]
    [InlineData(new[] { "--scene", "99999999999" }, "--scene")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed")]
    [InlineData(new[] { "--fixed-dt", "0" }, "above 0")]
    [InlineData(new[] { "--fixed-dt", "NaN" }, "--fixed-dt")]
    [InlineData(new[] { "--fixed-dt", "2" }, "at most 1")]
    [InlineData(new[] { "--data-dir=" }, "non-empty")]
    [InlineData(new[] { "--dump-save=yes" }, "takes no value")]
    public void Rejects_bad_command_lines_with_one_sentence(string[] args, string fragment)
    {
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));
        Assert.Contains(fragment, e.Message);
        Assert.EndsWith(".", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960)]   // exact fit
    [InlineData(1280, 1024)] // landscape: bars left and right
    [InlineData(1080, 3000)] // tall: bars above and below
    [InlineData(541, 961)]   // odd sizes
    public void Canvas_fits_centred_with_its_aspect(int ww, int wh)
    {
        var box = Letterbox.Fit(ww, wh);
        Assert.True(box.Width <= ww && box.Height <= wh);
        Assert.True(box.Width == ww || box.Height == wh, "one side fills the window");
        Assert.Equal(1080f / 1920f, box.Width / (float)box.Height, 2);
        Assert.InRange(ww - box.Width - 2 * box.X, 0, 1);
        Assert.InRange(wh - box.Height - 2 * box.Y, 0, 1);

        // the pointer maps back through the same transform the drawing uses
        AssertNear(Vector2.Zero, box.ToCanvas(new Vector2(box.X, box.Y)));
        AssertNear(new Vector2(1080, 1920), box.ToCanvas(new Vector2(box.X + box.Width, box.Y + box.Height)));
        var cam = box.CanvasToWindow;
        AssertNear(new Vector2(ww / 2f, wh / 2f), cam.Offset + new Vector2(540, 960) * cam.Zoom, 1);
    }

    [Fact]
    public void A_minimised_window_keeps_the_maths_finite()
    {
        var box = Letterbox.Fit(0, 0);
        Assert.True(box.Width >= 1 && box.Height >= 1);
        Assert.True(float.IsFinite(box.ToCanvas(new Vector2(10, 10)).X));
    }

    static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 2.5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://127.0.0.1:8080/Flindle/", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened) =>
        Assert.Equal(opened, UrlOpener.IsWebAddress(url));
}
