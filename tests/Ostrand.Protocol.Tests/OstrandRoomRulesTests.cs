/*
 * Pins down the room rules as tables of input and answer: room numbers, passwords, invite tokens
 * and rider bits. The validators are plain calls that share no state, and null is an ordinary
 * invalid value for them, not an exception.
 */
namespace Ostrand.Protocol.Tests;

public sealed class OstrandRoomRulesTests
{
    /// <summary>
    /// The non-ASCII rows matter because char.IsDigit accepts such digits, so a check built on it
    /// would let them through.
    /// </summary>
    [Theory]
    [InlineData("100000", true)]
    [InlineData("999999", true)]
    [InlineData("370001", true)]
    [InlineData("012345", false)]
    [InlineData("12345", false)]
    [InlineData("1234567", false)]
    [InlineData("12345a", false)]
    [InlineData("１２３４５６", false)] // full-width digits
    [InlineData("12345٦", false)]       // an Arabic-Indic digit
    [InlineData(" 12345", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Room_numbers_are_six_ascii_digits_not_starting_with_zero(string? value, bool valid)
        => Assert.Equal(valid, OstrandRoomRules.ValidNumber(value));

    [Theory]
    [InlineData("a", true)]
    [InlineData(" a ", true)]
    [InlineData("비밀 번호", true)]
    [InlineData("   ", false)]
    [InlineData("\u3000\t", false)] // ideographic space and a tab
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Passwords_are_free_text_but_not_only_white_space(string? value, bool valid)
        => Assert.Equal(valid, OstrandRoomRules.ValidPassword(value));

    /// <summary>
    /// The limit counts characters, not bytes: 32 of these Korean syllables take 96 bytes in UTF-8
    /// and still pass.
    /// </summary>
    [Theory]
    [InlineData(32, true)]
    [InlineData(33, false)]
    public void Passwords_hold_at_most_32_characters(int length, bool valid)
        => Assert.Equal(valid, OstrandRoomRules.ValidPassword(new string('가', length)));

    /// <summary>
    /// Both length rows miss by one, with 31 and 33 characters; the other refused texts have the
    /// right length and fail on a single character.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCD-_", true)]
    [InlineData("0123456789012345678901234567890Z", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCD+_", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCD/_", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDE=", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDé_", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDE", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDEFG", false)]
    [InlineData(null, false)]
    public void Tokens_are_32_url_safe_base64_characters(string? value, bool valid)
        => Assert.Equal(valid, OstrandRoomRules.ValidInviteToken(value));

    /// <summary>
    /// Ids start at 1, so id 8 gives 1 &lt;&lt; 7 = 128. Id 33 shifts by 32, which C# masks to 0
    /// for an int, and so shares the bit of id 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(8, 128)]
    [InlineData(33, 1)] // the shift wraps at 32
    public void Rider_bits(int id, int bit) => Assert.Equal(bit, OstrandRoomRules.RiderBit(id));
}
