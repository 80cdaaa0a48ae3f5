using Microsoft.AspNetCore.SignalR;

namespace Quorve.Server;

/// <summary>
/// Makes the hub for each call from the node's own services. SignalR's default activator is a scoped
/// service, so every call builds a table of scoped services for it; our hubs need only singletons.
/// </summary>
public sealed class SingletonHubActivator<THub>(IServiceProvider services) : IHubActivator<THub>
    where THub : Hub
{
    private static readonly ObjectFactory s_Create = ActivatorUtilities.CreateFactory(typeof(THub), Type.EmptyTypes);

    public THub Create() => (THub)s_Create(services, null);

    public void Release(THub hub) => hub.Dispose();
}
