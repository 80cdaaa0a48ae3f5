using QuorveMenu;

namespace Quorve.Game.Tests;

/// <summary>What the table sizes differ in, in one place.</summary>
public class TableVariantTests
{
    public static TheoryData<int, int, bool, bool, int, int[]> Sizes => new()
    {
        // seats, rules seats, head to head, home decides as it lands, win mode, positions of blue, green, yellow
        { 2, 2, true, true, 0, [-1, 2, -1] },
        { 4, 4, false, true, 1, [1, 2, 3] },
        { 6, 6, false, false, 1, [1, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_size_says_how_it_plays(int seats, int ruleSeats, bool headToHead, bool homeDecides, int winMode, int[] positions)
    {
        TableVariant variant = TableVariant.OfSeats(seats)!;

        Assert.Equal(seats, variant.Seats);
        Assert.Equal(ruleSeats, variant.Rules.Seats.Count);
        Assert.Equal(headToHead, variant.HeadToHead);
        Assert.Equal(homeDecides, variant.HomeDecidesAsItLands);
        Assert.Equal(winMode, variant.WinMode);
        Assert.Equal(positions, new[] { LudoColors.Blue, LudoColors.Green, LudoColors.Yellow }.Select(variant.OtherPositionOfColour).ToArray());
        Assert.Equal(-1, variant.OtherPositionOfColour(LudoColors.Red));
        Assert.Equal(seats, Mervane.OnlineMode.All.Single(m => m.Name == variant.Mode).Seats);
    }

    [Fact]
    public void No_other_size_has_a_variant() => Assert.All(new[] { 0, 1, 3, 5, 7 }, seats => Assert.Null(TableVariant.OfSeats(seats)));
}
