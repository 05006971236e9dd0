using System.Numerics;
using Flindle.Engine;

namespace Flindle.Engine.Tests;

/// <summary>Numbers in an --input script that no pointer can be at are refused like any other
/// malformed line; events the run never reaches are counted for the host's warning.</summary>
public class ScriptFaultTests
{
    [Theory]
    [InlineData("3 down NaN 5")]
    [InlineData("3 down 5 -nan")]
    [InlineData("3 move Infinity 5")]
    [InlineData("3 move 5 -∞")]
    [InlineData("3 up 1e39 5")]
    [InlineData("3 up 3.4e38 5")]
    [InlineData("3 down 100001 5")]
    [InlineData("3 down 5 -100000.5")]
    [InlineData("0 down 5 5")]
    [InlineData("99999999999999999999 down 5 5")]
    public void A_number_no_pointer_can_have_is_refused_with_the_file_and_line(string line)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse("1 down 10 10\n" + line, "s.txt"));
        Assert.StartsWith("s.txt:2: ", e.Message);
    }

    [Fact]
    public void Coordinates_off_the_canvas_within_the_bound_still_play()
    {
        var s = ScriptedInput.Parse("1 down -100000 100000\n2 up 1e5 -5e4", "s.txt");
        Assert.Equal(new Vector2(-100000, 100000), s.FrameAt(1).Pointer);
        Assert.Equal(new Vector2(100000, -50000), s.FrameAt(2).Pointer);
    }

    [Fact]
    public void Events_past_the_last_frame_are_counted_from_their_first_line()
    {
        var s = ScriptedInput.Parse("# late ones\n5 down 1 1\n\n121 move 2 2\n121 key space\n400 up 2 2\n", "s.txt");
        Assert.Equal((3, 121L, 4), s.After(120));
        Assert.Equal((0, 0L, 0), s.After(400));
    }
}
