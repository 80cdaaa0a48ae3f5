using System.Buffers;
using System.Text;
using MessagePack;

namespace Quorve.Server;

/// <summary>
/// Reads MessagePack texts as UTF-8 that must be valid: MessagePack's own reader turns invalid bytes into
/// replacement characters, so "AN\xC3(N" would arrive as a name nobody typed. Invalid bytes throw a
/// <see cref="DecoderFallbackException"/>, and the call that carried them is refused.
/// </summary>
internal static class StrictText
{
    private static readonly UTF8Encoding s_Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text at the reader, or null for nil; throws on invalid UTF-8.</summary>
    public static string? Read(ref MessagePackReader reader)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        ReadOnlySequence<byte> bytes = reader.ReadStringSequence() ?? default;
        return bytes.IsSingleSegment ? s_Strict.GetString(bytes.FirstSpan) : s_Strict.GetString(bytes.ToArray());
    }

    /// <summary>Whether a failure to read a call came from a text that was not UTF-8.</summary>
    public static bool IsInvalidText(Exception? failure)
    {
        for (Exception? e = failure; e is not null; e = e.InnerException)
        {
            if (e is DecoderFallbackException)
            {
                return true;
            }
        }

        return false;
    }
}
