using MessagePack;
using MessagePack.Formatters;
using Quorve.Realtime.Contracts;
using Quorve.Server.Grains;

namespace Quorve.Server;

/// <summary>
/// Writes a room's event straight in the wire form of <see cref="RoomEvent"/> (an array of its keys 0 to
/// 16), so a push needs no copy of the event in the wire's class: one less object for every push of every
/// event. The node only writes events; reading one is the clients' business.
/// </summary>
public sealed class RoomEventWriter : IMessagePackFormatter<RoomEventMessage?>
{
    private const int Keys = 17;

    public void Serialize(ref MessagePackWriter writer, RoomEventMessage? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        IFormatterResolver resolver = options.Resolver;
        writer.WriteArrayHeader(Keys);
        writer.Write(value.Sequence);
        writer.Write(value.Kind);
        writer.Write(value.ActorNumber);
        resolver.GetFormatterWithVerify<PlayerDto?>().Serialize(ref writer, value.Player is null ? null : Wire.ToWire(value.Player), options);
        resolver.GetFormatterWithVerify<Dictionary<string, object?>?>().Serialize(ref writer, value.Properties, options);
        writer.Write(value.ViewId);
        writer.Write(value.Method);
        resolver.GetFormatterWithVerify<object?[]?>().Serialize(ref writer, value.Args, options);
        writer.Write(value.ServerTime);
        writer.Write(value.Inactive);
        writer.Write(value.IsOpen);
        writer.Write(value.IsVisible);
        writer.Write(value.RoomName);
        writer.Write(value.Target);
        writer.Write(value.Span);
        writer.Write(value.Scene);
        resolver.GetFormatterWithVerify<DiceDto?>().Serialize(ref writer, Wire.ToWire(value.Dice), options);
    }

    public RoomEventMessage? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        throw new MessagePackSerializationException("the node does not read room events off the wire");
}
