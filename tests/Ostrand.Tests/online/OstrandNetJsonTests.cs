/*
 * Holds the hand-written record codec to the behavior of the general JSON serializer, which serves
 * as the reference. For writing, Filled sets the public fields of a record by reflection and the
 * two texts must be equal. For reading, a list of inputs goes through both readers, and Outcome
 * turns each result into a comparable text. No expected JSON is written down, so a change to
 * PlainJson or its options moves the expectation as well.
 */
using System.Reflection;
using System.Text.Json;
using Ostrand.Engine;

namespace Ostrand.Tests.online;

/// <summary>
/// The wire's own record codec against the plain-record serializer that wrote and read the wire
/// before it: the same text for every member, and the same outcome for every kind of input.
/// </summary>
public sealed class OstrandNetJsonTests
{
    /// <summary>
    /// Chosen for number formatting: the extremes of the type, negative zero, values that take an
    /// exponent, and ones that need all their digits to read back the same.
    /// </summary>
    static readonly float[] Floats = [0.1f, -3.1415927f, 12.345678f, 1e-7f, float.MaxValue, float.Epsilon, -0f, 123456789f, 287.5f];
    /// <summary>
    /// Chosen for escaping: Korean and accented letters, characters special in HTML, quotes and
    /// backslash, control characters, an empty text, and an emoji that takes two UTF-16 units.
    /// </summary>
    static readonly string[] Texts = ["하늘", "a+b/c=", "<&>'\"\\", "\u0001\n\t", "", "라이더 1", "é", "😀"];

    /// <summary>Every member set to a value of its own, nested records included.</summary>
    static T Filled<T>(int seed) where T : new()
    {
        var record = new T();
        int n = seed;
        // Only public instance fields are visited. The counter rises with each field, so neighbors
        // of one type usually get different values, and another seed shifts the whole pattern.
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            n++;
            // The value follows from the field's type and the counter. An int at 1 gives 1 * 37 -
            // 100 = -63, and at 5 it gives int.MinValue. A field of a type not listed throws, so a
            // new kind of member cannot go untested unnoticed.
            object value = field.FieldType switch
            {
                var t when t == typeof(int) => n % 5 == 0 ? int.MinValue : n * 37 - 100,
                var t when t == typeof(float) => Floats[n % Floats.Length],
                var t when t == typeof(bool) => n % 2 == 0,
                var t when t == typeof(string) => Texts[n % Texts.Length],
                var t when t == typeof(int[]) => new[] { -1, 0, n, int.MaxValue },
                var t when t == typeof(float[]) => Floats.Skip(n % 3).ToArray(),
                var t when t == typeof(OstrandNetRider[]) => new[] { Filled<OstrandNetRider>(n), Filled<OstrandNetRider>(n + 1) },
                var t when t == typeof(OstrandNetItem[]) => new[] { Filled<OstrandNetItem>(n) },
                var t when t == typeof(OstrandNetDeath[]) => new[] { Filled<OstrandNetDeath>(n) },
                var t when t == typeof(OstrandNetEffect[]) => new[] { Filled<OstrandNetEffect>(n), Filled<OstrandNetEffect>(n + 2) },
                var t => throw new InvalidOperationException("No test value for " + t),
            };
            field.SetValue(record, value);
        }
        return record;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Filled_records_write_the_same_text(int seed)
    {
        // Successive seeds flip every bool and move each text and float to the next sample.
        var frame = Filled<OstrandNetFrame>(seed);
        Assert.Equal(PlainJson.ToJson(frame), OstrandNetJson.ToJson(frame));
        var command = Filled<OstrandNetCommand>(seed);
        Assert.Equal(PlainJson.ToJson(command), OstrandNetJson.ToJson(command));
    }

