namespace Quorve.Server;

/// <summary>What a node needs for the chat hub.</summary>
public static class ChatServices
{
    public static IServiceCollection AddChat(this IServiceCollection services) =>
        services
            .AddSingleton<ChatSessions>()
            .AddSingleton<NodeChatBudget>()
            .AddSingleton<ChatIdentities>()
            .AddHostedService<ChatIdentityWatcher>();
}
