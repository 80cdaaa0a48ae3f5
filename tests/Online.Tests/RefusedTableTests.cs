using Mervane;

namespace Quorve.Online.Tests;

/// <summary>A service that refuses every Ludo table: the search gives up after its tries and the fee comes back.</summary>
public sealed class RefusedTableTests(SmallRoomsServer server) : IClassFixture<SmallRoomsServer>
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_table_the_service_will_not_create_costs_nothing(bool isPrivate)
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN");
        if (isPrivate)
        {
            ann.JoinPrivateTable("FRIENDS");
        }
        else
        {
            ann.SearchPublicTable(4);
        }

        phones.Until(() => ann.GaveUp, "the search to give up");
        Assert.Equal(20, ann.Balance);
        Assert.Equal(0, ann.HeldFee);
        Assert.Equal("20", ann.Text("BalanceText"));
        Assert.False(ann.Client.InRoom);
        Assert.True(ann.Client.IsConnectedAndReady);
        // Each try was refused for the table's size, none for asking too often.
        string[] refusals = [.. ann.Log.Where(l => l.StartsWith("JoinOrCreateRoom refused: ", StringComparison.Ordinal))];
        Assert.Equal(RelayConnect.MaxTableCreations, refusals.Length);
        Assert.All(refusals, r => Assert.StartsWith("JoinOrCreateRoom refused: 32705 ", r, StringComparison.Ordinal));
        if (!isPrivate)
        {
            Assert.Equal(RelayConnect.NoTableFoundText, ann.Text("LobbyMessage"));
        }
    }
}
