using Mervane;

namespace Quorve.Game.Tests;

/// <summary>How every phone judges a table's offer of computer players and the seats that follow it, by the service's clock.</summary>
public sealed class ComputerSeatOfferTests
{
    private const double Arrival = 1000;

    /// <summary>When the offer is stamped after the last arrival, by whom, at which table, and what the phone says.</summary>
    public static TheoryData<string, double, bool, bool, string?> Offers => new()
    {
        { "after the wait", 30, true, true, null },
        { "a moment early, within the slack of the arrival's time", 28.5, true, true, null },
        { "before the wait", 20, true, true, "the table had not waited 30 s since its last newcomer" },
        { "by another phone", 30, false, true, "only the table's master offers computer players" },
        { "at a private table", 30, true, false, "computer players never sit at a private table" },
    };

    /// <summary>How long after the offer the seats came, whether everyone had accepted, the seats and the free seats, and what the phone says.</summary>
    public static TheoryData<string, double, bool, int, int, string?> Seatings => new()
    {
        { "everyone accepted", 5, true, 2, 2, null },
        { "the minute ran out", 60, false, 2, 2, null },
        { "not everyone accepted, within the minute", 59, false, 2, 2, "not every player accepted, and the offer had stood 59.0 of 60 s" },
        { "more seats than were free", 5, true, 3, 2, "3 computer seats for 2 empty seats" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void An_offer_stands_only_from_the_master_of_a_public_table_that_has_waited(string why, double after, bool byMaster, bool publicTable, string? refusal)
    {
        var offer = new ComputerSeatOffer();
        offer.Arrived(Arrival);
        Assert.True(refusal == offer.Offered(1, Arrival + after, byMaster, publicTable), why);
        Assert.Equal(refusal is null, offer.Standing is not null);
    }

    [Theory]
    [MemberData(nameof(Seatings))]
    public void Seats_are_sound_once_everyone_accepted_or_the_minute_ran_out(string why, double after, bool everyoneAccepted, int count, int free, string? refusal)
    {
        var offer = new ComputerSeatOffer();
        offer.Arrived(Arrival);
        Assert.Null(offer.Offered(1, Arrival + 30, byMaster: true, publicTable: true));
        Assert.True(refusal == offer.Seated(Arrival + 30 + after, everyoneAccepted, publicTable: true, count, free), why);
    }

    [Fact]
    public void The_master_offers_once_after_the_wait_and_seats_when_due_and_a_newcomer_starts_the_wait_again()
    {
        var offer = new ComputerSeatOffer();
        Assert.False(offer.MayOffer(Arrival));
        offer.Arrived(Arrival);
        Assert.False(offer.MayOffer(Arrival + 29));
        Assert.True(offer.MayOffer(Arrival + 30));
        Assert.Null(offer.Offered(1, Arrival + 30, byMaster: true, publicTable: true));
        Assert.False(offer.MayOffer(Arrival + 31));
        Assert.Equal("offer 1 is not after offer 1", offer.Offered(1, Arrival + 31, byMaster: true, publicTable: true));

        Assert.False(offer.Due(Arrival + 40, everyoneAccepted: false));
        Assert.True(offer.Due(Arrival + 40, everyoneAccepted: true));
        Assert.True(offer.Due(Arrival + 90, everyoneAccepted: false));

        // A newcomer: the offer is gone, and seats on it are not sound.
        offer.Arrived(Arrival + 50);
        Assert.Null(offer.Standing);
        Assert.Equal("no offer of computer players stood", offer.Seated(Arrival + 95, everyoneAccepted: true, publicTable: true, 1, 1));
        Assert.False(offer.MayOffer(Arrival + 79));
        Assert.True(offer.MayOffer(Arrival + 80));
    }
}
