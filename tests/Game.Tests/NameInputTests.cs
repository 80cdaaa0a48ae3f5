/*
 * Checks the player name from typing to confirmation, and the font rule behind it. Typed text is
 * filtered and put in capitals by the field; the continue button then trims it, checks it and
 * stores it, or shows a reason and leaves the games closed. Stored names skip the typing filter,
 * so confirmation has to check them again. The last tests compare the app's list of drawable
 * characters with the real font file.
 */
using Mervane;
using Quorve.Game.Assets;
using Quorve.Platform;

namespace Quorve.Game.Tests;

/// <summary>The name field and its confirmation: what the font cannot draw never gets in, and a blank name is no name.</summary>
public class NameInputTests
{
    /// <summary>
    /// Lies outside the Basic Multilingual Plane, so it reaches the field as two chars, a surrogate
    /// pair, and both must be dropped.
    /// </summary>
    private static readonly string s_Emoji = char.ConvertFromUtf32(0x1F600);

    /// <summary>
    /// Each row pairs typed text with what stays. Characters are dropped one by one, so a中b文c keeps
    /// its three letters instead of being refused whole.
    /// </summary>
    public static TheoryData<string, string> Typed => new()
    {
        { "kim", "KIM" },
        { "zoë łukasz", "ZOË ŁUKASZ" },
        { "ÿ", "Ÿ" },
        { "中文名字", "" },
        { "a中b文c", "ABC" },
        { "smile" + s_Emoji, "SMILE" },
        { "ab❤cd", "ABCD" },
        // Upper case can leave the font: the micro sign becomes a Greek capital it does not load.
        { "µ", "" },
        { "abcdefghij中", "ABCDEFGHIJ" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Only_characters_the_font_can_draw_get_into_the_name(string typed, string kept)
    {
        using var phone = TestPhone.Start();

        phone.Type("NameInput", typed);

        string text = phone.Get<TextInput>("NameInput").text;
        Assert.Equal(kept, text);
        Assert.True(Glyphs.CanDrawAll(text));
    }

    /// <summary>
    /// The length counts after trimming: the second row has five characters but only ab remains,
    /// one short of the three needed.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData(" ab  ")]
    [InlineData("a  ")]
    public void A_name_blank_or_short_once_trimmed_is_refused(string typed)
    {
        using var phone = TestPhone.Start();
        phone.Type("NameInput", typed);

        phone.Click("ContinueButton");

        Assert.Equal(QuorveLoginManager.NameTooShort, phone.Text("LoginResponseText"));
        Assert.False(phone.Store.HasKey("localuser"));
        Assert.False(phone.IsShown("CommonScreen"));
    }

    [Fact]
    public void Spaces_around_a_name_are_not_part_of_it()
    {
        using var phone = TestPhone.Start();
        // Only the outer spaces go; the one inside stays and counts, so JO E is long enough. The
        // field itself is rewritten to the trimmed name too.
        phone.Type("NameInput", "  jo e ");

        phone.Click("ContinueButton");

        Assert.Equal("JO E", phone.Store.GetString("localuser"));
        Assert.Equal("JO E", phone.Text("LoggedIdText"));
        Assert.Equal("JO E", phone.Get<TextInput>("NameInput").text);
        Assert.True(phone.IsShown("CommonScreen"));
    }

    [Fact]
    public void A_stored_name_the_font_cannot_draw_is_not_confirmed()
    {
        var store = new MemorySettingsStore();
        // Written straight to the store, which is how a name can reach the field without passing
        // the typing filter.
        store.SetString("localuser", "王小明");
        using var phone = TestPhone.Start(store: store);

        phone.Click("ContinueButton");

        Assert.Equal(QuorveLoginManager.NameCannotBeShown, phone.Text("LoginResponseText"));
        Assert.False(phone.IsShown("CommonScreen"));
        Assert.Equal("王小明", store.GetString("localuser"));
    }

    [Fact]
    public void A_name_the_store_cannot_save_is_told_and_not_confirmed()
    {
        using var folder = new StoreFolder();
        using var phone = TestPhone.Start(store: folder.Open());
        phone.Type("NameInput", "kim");
        // Blocked only after the start and the typing, so the failing write is the one made by the
        // confirmation.
        folder.BlockWrites();

        phone.Click("ContinueButton");

        Assert.Equal(QuorveLoginManager.NameNotSaved, phone.Text("LoginResponseText"));
        Assert.False(phone.IsShown("CommonScreen"));
        // A second store opened on the folder shows that nothing reached the disk; the next line
        // shows that the running phone does not keep the unsaved name either.
        Assert.False(folder.Open().HasKey("localuser"));
        Assert.False(phone.Store.HasKey("localuser"));
    }

    [Fact]
    public void Every_character_the_app_draws_is_in_its_font()
    {
        var font = new FontCmap(GameResources.FontPath);

        Assert.All(Glyphs.CodePoints, c => Assert.True(font.HasGlyph(c), $"U+{c:X4} is not in the font"));
        // A character known to be missing proves that the reader can answer no, without which the
        // check above would mean little.
        Assert.False(font.HasGlyph(0x4E2D));
    }

    /// <summary>
    /// The third row from the end is the Greek capital that looks like a Latin M. The last two are
    /// half a surrogate pair and a control character, neither drawable alone.
    /// </summary>
    [Theory]
    [InlineData('A', true)]
    [InlineData(' ', true)]
    [InlineData('é', true)]
    [InlineData('Ł', true)]
    [InlineData('♔', true)]
    [InlineData('⚀', true)]
    [InlineData('中', false)]
    [InlineData('❤', false)]
    [InlineData('Μ', false)]
    [InlineData('\uD83D', false)]
    [InlineData('\u0007', false)]
    public void The_shared_predicate_answers_for_the_font(char c, bool drawable)
    {
        Assert.Equal(drawable, Glyphs.CanDraw(c));
    }
}
