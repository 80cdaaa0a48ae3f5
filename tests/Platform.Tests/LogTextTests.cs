/*
 * Checks that LogText.Escaped writes control characters, line separators, direction overrides and
 * lone surrogates as visible escapes, and leaves ordinary text and whole surrogate pairs as they
 * are.
 */
using Quorve.Platform;

namespace Quorve.Platform.Tests;

public sealed class LogTextTests
{
    /// <summary>
    /// The verbatim expected strings hold a real backslash and letter. A received backslash is
    /// doubled, so a typed \n cannot be mistaken for an escaped line break.
    /// </summary>
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("", "")]
    [InlineData("two\nlines", @"two\nlines")]
    [InlineData("cr\r\nlf", @"cr\r\nlf")]
    [InlineData("tab\there", @"tab\there")]
    [InlineData("nul\0", @"nul\u0000")]
    [InlineData("abc\u202Efed", @"abc\u202Efed")]
    [InlineData("line\u2028sep", @"line\u2028sep")]
    [InlineData(@"a\nb", @"a\\nb")]
    [InlineData("emoji \U0001F600 stays", "emoji \U0001F600 stays")]
    public void Received_text_is_one_log_line_that_says_what_came(string received, string logged) =>
        Assert.Equal(logged, LogText.Escaped(received));

    // Built here: a lone surrogate in an attribute does not survive the test's own metadata.
    [Theory]
    [InlineData(0xD83D, @"half \uD83D.")]
    [InlineData(0xDE00, @"half \uDE00.")]
    public void Half_of_a_surrogate_pair_is_escaped(int half, string logged) =>
        Assert.Equal(logged, LogText.Escaped("half " + (char)half + "."));
}
