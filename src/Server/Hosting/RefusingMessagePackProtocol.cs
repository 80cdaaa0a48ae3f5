using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Quorve.Server;

/// <summary>
/// The MessagePack hub protocol, with one change: a call whose arguments cannot be read (wrong types,
/// wrong count, no such method) goes to the hub's <see cref="Target"/> method instead, so the caller
/// hears why. SignalR itself answers such a call only when the caller waits for an answer, and then
/// without a code; a call sent without waiting would vanish. Texts are read as strict UTF-8
/// (<see cref="StrictTextResolver"/>): a call carrying invalid bytes is such a call, and its answer says so.
/// A room's events are written as they are, in the wire's form (<see cref="RoomEventWriter"/>).
/// </summary>
public sealed class RefusingMessagePackProtocol : IHubProtocol
{
    /// <summary>The hub method that answers unreadable calls: (method, whether the hub has that method, whether the caller waits, whether a text was not UTF-8).</summary>
    public const string Target = "BadArguments";

    /// <summary>The protocol's name in the handshake, MessagePack's own: clients see no difference.</summary>
    public const string ProtocolName = "messagepack";

    private static readonly MessagePackHubProtocolOptions s_Options = StrictOptions();

    private readonly MessagePackHubProtocol m_Inner = new(Microsoft.Extensions.Options.Options.Create(s_Options));

    /// <summary>How the node writes and reads MessagePack on the wire: what a room keeps in that form reads back as a client would read it.</summary>
    public static MessagePack.MessagePackSerializerOptions SerializerOptions => s_Options.SerializerOptions;

    public string Name => ProtocolName;

    public int Version => m_Inner.Version;

    public TransferFormat TransferFormat => m_Inner.TransferFormat;

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        if (!m_Inner.TryParseMessage(ref input, binder, out message))
        {
            return false;
        }

        // A hub without the answering method keeps SignalR's own handling.
        if (message is InvocationBindingFailureMessage failure && Takes(binder, Target))
        {
            bool known = Takes(binder, failure.Target);
            bool invalidText = StrictText.IsInvalidText(failure.BindingFailure.SourceException);
            message = new InvocationMessage(failure.InvocationId, Target, [known ? failure.Target : "", known, failure.InvocationId is not null, invalidText]);
        }

        return true;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => m_Inner.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => m_Inner.GetMessageBytes(message);

    public bool IsVersionSupported(int version) => m_Inner.IsVersionSupported(version);

    private static MessagePackHubProtocolOptions StrictOptions()
    {
        var options = new MessagePackHubProtocolOptions();
        var strict = new StrictTextResolver(options.SerializerOptions.Resolver);
        options.SerializerOptions = options.SerializerOptions.WithResolver(MessagePack.Resolvers.CompositeResolver.Create([new RoomEventWriter(), new WrittenEventsWriter()], [strict]));
        return options;
    }

    private static bool Takes(IInvocationBinder binder, string method)
    {
        try
        {
            binder.GetParameterTypes(method);
            return true;
        }
        catch (HubException)
        {
            return false;
        }
    }
}
