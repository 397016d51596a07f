/*
 * Starts the shell headless with an unusable settings file per row and expects exit code 2 and a
 * message that says what is wrong.
 */
using Amarivo.Shell;

namespace Amarivo.Tests;

public class SettingsErrorTests
{
    [Theory]
    [InlineData("{\"config\": {\"Api.BaseURL\": 5", "settings file")]
    [InlineData("{\n  \"config\": oops\n}", "it is not valid JSON (line 2, column 13)")]
    [InlineData("{\"config\":{\"Api.BaseURL\":\"ftp://x\"}}", "Api.BaseURL")]
    [InlineData(null, "Could not find file")]
    [InlineData("[]", "the top level is not a JSON object")]
    [InlineData("null", "the top level is not a JSON object")]
    [InlineData("{\"store\":{\"nextPurchaseFailure\":\"Nope\"}}", "store.nextPurchaseFailure must be one of")]
    public void ABadSettingsFileEndsWithAClearMessage(string? content, string expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "amarivo-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var settings = Path.Combine(dir, "settings.json");
        // Null leaves the file unwritten, which gives the row for a missing file.
        if (content != null) File.WriteAllText(settings, content);
        var messages = new StringWriter();
        try
        {
            int code = ShellCommand.Run(new[] { "--headless", "--device", Path.Combine(dir, "device"), "--settings", settings },
                run: o => ShellRunner.Run(o, messages, _ => new MainShellContent()));
            Assert.Equal(2, code);
            Assert.StartsWith("amarivo: cannot start with the settings file", messages.ToString());
            // Positions count from 1: in the second line two spaces, "config" in quotes, a colon
            // and a space fill columns 1 to 12, so the stray word starts at column 13.
            Assert.Contains(expected, messages.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
