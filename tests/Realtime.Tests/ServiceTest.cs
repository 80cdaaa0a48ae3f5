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
}