    [Fact]
    public void Nulls_write_the_same_text()
    {
        // Nulls are placed at different depths: a text, a whole array, an element of an array, and
        // members of a nested record.
        var frame = new OstrandNetFrame { type = null!, board = null!, riders = [null!, new OstrandNetRider { name = null!, trail = null! }], deaths = null! };
        Assert.Equal(PlainJson.ToJson(frame), OstrandNetJson.ToJson(frame));
        var command = new OstrandNetCommand { credential = null!, ackTrails = null! };
        Assert.Equal(PlainJson.ToJson(command), OstrandNetJson.ToJson(command));
    }

    /// <summary>
    /// Inputs for both readers, without a verdict, since the plain serializer decides it. They
    /// cover repeated and escaped names, unknown members, and wrong types. Others are out of range,
    /// such as 2147483648, one above int.MaxValue, or nest 70 levels deep, past the usual
    /// System.Text.Json limit of 64.
    /// </summary>
    public static TheoryData<string> Inputs() => new()
    {
        PlainJson.ToJson(Filled<OstrandNetFrame>(3)),
        PlainJson.ToJson(Filled<OstrandNetCommand>(3)),
        "{}",
        " null ",
        "{\"version\":8,\"version\":7}",
        "{\"vers\\u0069on\":5,\"Type\":\"x\",\"type\":\"pong\"}",
        "{\"extra\":{\"deep\":[1,{\"a\":null}]},\"tick\":3,\"more\":\"x\"}",
        "{\"board\":null,\"riders\":null,\"trail\":null,\"ackTrails\":null,\"name\":null}",
        "{\"riders\":[null,{\"id\":1,\"trail\":null,\"unknown\":[]}]}",
        "{\"riders\":[1]}",
        "{\"riders\":{}}",
        "{\"riders\":[{\"trail\":[1,null]}]}",
        "{\"riders\":[{\"trail\":{}}]}",
        "{\"items\":[{\"x\":1e39,\"y\":-1e39}]}",
        "{\"tick\":1e2}",
        "{\"tick\":1.0}",
        "{\"tick\":-0}",
        "{\"tick\":2147483648}",
        "{\"tick\":\"3\"}",
        "{\"tick\":true}",
        "{\"waiting\":1}",
        "{\"waiting\":null}",
        "{\"elapsed\":null}",
        "{\"elapsed\":\"NaN\"}",
        "{\"type\":5}",
        "{\"ackTrails\":[1,2.5]}",
        "{\"ackTrails\":[1,null]}",
        "{\"tick\":1,}",
        "{/* note */\"tick\":1}",
        "{\"tick\":1} x",
        "{\"tick\":1}{}",
        "[]",
        "5",
        "\"text\"",
        "\uFEFF{}",
        "{\"type\":\"\\ud800\"}",
        "{\"name\":\"\\u00e9\\n\"}",
        "{\"x\":0.70710677,\"y\":-0.70710677,\"credential\":\"" + new string('a', 64) + "\"}",
        new string('[', 70) + new string(']', 70),
        "{\"extra\":" + new string('[', 70) + new string(']', 70) + "}",
    };

    /// <summary>What reading gave: the error's kind, none, or the record written back.</summary>
    static string Outcome<T>(Func<T?> read) where T : class
    {
        try
        {
            // Both sides are written back by the same plain serializer, so a difference between
            // the texts can only come from reading.
            var record = read();
            return record == null ? "none" : PlainJson.ToJson(record);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException
                                      or NotSupportedException or ArgumentException)
        {
            // Error types are folded into one word: the codec may fail with another exception than
            // the serializer, but must fail on the same inputs. An exception outside the list
            // escapes and fails the test.
            return "failed";
        }
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Every_input_reads_as_the_serializer_read_it(string text)
    {
        // The same text is read as a frame and then as a command, whichever it was written for, so
        // members foreign to a record are tried as well.
        Assert.Equal(
            Outcome(() => JsonSerializer.Deserialize<OstrandNetFrame>(text, PlainJson.Options)),
            Outcome(() => OstrandNetJson.ReadFrame(text)));
        Assert.Equal(
            Outcome(() => JsonSerializer.Deserialize<OstrandNetCommand>(text, PlainJson.Options)),
            Outcome(() => OstrandNetJson.ReadCommand(text)));
    }
}
