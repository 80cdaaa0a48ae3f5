using MessagePack;
using MessagePack.Formatters;
using Quorve.Server.Grains;

namespace Quorve.Server;

/// <summary>Pushes events a room has already written in the wire's form (<see cref="WrittenEvents"/>) as they are.</summary>
public sealed class WrittenEventsWriter : IMessagePackFormatter<WrittenEvents?>
{
    public void Serialize(ref MessagePackWriter writer, WrittenEvents? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteRaw(value.Bytes);
    }

    public WrittenEvents? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        throw new MessagePackSerializationException("the node does not read room events off the wire");
}
