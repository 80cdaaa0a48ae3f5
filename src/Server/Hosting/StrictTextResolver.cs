/*
 * Hands the MessagePack serializer its formatters, swapping in strict ones for just two types,
 * string and object. The serializer asks GetFormatter for a type, and a request for any other type
 * passes straight to the inner resolver. Reading an object value recurses: each array element, map
 * key and map value goes back through the same Deserialize, which is how a text at any depth
 * reaches StrictText. The formatters keep no state between calls; the nesting level travels in the
 * reader.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Quorve.Server;

/// <summary>
/// The hub protocol's resolver with texts read strictly (<see cref="StrictText"/>): hub arguments of type
/// string, and every text inside a value of type object (properties, RPC arguments), however deep.
/// Everything else, and all writing, is the inner resolver's.
/// </summary>
public sealed class StrictTextResolver(IFormatterResolver inner) : IFormatterResolver
{
    private readonly StringFormatter m_Strings = new();
    private readonly ObjectFormatter m_Objects = new(inner);

    public IMessagePackFormatter<T>? GetFormatter<T>()
    {
        if (typeof(T) == typeof(string))
        {
            // The compiler cannot relate T to string, so the cast goes through object; the typeof
            // test above guarantees that it succeeds.
            return (IMessagePackFormatter<T>)(object)m_Strings;
        }

        return typeof(T) == typeof(object) ? (IMessagePackFormatter<T>)(object)m_Objects : inner.GetFormatter<T>();
    }

    private sealed class StringFormatter : IMessagePackFormatter<string?>
    {
        public string? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => StrictText.Read(ref reader);

        public void Serialize(ref MessagePackWriter writer, string? value, MessagePackSerializerOptions options) => writer.Write(value);
    }

    /// <summary>
    /// Values of type object, as the primitive formatter reads them (arrays as object[], maps as
    /// dictionaries of objects) but with texts read strictly at every depth.
    /// </summary>
    private sealed class ObjectFormatter(IFormatterResolver inner) : IMessagePackFormatter<object?>
    {
        /// <summary>
        /// Looks at the next type without consuming it, so whichever branch is chosen still reads
        /// the whole value. Nil, numbers, booleans and binary hold no text and fall to the
        /// primitive formatter.
        /// </summary>
        public object? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            switch (reader.NextMessagePackType)
            {
                case MessagePackType.String:
                    return StrictText.Read(ref reader);
                case MessagePackType.Array:
                    return ReadArray(ref reader, options);
                case MessagePackType.Map:
                    return ReadMap(ref reader, options);
                default:
                    return PrimitiveObjectFormatter.Instance.Deserialize(ref reader, options);
            }
        }

        public void Serialize(ref MessagePackWriter writer, object? value, MessagePackSerializerOptions options) =>
            inner.GetFormatterWithVerify<object?>().Serialize(ref writer, value, options);

        private object?[] ReadArray(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            int count = reader.ReadArrayHeader();
            // Throws once nesting passes the options' limit, before recursion can exhaust the
            // stack. It stands outside the try so that the finally only takes back a step that was
            // counted.
            options.Security.DepthStep(ref reader);
            try
            {
                var items = new object?[count];
                for (int i = 0; i < count; i++)
                {
                    items[i] = Deserialize(ref reader, options);
                }

                return items;
            }
            finally
            {
                // Depth counts nesting, not values seen: without this, sibling arrays would add up
                // and a long flat message would hit the limit.
                reader.Depth--;
            }
        }

        private Dictionary<object, object?> ReadMap(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            int count = reader.ReadMapHeader();
            options.Security.DepthStep(ref reader);
            try
            {
                var map = new Dictionary<object, object?>(count, options.Security.GetEqualityComparer<object>());
                for (int i = 0; i < count; i++)
                {
                    // A dictionary cannot hold a null key, so nil is refused here with a
                    // serialization error.
                    object key = Deserialize(ref reader, options) ?? throw new MessagePackSerializationException("a map key is nil");
                    // The indexer lets a repeated key overwrite: a map holding "a" as 1 and then
                    // as 2 yields 2, where Add would throw.
                    map[key] = Deserialize(ref reader, options);
                }

                return map;
            }
            finally
            {
                reader.Depth--;
            }
        }
    }
}
