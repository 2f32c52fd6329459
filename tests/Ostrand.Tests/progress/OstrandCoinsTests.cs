/*
 * Pins how coin amounts are converted, checked and shown. One coin is 1,000,000 integer units:
 * Units goes from a double to units, Approximate goes back, and Valid reads units from digit text.
 * The OstrandWorkshop methods turn tiers into prices and amounts into display text. Expected
 * amounts are digit strings run through Big, since they reach 47 digits, beyond any built-in
 * integer type. The tests don't depend on each other, but the culture test changes ambient state
 * and must restore it.
 */
using System.Globalization;
using System.Numerics;

namespace Ostrand.Tests.progress;

public class OstrandCoinsTests
{
    /// <summary>
    /// Attribute arguments can't be BigInteger, so the theories carry text and parse it here. The
    /// invariant culture keeps a sign such as the one in "-2500000" readable whatever the machine's
    /// settings.
    /// </summary>
    static BigInteger Big(string digits) => BigInteger.Parse(digits, CultureInfo.InvariantCulture);

    /// <summary>
    /// The conversion goes by the decimal text of the double, not its binary value: 1e40 must give
    /// exactly 1 followed by 46 zeros, though no double equals 10^40. Digits past the sixth decimal
    /// are cut, not rounded, so 1.2345678 gives 1234567 and 1e-7 gives 0. Negative and non-finite
    /// amounts count as 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(-1.0, "0")]
    [InlineData(double.PositiveInfinity, "0")]
    [InlineData(double.NegativeInfinity, "0")]
    [InlineData(double.NaN, "0")]
    [InlineData(12.5, "12500000")]
    [InlineData(0.1, "100000")]
    [InlineData(1.2345678, "1234567")]
    [InlineData(1e-7, "0")]
    [InlineData(1e-6, "1")]
    [InlineData(40.0, "40000000")]
    [InlineData(1e40, "10000000000000000000000000000000000000000000000")]
    [InlineData(1.5e20, "150000000000000000000000000")]
    [InlineData(123456789.123, "123456789123000")]
    public void Units_reads_the_shortest_decimal_text(double coins, string expected)
    {
        Assert.Equal(Big(expected), OstrandCoins.Units(coins));
    }

