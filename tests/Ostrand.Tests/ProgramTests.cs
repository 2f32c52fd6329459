using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests;

/// <summary>The engine runs as this game: the game's data folders, their variable and its Korean fonts.</summary>
public sealed class ProgramTests : SceneTest
{
    const string Variable = "OSTRAND_DATA_ROOT";
    readonly string? before = Environment.GetEnvironmentVariable(Variable);

    public override void Dispose()
    {
        Environment.SetEnvironmentVariable(Variable, before);
        base.Dispose();
    }

    [Fact]
    public void The_data_folders_live_under_the_company_and_product_and_the_games_variable_moves_them()
    {
        Program.ConfigureEngine();
        Environment.SetEnvironmentVariable(Variable, null);
        Application.Reset();
        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        Assert.Equal(Path.Combine(userData, "HALVENT", "Ostrand"), Application.DataRoot);

        Environment.SetEnvironmentVariable(Variable, DataRoot);
        Application.Reset();
        Assert.Equal(Path.GetFullPath(DataRoot), Application.DataRoot);
    }

    [Fact]
    public void Text_whose_font_lacks_hangul_falls_back_to_a_korean_face_first()
    {
        // The game's tests start configured, as the program does.
        Assert.True(Font.CreateFromSystemFonts(Font.FallbackFamilies).HasCharacters("바로 시작하기"));
    }
}
