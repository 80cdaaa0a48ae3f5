using Quorve.Platform;

namespace Quorve.Realtime.Tests;

/// <summary>Tests against the class's service node: phones on a version of their own, so tests do not meet.</summary>
public abstract class ServiceTest(ServerFixture server, string prefix) : IClassFixture<ServerFixture>, IDisposable
{
    private readonly string m_Version = prefix + Guid.NewGuid().ToString("N")[..8];

    internal List<NetPhone> Phones { get; } = [];

    protected ServerFixture Server => server;

    /// <summary>The application version of this test's phones, for a raw connection that joins them.</summary>
    protected string Version => m_Version;

    public void Dispose()
    {
        foreach (NetPhone phone in Phones)
        {
            phone.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    internal NetPhone Phone(string name)
    {
        NetPhone phone = NetPhone.Connected(server, name, m_Version);
        Phones.Add(phone);
        return phone;
    }

    internal void Until(Func<bool> condition, string what) => NetPhone.Until(condition, Phones, what);

    /// <summary>Phones of these names in one room of four that the first creates, each seeing all the others.</summary>
    internal NetPhone[] InRoom(string room, params string[] names) => InRoom(room, new RoomOptions { MaxPlayers = 4 }, names);

    /// <summary>Phones of these names in one room the first creates with these options, each seeing all the others.</summary>
    internal NetPhone[] InRoom(string room, RoomOptions options, params string[] names)
    {
        NetPhone[] phones = [.. names.Select(Phone)];
        Assert.True(phones[0].Client.CreateRoom(room, options));
        Until(() => phones[0].Client.InRoom, "the room");
        foreach (NetPhone phone in phones.Skip(1))
        {
            Assert.True(phone.Client.JoinRoom(room));
            Until(() => phone.Client.InRoom, phone.Name + " to join");
        }

        Until(() => phones.All(p => p.Client.CurrentRoom!.PlayerCount == phones.Length), "everyone to see everyone");
        return phones;
    }
}
