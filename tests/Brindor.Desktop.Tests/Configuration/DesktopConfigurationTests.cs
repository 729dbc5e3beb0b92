/*
 * Checks how settings are loaded from a folder: a good file yields its values, and a damaged one
 * raises an error that leads the user to the file. The test class creates a temporary folder for
 * each test and deletes it afterwards.
 */
using Brindor.Desktop.Configuration;

namespace Brindor.Desktop.Tests.Configuration;

public sealed class DesktopConfigurationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-config-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Settings_beside_the_program_are_read()
    {
        File.WriteAllText(Path.Combine(_folder, "appsettings.json"), """{ "Brindor": { "PlayFabTitleID": "T1" } }""");
        Assert.Equal("T1", DesktopConfiguration.Load(_folder)["Brindor:PlayFabTitleID"]);
    }

    /// <summary>
    /// The cases are JSON cut short, text that is no JSON, and valid JSON whose root is an array
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"Brindor\": ")]
    [InlineData("Brindor: T1")]
    [InlineData("[1, 2]")]
    public void A_damaged_settings_file_is_a_settings_error_that_names_the_file(string text)
    {
        string path = Path.Combine(_folder, "appsettings.json");
        File.WriteAllText(path, text);
        // The program reports an InvalidOperationException from its settings as "The settings cannot be used".
        var e = Assert.Throws<InvalidOperationException>(() => DesktopConfiguration.Load(_folder));
        Assert.Contains(path, e.Message);
    }
}
