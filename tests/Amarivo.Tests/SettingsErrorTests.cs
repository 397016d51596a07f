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
    [InlineData("{\"store\":{\"privateKeyPem\":\"-----BEGIN PRIVATE KEY-----\\ngarbage!!\\n-----END PRIVATE KEY-----\"}}", "store.privateKeyPem")]
    [InlineData("{\"store\":{\"privateKeyPem\":\"not a key at all\"}}", "store.privateKeyPem")]
    [InlineData("{\"store\":{\"account\":7}}", "store.account must be text")]
    [InlineData("{\"shell\":{\"offline\":\"yes\"}}", "shell.offline must be true or false")]
    [InlineData("{\"shell\":{\"userAgent\":[1]}}", "shell.userAgent must be text")]
    [InlineData("{\"shell\":{\"downloadPage\":\"javascript:alert(1)\"}}", "shell.downloadPage must be an absolute http or https URL")]
    [InlineData("{\"shell\":\"on\"}", "shell must be an object")]
    [InlineData("{\"development\":{\"enabled\":1}}", "development.enabled must be true or false")]
    [InlineData("{\"development\":{\"enabled\":true,\"secret\":{}}}", "development.secret must be text")]
    [InlineData("{\"contentUrl\":\"nowhere\"}", "contentUrl must be an absolute http or https URL")]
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

public class DevToolsRefusalTests
{
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"development\":{\"enabled\":false}}")]
    [InlineData("{\"development\":{\"secret\":\"s\"}}")]
    public void DevToolsWithoutDevelopmentSettingsIsRefusedBeforeAnythingStarts(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "amarivo-devtools-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, content);
        var device = Path.Combine(dir, "device");
        var messages = new StringWriter();
        try
        {
            int code = ShellCommand.Run(new[] { "--headless", "--devtools", "--device", device, "--settings", settings },
                run: o => ShellRunner.Run(o, messages, _ => new MainShellContent()));
            Assert.Equal(2, code);
            Assert.Equal($"amarivo: --devtools is for development only, and the settings file {settings} does not have \"development\": {{ \"enabled\": true }}.",
                messages.ToString().Trim());
            // Nothing was started: no browser profile, no logs.
            Assert.Equal([], Directory.EnumerateFileSystemEntries(device).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
