using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Ostrand.Engine.Tests;

/// <summary>
/// The engine knows nothing of the game that runs it: the compiled assembly carries no name or
/// text of the game and opens its internals to its own tests only. The assembly's metadata is
/// read, not the source, so what is checked is what ships, wherever the build lies.
/// </summary>
public sealed class EngineBoundaryTests
{
    static readonly Assembly Engine = typeof(Application).Assembly;

    /// <summary>The namespace is the engine's own; any other "Ostrand" is the game's.</summary>
    const string OwnNamespace = "Ostrand.Engine";

    static readonly string[] GameNames = { "OSTRAND_", "HALVENT", "Varno", "OstrandGame" };

    [Fact]
    public void Only_the_engines_own_tests_see_its_internals()
    {
        var friends = Engine.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).ToArray();
        Assert.Equal(new[] { "Ostrand.Engine.Tests" }, friends);
    }

    [Fact]
    public void No_name_literal_or_text_of_the_game_is_compiled_into_the_engine()
    {
        var texts = MetadataTexts().ToList();
        // The reader found what every build of the engine holds, so an empty scan cannot pass.
        Assert.Contains(texts, t => t.Text == nameof(Application));
        Assert.Contains(texts, t => t.Where == "literal");

        var offenders = texts.Where(t => GameName(t.Text) != null).Select(t => $"{t.Where}: \"{t.Text}\" ({GameName(t.Text)})").ToList();
        Assert.True(offenders.Count == 0, "The engine names the game:\n" + string.Join("\n", offenders));
    }

    [Theory]
    [InlineData("Ostrand.Engine.UI", null)]
    [InlineData("Ostrand.Engine.dll", null)]
    [InlineData("preferences.json", null)]
    [InlineData("OSTRAND_DATA_ROOT", "OSTRAND_")]
    [InlineData("HALVENT", "HALVENT")]
    [InlineData("VarnoOstrand", "Varno")]
    [InlineData("Ostrand", "Ostrand")]
    [InlineData("ostrand-user", "Ostrand")]
    [InlineData("Ostrand.Engine, Ostrand", "Ostrand")]
    [InlineData("바로 시작하기", "Korean text")]
    [InlineData("ㄱ", "Korean text")]
    public void The_check_tells_the_engines_namespace_from_the_games_names(string text, string? found)
    {
        Assert.Equal(found, GameName(text));
    }

    /// <summary>Which of the game's names <paramref name="text"/> carries, or null.</summary>
    static string? GameName(string text)
    {
        foreach (var name in GameNames)
            if (text.Contains(name, StringComparison.OrdinalIgnoreCase)) return name;
        for (int at = text.IndexOf("ostrand", StringComparison.OrdinalIgnoreCase); at >= 0;
             at = text.IndexOf("ostrand", at + 1, StringComparison.OrdinalIgnoreCase))
            if (string.CompareOrdinal(text, at, OwnNamespace, 0, OwnNamespace.Length) != 0) return "Ostrand";
        foreach (var c in text)
            if (c is >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F' or >= '\uA960' and <= '\uA97F'
                or >= '\uAC00' and <= '\uD7AF') return "Korean text";
        return null;
    }

    /// <summary>
    /// Every string the assembly's metadata holds: string literals, names (namespaces, types,
    /// members, parameters, references) and the values of string constants.
    /// </summary>
    static IEnumerable<(string Where, string Text)> MetadataTexts()
    {
        using var stream = File.OpenRead(Engine.Location);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var found = new List<(string, string)>();

        for (var h = md.GetNextHandle(default(UserStringHandle)); !h.IsNil; h = md.GetNextHandle(h))
            found.Add(("literal", md.GetUserString(h)));
        for (var h = md.GetNextHandle(default(StringHandle)); !h.IsNil; h = md.GetNextHandle(h))
            found.Add(("name", md.GetString(h)));
        for (int row = 1; row <= md.GetTableRowCount(TableIndex.Constant); row++)
        {
            var constant = md.GetConstant(MetadataTokens.ConstantHandle(row));
            if (constant.TypeCode != ConstantTypeCode.String) continue;
            var blob = md.GetBlobReader(constant.Value);
            found.Add(("constant", blob.ReadUTF16(blob.Length)));
        }
        foreach (var attribute in Engine.GetCustomAttributesData())
            foreach (var argument in attribute.ConstructorArguments)
                if (argument.Value is string s) found.Add(("attribute " + attribute.AttributeType.Name, s));
        return found;
    }
}
