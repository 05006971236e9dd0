/*
 * Follows named keys from script text through ScriptedInput to the input state a frame exposes.
 * Parsing is checked frame by frame and by a round trip through ToText, bad lines by the message
 * they raise, and merging by playing a script while the frame also carries a device key.
 */
using System.Numerics;
using Flindle.Engine;

namespace Flindle.Engine.Tests;

/// <summary>Keys in a script and in the frame: parsed by name, seen for one frame, merged with
/// the devices' while a script plays.</summary>
public class KeyInputTests
{
    [Fact]
    public void Scripted_keys_parse_by_name_last_one_frame_and_survive_a_round_trip()
    {
        var text = "3 key space\n3 key ctrl+z\n4 key R\n4 down 5 6\n5 key p\n6 key e\n7 key escape\n";
        var s = ScriptedInput.Parse(text, "k.txt");
        // Two key lines for the same frame combine as flags instead of the later one replacing the
        // earlier.
        Assert.Equal(Keys.Space | Keys.CtrlZ, s.FrameAt(3).Keys);
        var four = s.FrameAt(4);
        Assert.Equal((Keys.R, true), (four.Keys, four.PointerHeld));
        Assert.Equal(Keys.P, s.FrameAt(5).Keys);
        Assert.Equal(Keys.E, s.FrameAt(6).Keys);
        var seven = s.FrameAt(7);
        // Escape is reported through its own flag and not in Keys. The pointer still reads as held
        // because nothing released the press from frame 4.
        Assert.Equal((Keys.None, true), (seven.Keys, seven.EscapePressed));
        Assert.Equal(Keys.None, s.FrameAt(8).Keys);
        Assert.Equal(s.ToText(), ScriptedInput.Parse(s.ToText()).ToText());
    }

    [Theory]
    [InlineData("2 key")]
    [InlineData("2 key z")]
    [InlineData("2 key ctrl z")]
    public void A_bad_key_line_is_named(string line)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse("1 key space\n" + line, "k.txt"));
        Assert.Contains("k.txt:2", e.Message);
        Assert.Contains("space|r|p|e|ctrl+z|escape", e.Message);
    }

    [Fact]
    public void The_frame_shows_a_key_for_one_frame_and_a_playing_script_adds_the_devices_keys()
    {
        var rt = new Runtime(1);
        rt.Register(0, _ => { });
        rt.LoadSceneNow(0);
        rt.Frame(1 / 60f, InputFrame.None with { Keys = Keys.P });
        Assert.True(rt.Input.KeyDown(Keys.P));
        rt.Frame(1 / 60f, InputFrame.None);
        Assert.Equal(Keys.None, rt.Input.KeysDown);

        // The offset makes the script's frame 1 fall on the very next call to Frame.
        rt.PlayInput(ScriptedInput.Parse("1 key space"), rt.Time.FrameCount + 1);
        rt.Frame(1 / 60f, InputFrame.None with { Keys = Keys.E });
        Assert.Equal(Keys.Space | Keys.E, rt.Input.KeysDown);
    }
}
