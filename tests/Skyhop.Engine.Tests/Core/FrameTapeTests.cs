/*
 * Records a simulated minute of input and frame times on a FrameTape, writes it to bytes, reads it
 * back and compares each replayed frame with what was recorded. Seen turns an InputState into
 * text, so that a frame can be compared as a whole. A second test checks that common frame times
 * survive conversion to flicks and back.
 */
using System.IO.Compression;
using System.Numerics;
using Skyhop.Engine.Input;

namespace Skyhop.Engine.Tests.Core;

public class FrameTapeTests
{
    /// <summary>What the host put in place, as the game reads it.</summary>
    static string Seen(InputState i)
    {
        // The range starts at 1 and ends at Count - 1, so the enum value 0 is left out, here and
        // for the pad buttons.
        var keys = string.Concat(Enumerable.Range(1, (int)Key.Count - 1).Select(k => i.IsDown((Key)k) ? "1" : "0"));
        var pads = string.Concat(Enumerable.Range(1, (int)PadButton.Count - 1).Select(b => i.IsDown((PadButton)b) ? "1" : "0"));
        // Floats are written as their raw bits, so even a difference too small to print makes two
        // frames unequal.
        return keys + pads + i.PointerDown + BitConverter.SingleToInt32Bits(i.PointerPosition.X) + "," + BitConverter.SingleToInt32Bits(i.PointerPosition.Y)
               + "/" + BitConverter.SingleToInt32Bits(i.GamepadStick.X) + "," + BitConverter.SingleToInt32Bits(i.GamepadStick.Y) + i.GamepadJump
               + i.ScreenWidth + "x" + i.ScreenHeight;
    }

    [Fact]
    public void A_minute_at_300_frames_a_second_plays_back_to_the_bit_and_takes_under_30_kb_deflated()
    {
        // A busy minute: frame times wandering anywhere within 0.2 ms of 1/300 s in the window clock's 5 µs
        // steps, 15 key presses and releases a second, the pointer dragged a fifth of the time in whole and
        // half pixels (a window at twice the screen's scale), a stick that rests and leans.
        var rnd = new Random(3);
        var input = new InputState();
        // The key goes down before Begin, so no frame records the press. The tape has to keep it
        // as held state, which PutHeld restores before the replay.
        input.SetKey(Key.Right, true); // held when the run began
        var tape = FrameTape.Begin(input);
        var seen = new List<string>();
        var times = new List<long>();
        const long Step = GameTime.FlicksPerSecond / 200_000;
        for (int f = 0; f < 300 * 60; f++)
        {
            input.BeginFrame();
            if (rnd.Next(20) == 0) input.SetKey((Key)rnd.Next(1, 12), rnd.Next(2) == 0);
            if (f % 600 < 120) { input.PointerDown = true; input.PointerPosition += new Vector2(rnd.Next(-3, 4), rnd.Next(-3, 4)) * (f % 1200 < 600 ? 1f : 0.5f); }
            else input.PointerDown = false;
            if (f % 900 == 0) input.GamepadStick = f % 1800 == 0 ? Vector2.Zero : new Vector2(0.7071f, -0.25f);
            if (f % 3000 == 1) (input.ScreenWidth, input.ScreenHeight) = (1280 + f / 100, 720);
            // The time is 1/300 s plus or minus 0.2 ms, rounded to a whole multiple of Step.
            long flicks = (long)Math.Round(GameTime.ToFlicks(1 / 300.0 + (rnd.NextDouble() - 0.5) * 0.0004) / (double)Step) * Step;
            Assert.True(tape.Add(flicks, input));
            seen.Add(Seen(input));
            times.Add(flicks);
        }

        var w = new ByteWriter();
        tape.Write(w);
        var deflated = new MemoryStream();
        // The deflate stream must be disposed before the length is read, as that flushes its last
        // bytes; leaveOpen keeps the memory stream usable.
        using (var d = new DeflateStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(w.Written);
        Assert.True(deflated.Length < 30_000, deflated.Length + " bytes deflated for a minute");

        var r = new ByteReader(w.Written);
        var back = FrameTape.Read(ref r);
        // The reader must have used up the bytes exactly, so reading and writing agree on the
        // length.
        Assert.True(r.AtEnd);
        var replay = new InputState();
        back.PutHeld(replay);
        Assert.True(replay.IsDown(Key.Right));
        for (int f = 0; f < back.Count; f++)
        {
            // BeginFrame comes before the frame's input, in the same order as while recording.
            replay.BeginFrame();
            back.Apply(f, replay);
            Assert.Equal(times[f], back.FlicksAt(f));
            if (Seen(replay) != seen[f]) Assert.Fail("frame " + f + " plays back as " + Seen(replay) + ", recorded " + seen[f]);
        }
    }

    [Fact]
    public void A_frame_of_the_usual_rates_is_the_double_nearest_its_fraction_of_a_second()
    {
        // The comparison has no tolerance: the result must be the very same double as 1.0 / fps.
        foreach (var fps in new[] { 24, 30, 50, 60, 120, 144, 240, 300 })
            Assert.Equal(1.0 / fps, GameTime.ToSeconds(GameTime.ToFlicks(1.0 / fps)));
    }
}
