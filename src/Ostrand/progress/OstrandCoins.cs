using System.Globalization;
using System.Numerics;

namespace Ostrand;

/// <summary>
/// Exact coin amounts: non-negative whole numbers of micro-coins (10^6 per coin) held as big
/// integers and stored as their decimal digits, so balances can grow far beyond what a double
/// counts exactly.
/// </summary>
public static class OstrandCoins
{
    /// <summary>Decimal places of a coin.</summary>
    public const int Decimals = 6;

    /// <summary>Micro-coins per coin.</summary>
    public static readonly BigInteger Scale = BigInteger.Pow(10, Decimals);

    /// <summary>The largest amount any balance or pending amount may hold: 10^40 coins.</summary>
    public static readonly BigInteger Limit = BigInteger.Pow(10, 46);

    // The limit has 47 digits; a longer text can never be a valid amount.
    const int MaxDigits = 47;

    public static bool Finite(double value) => double.IsFinite(value);

    /// <summary>
    /// The coin amount in micro-coins: the value's shortest round-trip decimal text times 10^6,
    /// truncated; 0 for anything not finite or not above 0.
    /// </summary>
    public static BigInteger Units(double coins)
    {
        if (!double.IsFinite(coins) || coins <= 0) return BigInteger.Zero;
        // "R" gives the shortest text that reads back as the same double, e.g. "12.5", "1E+40", "1E-07".
        var text = coins.ToString("R", CultureInfo.InvariantCulture);
        int exponent = 0;
        int e = text.IndexOfAny(['e', 'E']);
        if (e >= 0)
        {
            exponent = int.Parse(text.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            text = text[..e];
        }
        int point = text.IndexOf('.');
        if (point >= 0)
        {
            exponent -= text.Length - point - 1;
            text = text.Remove(point, 1);
        }
        var digits = BigInteger.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        int shift = exponent + Decimals;
        return shift >= 0 ? digits * BigInteger.Pow(10, shift) : digits / BigInteger.Pow(10, -shift);
    }

    /// <summary>The amount in coins as a double (nearest to its decimal text).</summary>
    public static double Approximate(BigInteger units)
    {
        if (units.Sign < 0) return -Approximate(BigInteger.Negate(units));
        var digits = units.ToString(CultureInfo.InvariantCulture).PadLeft(Decimals + 1, '0');
        var text = digits[..^Decimals] + "." + digits[^Decimals..];
        return double.Parse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the text is a stored amount: 1 to 47 ASCII digits, at most <see cref="Limit"/>.</summary>
    public static bool Valid(string? text, out BigInteger units)
    {
        units = BigInteger.Zero;
        if (string.IsNullOrEmpty(text) || text.Length > MaxDigits) return false;
        foreach (var c in text)
            if (c < '0' || c > '9') return false;
        if (!BigInteger.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)) return false;
        if (value.Sign < 0 || value > Limit) return false;
        units = value;
        return true;
    }

    /// <summary>The stored text of an amount: its decimal digits, no sign or separators.</summary>
    public static string Text(BigInteger units) => units.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Workshop prices and the two money texts every view of money uses.</summary>
public static class OstrandWorkshop
{
    /// <summary>Slots of the workshop board.</summary>
    public const int Slots = 12;

    /// <summary>The largest coin amount as a double (the same limit as <see cref="OstrandCoins.Limit"/>).</summary>
    public const double CoinLimit = 1e40;


    static readonly BigInteger BasePrice = 100 * OstrandCoins.Scale;

    static readonly string[] Suffixes = ["", "K", "M", "B", "T", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah", "ai"];

    // 1000^a as the nearest doubles of the decimal literals, so that 1000 itself counts as 1K
    // whatever the last bit of a logarithm says.
    static readonly double[] Thousands = BuildThousands();

    static double[] BuildThousands()
    {
        var table = new double[Suffixes.Length + 1];
        for (int a = 0; a < table.Length; a++)
            table[a] = double.Parse("1E" + (3 * a).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return table;
    }

    /// <summary>The price of a vehicle tier: 100 coins for tier 0, doubling with every tier.</summary>
    public static BigInteger PriceUnits(int tier) => BasePrice << Math.Clamp(tier, 0, GarageProgress.TopTier);

    public static string PriceText(int tier) => WholeCoins(PriceUnits(tier));

    /// <summary>Whole coins (fraction truncated) with "," between groups of three digits.</summary>
    public static string WholeCoins(BigInteger units) =>
        BigInteger.Divide(units, OstrandCoins.Scale).ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The short money text: whole coins below 1000, then K, M, B, T and two-letter suffixes.</summary>
    public static string Money(double coins)
    {
        double v = double.IsFinite(coins) ? Math.Max(0, coins) : 0;
        int a = 0;
        if (v >= 1000)
        {
            a = Math.Min(Suffixes.Length - 1, (int)Math.Floor(Math.Log10(v) / 3));
            // Correct a logarithm that lands a hair beside an exact power of 1000.
            while (a < Suffixes.Length - 1 && v >= Thousands[a + 1]) a++;
            while (a > 0 && v < Thousands[a]) a--;
        }
        if (a == 0) return Math.Floor(v).ToString("N0", CultureInfo.InvariantCulture);
        return (v / Thousands[a]).ToString("0.##", CultureInfo.InvariantCulture) + Suffixes[a];
    }
}
