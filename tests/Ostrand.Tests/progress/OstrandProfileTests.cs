/*
 * Checks how player names are cleaned and vetted, and what profile initialisation does to a stored
 * name. One table drives TryName and NameError together, so the verdict, the cleaned text and the
 * error text must agree for the same input. Names with unpaired surrogates are tested outside the
 * table. The last test hands Initialize a progress object and reads the name and both country
 * flags back from it.
 */
namespace Ostrand.Tests.progress;

public class OstrandProfileTests
{
    const string Length = "이름을 2~12자로 입력해 주세요.";
    const string Characters = "줄바꿈과 < > 같은 문자는 사용할 수 없습니다.";

    public static TheoryData<string?, string?, string> Names => new()
    {
        // input, cleaned name (null = rejected), error text
        { "  라이더  ", "라이더", "" },
        { "\t라이더\n", "라이더", "" },
        { null, null, Length },
        { "", null, Length },
        { "   ", null, Length },
        { "가", null, Length },
        { "ab", "ab", "" },
        { "가나다라마바사아자차카타", "가나다라마바사아자차카타", "" },
        { "가나다라마바사아자차카타파", null, Length },
        { "e\u0301f", "\u00e9f", "" },
        { "e\u0301", null, Length }, // one text element after composing
        { "a\u0300\u0301\u0302b", "\u00e0\u0301\u0302b", "" }, // marks stay with their base
        { "\U0001F600\U0001F600", "\U0001F600\U0001F600", "" }, // surrogate pairs count once each
        { "\u1100\u1161\u11A8x", "\uAC01x", "" }, // conjoining jamo compose into one syllable
        { "a<b", null, Characters },
        { "a>b", null, Characters },
        { "<", null, Characters },
        { "라이\n더", null, Characters },
        { "ab\u200Dcd", null, Characters },
        { "ab\u200Ecd", null, Characters },
        { "가나다라마바사아자차카타파\u0007", null, Characters },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_are_cleaned_and_vetted(string? input, string? cleaned, string error)
    {
        Assert.Equal(cleaned != null, OstrandProfile.TryName(input, out var name));
        if (cleaned != null) Assert.Equal(cleaned, name);
        Assert.Equal(error, OstrandProfile.NameError(input));
    }

    [Fact]
    public void An_unpaired_surrogate_is_rejected()
    {
        // Built here: test-case serialisation would replace a lone surrogate before the call.
        foreach (var input in new[] { "ab\uD800cd", "abc\uDC00", "\uD83Dabc" })
        {
            // These inputs have 4 or 5 chars, yet a lone surrogate is reported with the length
            // text, not the character text.
            Assert.False(OstrandProfile.TryName(input, out _));
            Assert.Equal("이름을 2~12자로 입력해 주세요.", OstrandProfile.NameError(input));
        }
    }

    [Theory]
    [InlineData("가", "라이더")]
    [InlineData("", "라이더")]
    [InlineData("a<b", "라이더")]
    [InlineData("  바다  ", "바다")]
    public void Initialize_makes_the_name_valid_and_marks_the_country(string stored, string expected)
    {
        // Both flags start false, so the asserts show that Initialize set them.
        var progress = new GarageProgress { playerName = stored, countryInitialized = false, countryAutomatic = false };
        OstrandProfile.Initialize(progress);
        Assert.Equal(expected, progress.playerName);
        Assert.True(progress.countryInitialized);
        Assert.True(progress.countryAutomatic);
    }
}
