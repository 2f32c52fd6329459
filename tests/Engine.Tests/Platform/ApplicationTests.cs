/*
 * Checks where Application puts its data root: below the user's local application data under the
 * configured company and product, at the path in a configured environment variable, or at a root
 * handed to Reset. Configure sets the names and the variable's name, Reset starts the state anew,
 * and DataRoot is then read. Names and environment belong to the whole process, so each test saves
 * the names when it is built and Dispose restores them.
 */
namespace Ostrand.Engine.Tests.Platform;

public sealed class ApplicationTests : SceneTest
{
    readonly (string Company, string Product, string? Variable) before =
        (Application.CompanyName, Application.ProductName, Application.DataRootVariable);
    /// <summary>
    /// A random name, so that no variable already set on the machine can move the root.
    /// </summary>
    readonly string variable = "ENGINE_TEST_ROOT_" + Guid.NewGuid().ToString("N");
    readonly string moved = Path.Combine(Path.GetTempPath(), "engine-moved-" + Guid.NewGuid().ToString("N"));

    static string UserData => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);

    public override void Dispose()
    {
        // Setting null removes the variable from the process.
        Environment.SetEnvironmentVariable(variable, null);
        Application.Configure(before.Company, before.Product, before.Variable);
        base.Dispose();
    }

    [Fact]
    public void The_data_root_is_named_by_the_configured_names_and_moved_by_the_configured_variable()
    {
        Application.Configure("Acme", "Thing", variable);
        Application.Reset();
        Assert.Equal(Path.Combine(UserData, "Acme", "Thing"), Application.DataRoot);

        // Named again after the root was read: the new names hold.
        Application.Configure("Acme", "Other", variable);
        // No Reset comes between, so Configure itself must make an already read root be worked out
        // again.
        Assert.Equal(Path.Combine(UserData, "Acme", "Other"), Application.DataRoot);

        // Until here the variable was configured but not set, in which case the names decide.
        Environment.SetEnvironmentVariable(variable, moved);
        Application.Reset(new[] { "-x" });
        Assert.Equal(moved, Application.DataRoot);
        Assert.Equal(Path.Combine(moved, "Persistent"), Application.PersistentDataPath);
        Assert.Equal(("Acme", "Other", variable), (Application.CompanyName, Application.ProductName, Application.DataRootVariable));

        // A root given by a test wins over the variable.
        Application.Reset(root: DataRoot);
        Assert.Equal(Path.GetFullPath(DataRoot), Application.DataRoot);
    }

    [Fact]
    public void Without_a_configured_variable_no_environment_variable_moves_the_root()
    {
        // Leaving out the third argument configures no variable, so the one set on the next line
        // must have no effect.
        Application.Configure("Acme", "Thing");
        Environment.SetEnvironmentVariable(variable, moved);
        Application.Reset();
        Assert.Null(Application.DataRootVariable);
        Assert.Equal(Path.Combine(UserData, "Acme", "Thing"), Application.DataRoot);
    }

    /// <summary>
    /// Blank names give no folder, ".." and "." would resolve to another folder ("Acme/.." is the
    /// parent itself), and a separator would add a level. The backslash is refused as well, even
    /// where it is no separator.
    /// </summary>
    [Theory]
    [InlineData("", "Thing")]
    [InlineData(" ", "Thing")]
    [InlineData("Acme", "..")]
    [InlineData("Acme", ".")]
    [InlineData("Ac/me", "Thing")]
    [InlineData("Acme", "Th\\ing")]
    public void Names_that_cannot_name_a_folder_are_refused_and_change_nothing(string company, string product)
    {
        Application.Configure("Acme", "Thing", variable);
        Application.Reset();
        var root = Application.DataRoot;
        Assert.Throws<ArgumentException>(() => Application.Configure(company, product, variable));
        // The names are valid here, so the blank variable name alone causes the refusal.
        Assert.Throws<ArgumentException>(() => Application.Configure("Acme", "Thing", " "));
        Assert.Equal(("Acme", "Thing", variable), (Application.CompanyName, Application.ProductName, Application.DataRootVariable));
        Assert.Equal(root, Application.DataRoot);
    }
}
