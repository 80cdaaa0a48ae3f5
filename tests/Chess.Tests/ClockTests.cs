/*
 * Checks the chess clock with time stamps in seconds passed in by hand, so no test waits for real
 * time. GetTime subtracts the seconds since the last SwitchPlayer from the running side's
 * remaining time and leaves the other side's as it is. SwitchPlayer charges the side that was
 * running and starts the other.
 */
namespace Brakkon.Tests;

public class ClockTests
{
    [Fact]
    public void A_new_clock_does_not_run()
    {
        var clock = new Clock(600);

        Assert.Equal(600f, clock.GetTime(Color.White, 12345.6));
        Assert.Equal(600f, clock.GetTime(Color.Black, 0));
    }

    [Fact]
    public void White_first_move_is_free_then_each_side_pays_its_own_time()
    {
        var clock = new Clock(600);

        clock.SwitchPlayer(100);
        Assert.Equal(570f, clock.GetTime(Color.Black, 130));
        Assert.Equal(600f, clock.GetTime(Color.White, 130));

        // Black is charged 130 - 100 = 30 s and White starts at 130, so at 190 White has 600 - 60
        // = 540 left.
        clock.SwitchPlayer(130);
        Assert.Equal(570f, clock.GetTime(Color.Black, 190));
        Assert.Equal(540f, clock.GetTime(Color.White, 190));
    }

    [Fact]
    public void Time_never_falls_below_zero()
    {
        var clock = new Clock(600);
        clock.SwitchPlayer(0);

        Assert.Equal(0f, clock.GetTime(Color.Black, 1000));
        clock.SwitchPlayer(1000);
        Assert.Equal(0f, clock.GetTime(Color.Black, 2000));
        Assert.Equal(600f, clock.GetTime(Color.White, 1000));
    }

    [Fact]
    public void A_stopped_clock_shows_the_times_at_the_last_switch()
    {
        var clock = new Clock(600);
        clock.SwitchPlayer(10);
        clock.SwitchPlayer(40);

        // Stop takes no stamp: White's time since 40 is not charged, and the switch at 100 no
        // longer counts.
        clock.Stop();
        clock.SwitchPlayer(100);

        Assert.Equal(600f, clock.GetTime(Color.White, 500));
        Assert.Equal(570f, clock.GetTime(Color.Black, 500));
    }

    [Fact]
    public void A_stamp_before_the_last_switch_adds_time()
    {
        var clock = new Clock(600);
        clock.SwitchPlayer(100);

        // The span is not cut off at zero: 600 - (95 - 100) = 605.
        Assert.Equal(605f, clock.GetTime(Color.Black, 95));
    }

    [Fact]
    public void Fractions_of_a_second_are_kept()
    {
        var clock = new Clock(600);
        clock.SwitchPlayer(100.25);
        clock.SwitchPlayer(101.5);

        Assert.Equal(598.75f, clock.GetTime(Color.Black, 101.5), 3);
        Assert.Equal(599.5f, clock.GetTime(Color.White, 102), 3);
    }
}
