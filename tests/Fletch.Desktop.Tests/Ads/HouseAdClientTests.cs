/*
 * Feeds HouseAdClient hand-made pointer states, one sixtieth of a second per call, and checks who
 * owns each frame: TakePointer returns true while a card keeps the pointer and false when the game
 * may have it. A card starts with ShowFullScreen and ends either on a press followed by a release
 * or once three seconds of passed-in frame time have added up. The last test puts the same client
 * inside a Runtime at time scale zero, where Step samples the input source and the result is read
 * from runtime.Input.
 */
using System.Numerics;
using Fletch.Desktop.Ads;
using Fletch.Platform;

namespace Fletch.Desktop.Tests.Ads;

public class HouseAdClientTests
{
    private const double Frame = 1.0 / 60.0;
    private static readonly ScreenSize Screen = new(1280, 720);

    /// <summary>
    /// The pointer rests at the centre of the 1280 by 720 screen. A press and release in the same
    /// frame sets both edges but leaves FireHeld false, since nothing is still down when the frame
    /// ends.
    /// </summary>
    private static InputState Input(bool down = false, bool up = false) =>
        new() { Pointer = new Vector2(640, 360), FireDown = down, FireUp = up, FireHeld = down && !up };

    [Fact]
    public void The_banner_shows_and_hides_on_request()
    {
        var ads = new HouseAdClient();
        ads.ShowBanner();
        Assert.True(ads.BannerShown);
        ads.HideBanner();
        Assert.False(ads.BannerShown);
    }

    [Fact]
    public void Without_a_card_the_pointer_goes_to_the_game()
    {
        var ads = new HouseAdClient();
        Assert.False(ads.TakePointer(Input(down: true), Screen, Frame));
        Assert.False(ads.TakePointer(Input(up: true), Screen, Frame));
    }

    [Fact]
    public void A_card_is_up_at_once_takes_the_pointer_and_closes_on_a_press_then_a_release()
    {
        var ads = new HouseAdClient();
        ads.ShowFullScreen();
        Assert.True(ads.FullScreenShown);

        Assert.True(ads.TakePointer(Input(), Screen, Frame));
        Assert.True(ads.TakePointer(Input(down: true), Screen, Frame));
        Assert.True(ads.FullScreenShown);
        Assert.True(ads.TakePointer(Input(up: true), Screen, Frame)); // the closing release is the card's too
        Assert.False(ads.FullScreenShown);
        Assert.False(ads.TakePointer(Input(down: true), Screen, Frame));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_close_the_card()
    {
        var ads = new HouseAdClient();
        ads.ShowFullScreen();
        Assert.True(ads.TakePointer(Input(down: true, up: true), Screen, Frame));
        Assert.False(ads.FullScreenShown);
    }

    [Fact]
    public void A_release_of_a_press_made_before_the_card_came_up_does_not_close_it()
    {
        var ads = new HouseAdClient();
        ads.ShowFullScreen();
        Assert.True(ads.TakePointer(Input(up: true), Screen, Frame));
        Assert.True(ads.FullScreenShown);
    }

    [Fact]
    public void A_card_closes_by_itself_after_three_seconds_of_real_time()
    {
        var ads = new HouseAdClient();
        ads.ShowFullScreen();
        // These 179 calls add up to about 2.98 s, just short of the limit, so the card must still
        // take each of them.
        for (int i = 1; i < 180; i++) Assert.True(ads.TakePointer(Input(), Screen, Frame), $"frame {i}");
        // 180 frames of 1/60 s: the card is gone before this frame's input, which the game gets.
        Assert.False(ads.TakePointer(Input(down: true), Screen, Frame));
        Assert.False(ads.FullScreenShown);
    }

    [Fact]
    public void A_new_request_over_a_card_shows_a_fresh_one()
    {
        var ads = new HouseAdClient();
        ads.ShowFullScreen();
        // Two seconds of the first card's time are used up here, and the next line leaves it with
        // a press waiting for its release. The second request must clear both.
        for (int i = 0; i < 120; i++) ads.TakePointer(Input(), Screen, Frame);
        ads.TakePointer(Input(down: true), Screen, Frame);
        ads.ShowFullScreen();
        Assert.Equal(2, ads.CardsShown);
        Assert.True(ads.TakePointer(Input(up: true), Screen, Frame)); // the earlier press no longer counts
        // With the release above, the new card has had 171 frames, or 2.85 s. Had the first card's
        // 121 frames still counted, it would have closed long before.
        for (int i = 0; i < 170; i++) Assert.True(ads.TakePointer(Input(), Screen, Frame));
        Assert.True(ads.FullScreenShown);
    }

    [Fact]
    public void Over_a_paused_game_a_card_keeps_every_press_from_the_game_and_closes_after_three_real_seconds()
    {
        using var dir = new Cli.TempFolder();
        var ads = new HouseAdClient();
        var input = new HeldPress();
        var runtime = new Runtime(new RuntimeOptions { Content = new ContentLibrary(dir.Path), Ads = ads, Input = input, Window = Screen });
        runtime.TimeScale = 0f; // a finished level pauses the game under its card
        runtime.Ads.ShowFullScreen();

        for (int i = 1; i < 180; i++)
        {
            // Down is true on frames 1, 31, 61, 91, 121 and 151 only. No release is ever reported,
            // so the card can end only by its time.
            input.Down = i % 30 == 1; // presses never reach the game, and they are not a click on the card
            runtime.Step(Frame);
            Assert.False(runtime.Input.FireDown, $"frame {i}");
        }
        Assert.True(ads.FullScreenShown);
        // This is the 180th step, which completes the three seconds, so the card goes first and
        // the press of this same frame reaches the game.
        input.Down = true;
        runtime.Step(Frame);
        Assert.False(ads.FullScreenShown);
        Assert.True(runtime.Input.FireDown);
    }

    /// <summary>A press held from one frame to the next, never released.</summary>
    private sealed class HeldPress : IInputSource
    {
        public bool Down;

        public void Sample(ref InputState state)
        {
            state.Pointer = new Vector2(640, 360);
            state.FireDown = Down;
            state.FireHeld = true;
        }
    }
}
