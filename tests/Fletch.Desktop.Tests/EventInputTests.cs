using System.Numerics;
using Fletch.Desktop.Window;
using Fletch.Platform;

namespace Fletch.Desktop.Tests;

/// <summary>How the window's events, in order, become each frame's input.</summary>
public class EventInputTests
{
    /// <summary>
    /// Events as letters, frames split by '|': P press, R release (at x = the event's place in the
    /// line), E Escape released, M move. Each frame reads back as D (down), U (up), H (held at its
    /// end), B (back), or '-' for nothing. The game reads a frame's press, then its release, then
    /// its back key; events that would be read out of the order they happened in wait.
    /// </summary>
    [Theory]
    [InlineData("PR", "DU")]                 // a click inside one frame: both edges, down first
    [InlineData("P|R", "DH|U")]
    [InlineData("PRP|", "DU|DH")]            // press, release, press: the second press waits a frame
    [InlineData("PRPR|", "DU|DU")]
    [InlineData("P|RP|", "DH|U|DH")]         // held, then a release and a press: one a frame, in order
    [InlineData("PRPRPR|||", "DU|DU|DU|-")]
    [InlineData("EE|", "B|B")]               // two quick taps of Escape are two backs
    [InlineData("PERE|", "DHB|UB")]         // the back key comes after the fire edges of its frame
    [InlineData("EPR|", "B|DU")]             // Escape, then a click: the click waits for the frame after
    [InlineData("R|PP|R", "-|DH|U")]         // a repeat of the state the button is in is dropped
    [InlineData("", "-")]
    public void Edges_reach_the_frames_in_order_at_most_one_press_and_one_release_each(string events, string frames)
    {
        var input = new EventInput { View = View.Of(new ScreenSize(100, 100)) };
        var seen = new List<string>();
        var groups = events.Split('|');
        int expected = frames.Split('|').Length;
        for (int f = 0; f < Math.Max(groups.Length, expected); f++)
        {
            input.BeginEvents();
            if (f < groups.Length)
            {
                for (int i = 0; i < groups[f].Length; i++)
                {
                    ulong t = (ulong)(100 * f + i);
                    switch (groups[f][i])
                    {
                        case 'P': input.Press(i, 0, t); break;
                        case 'R': input.Release(i, 0, t); break;
                        case 'E': input.Control(ControlEvent.Key(PlayerKey.Escape, false, time: t)); break;
                        case 'M': input.Move(i, 0); break;
                    }
                }
            }
            var state = new InputState();
            input.Sample(ref state);
            var s = (state.FireDown ? "D" : "") + (state.FireUp ? "U" : "") + (state.FireHeld ? "H" : "") + (state.BackReleased ? "B" : "");
            seen.Add(s.Length == 0 ? "-" : s);
        }

        Assert.Equal(frames, string.Join("|", seen));
    }

    [Fact]
    public void A_frame_points_where_its_last_edge_happened_and_a_waiting_press_where_it_was_made()
    {
        var input = new EventInput { View = View.Of(new ScreenSize(1280, 720)) };
        InputState Frame()
        {
            var state = new InputState();
            input.Sample(ref state);
            input.BeginEvents();
            return state;
        }
        input.BeginEvents();
        input.Press(10, 20, 1);
        input.Release(30, 40, 2);
        input.Move(500, 500);
        input.Press(50, 60, 3);
        input.Move(600, 600);

        // Flipped to the bottom-left origin: y up from the window's bottom.
        Assert.Equal(new Vector2(30, 680), Frame().Pointer);
        Assert.Equal(new Vector2(50, 660), Frame().Pointer);
        Assert.Equal(new Vector2(600, 120), Frame().Pointer);
    }

    [Fact]
    public void Edges_taken_by_a_frame_are_told_with_their_times_and_unsampled_frames_drop_theirs()
    {
        var input = new EventInput();
        input.BeginEvents();
        input.Press(0, 0, 7);
        input.Release(0, 0, 9);
        input.Control(ControlEvent.Key(PlayerKey.Escape, false, time: 8));
        var state = new InputState();
        input.Sample(ref state);
        Assert.Equal([7ul, 9ul, 8ul], input.Taken.ToArray());

        // A script drives a frame: the window's events of that frame are nobody's.
        input.BeginEvents();
        input.Press(0, 0, 20);
        input.BeginEvents();
        state = new InputState();
        input.Sample(ref state);
        Assert.False(state.FireDown);
        Assert.Empty(input.Taken.ToArray());
    }
}