    [Fact]
    public void Units_does_not_depend_on_the_current_culture()
    {
        var before = CultureInfo.CurrentCulture;
        // German writes 12.5 as "12,5" and groups thousands with dots, so a call that formats or
        // parses by the current culture would show up here. The finally block restores the culture
        // even when an assertion fails.
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(Big("12500000"), OstrandCoins.Units(12.5));
            Assert.Equal(12.5, OstrandCoins.Approximate(Big("12500000")));
            Assert.Equal("1,234", OstrandWorkshop.WholeCoins(Big("1234000000")));
            Assert.Equal("1.23K", OstrandWorkshop.Money(1234));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Limit_is_ten_to_the_forty_coins()
    {
        // 10^40 coins times 10^6 units is 10^46, which is a 1 and 46 zeros, hence 47 digits.
        Assert.Equal(OstrandCoins.Limit, OstrandCoins.Units(OstrandWorkshop.CoinLimit));
        Assert.Equal(47, OstrandCoins.Limit.ToString(CultureInfo.InvariantCulture).Length);
        Assert.Equal(BigInteger.Pow(10, 6), OstrandCoins.Scale);
    }

    /// <summary>
    /// The comparison has no tolerance, so the result must be the very double that the decimal
    /// literal denotes. Negative units keep their sign here, whereas Units turns negative coins
    /// into 0.
    /// </summary>
    [Theory]
    [InlineData("0", 0.0)]
    [InlineData("1", 0.000001)]
    [InlineData("999999", 0.999999)]
    [InlineData("40000000", 40.0)]
    [InlineData("-2500000", -2.5)]
    [InlineData("10000000000000000000000000000000000000000000000", 1e40)]
    public void Approximate_places_the_decimal_point(string units, double expected)
    {
        Assert.Equal(expected, OstrandCoins.Approximate(Big(units)));
    }

    /// <summary>
    /// The limit itself is accepted and one unit more is refused. Leading zeros are allowed ("007"
    /// is 7), but 48 characters are refused even when their value is just 1. A refusal also leaves
    /// the out value at 0.
    /// </summary>
    [Theory]
    [InlineData(null, false, "0")]
    [InlineData("", false, "0")]
    [InlineData("-1", false, "0")]
    [InlineData("+5", false, "0")]
    [InlineData(" 5", false, "0")]
    [InlineData("5 ", false, "0")]
    [InlineData("1,000", false, "0")]
    [InlineData("1e6", false, "0")]
    [InlineData("12a", false, "0")]
    [InlineData("١٢", false, "0")] // non-ASCII digits
    [InlineData("10000000000000000000000000000000000000000000001", false, "0")]
    [InlineData("000000000000000000000000000000000000000000000001", false, "0")] // 48 characters
    [InlineData("0", true, "0")]
    [InlineData("007", true, "7")]
    [InlineData("10000000000000000000000000000000000000000000000", true, "10000000000000000000000000000000000000000000000")]
    public void Valid_accepts_only_plain_digits_up_to_the_limit(string? text, bool valid, string value)
    {
        Assert.Equal(valid, OstrandCoins.Valid(text, out var units));
        Assert.Equal(Big(value), units);
    }

    /// <summary>
    /// A tier costs 100 coins times 2^tier, so tier 10 costs 1024 * 100 = 102,400. Tiers are
    /// clamped to 0 through 94: -3 costs the same as 0, and 200 the same as 94.
    /// </summary>
    [Theory]
    [InlineData(0, "100")]
    [InlineData(1, "200")]
    [InlineData(2, "400")]
    [InlineData(10, "102,400")]
    [InlineData(-3, "100")]
    [InlineData(94, "1,980,704,062,856,608,439,838,598,758,400")]
    [InlineData(200, "1,980,704,062,856,608,439,838,598,758,400")]
    public void Prices_double_with_every_tier(int tier, string text)
    {
        Assert.Equal(text, OstrandWorkshop.PriceText(tier));
        Assert.Equal(BigInteger.Pow(2, Math.Clamp(tier, 0, 94)) * 100 * OstrandCoins.Scale, OstrandWorkshop.PriceUnits(tier));
    }

    /// <summary>
    /// 1234567999999 units are 1,234,567.999999 coins and still show as 1,234,567, so the text
    /// never claims a coin that isn't complete.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999999", "0")]
    [InlineData("1234567000000", "1,234,567")]
    [InlineData("1234567999999", "1,234,567")]
    public void WholeCoins_truncates_and_groups(string units, string text)
    {
        Assert.Equal(text, OstrandWorkshop.WholeCoins(Big(units)));
    }

    /// <summary>
    /// Below 1000 the fraction is cut (999.99 shows 999); from 1000 up the scaled value is rounded
    /// to at most two decimals. The suffix is fixed first, so 999999 becomes 999.999 and then
    /// 1000K, not 1M. Past the last suffix the number just grows: 1e42 is 1000ai.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(-5.0, "0")]
    [InlineData(double.NaN, "0")]
    [InlineData(double.PositiveInfinity, "0")]
    [InlineData(double.NegativeInfinity, "0")]
    [InlineData(0.5, "0")]
    [InlineData(999.99, "999")]
    [InlineData(1000.0, "1K")]
    [InlineData(1234.0, "1.23K")]
    [InlineData(1999.0, "2K")]
    [InlineData(999999.0, "1000K")]
    [InlineData(1e6, "1M")]
    [InlineData(123456789.0, "123.46M")]
    [InlineData(2.5e9, "2.5B")]
    [InlineData(1e12, "1T")]
    [InlineData(1e15, "1aa")]
    [InlineData(1e18, "1ab")]
    [InlineData(1e36, "1ah")]
    [InlineData(1e39, "1ai")]
    [InlineData(1e40, "10ai")]
    [InlineData(1e42, "1000ai")]
    public void Money_picks_its_suffix_before_rounding(double coins, string text)
    {
        Assert.Equal(text, OstrandWorkshop.Money(coins));
    }

    [Fact]
    public void Money_of_every_exact_power_of_a_thousand_takes_its_own_suffix()
    {
        string[] suffixes = ["K", "M", "B", "T", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah", "ai"];
        for (int a = 1; a <= 13; a++)
        {
            // Parsing "1E15" yields the double nearest to that power, whereas repeated
            // multiplication could land just beside it and pick the lower suffix.
            var v = double.Parse("1E" + (3 * a).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            Assert.Equal("1" + suffixes[a - 1], OstrandWorkshop.Money(v));
        }
    }
}
