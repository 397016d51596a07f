/*
 * Checks the Debug log facade: off by default, written to a file only its owner can open, with
 * secrets masked and each entry held to one line. Output goes to a file through EnableFileLog, to
 * a callback through EnableSink, or to both at once. The facade is static, so each test runs
 * inside a new HeadlessHost that puts it back to its starting state, and Dispose removes whatever
 * the test wrote.
 */
namespace ClientCore.Tests.Framework;

public class DebugTests : IDisposable
{
    private readonly string device = Path.Combine(Path.GetTempPath(), "amarivo-debug-" + Guid.NewGuid().ToString("N"));

    // A host gives each test the facade as it starts: off, no secrets.
    private readonly Vexa.Hosting.HeadlessHost world = new();

    public void Dispose()
    {
        world.Dispose();
        if (Directory.Exists(device)) Directory.Delete(device, true);
    }

    [Fact]
    public void IsOffByDefaultAndWritesNothing()
    {
        Assert.False(Debug.IsEnable());
        Debug.Log("nothing");
        // Exceptions take their own entry point, so it is checked as well as Log.
        Debug.LogException(new InvalidOperationException("x"));
        Assert.Null(Debug.LogFilePath);
    }

    /// <summary>
    /// Opens the log the way the desktop shell's storage does. The file test relies on this opener
    /// to append to an existing file.
    /// </summary>
    private static string EnableFileLog(string device) => Debug.EnableFileLog(device, p => Vexa.Desktop.Storage.AtomicFile.OpenAppend(p));

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // an earlier run's log, left open to others: appended to, and closed to them
    public void FileLogGoesToTheDeviceFolderOwnerOnly(bool earlierLogOpenToOthers)
    {
        var expected = Path.Combine(device, "logs", "amarivo.log");
        if (earlierLogOpenToOthers)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(expected)!);
            File.WriteAllText(expected, "earlier line\n");
            if (!OperatingSystem.IsWindows())
            {
                // An existing file and folder are opened up to group and others first, so that the
                // checks at the end prove that enabling the log tightens them and does not merely
                // create new ones correctly.
                File.SetUnixFileMode(expected, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                // The bits read rwxr-xr-x: the owner may do everything, group and others may list
                // and enter.
                File.SetUnixFileMode(Path.GetDirectoryName(expected)!, (UnixFileMode)0b111_101_101);
            }
        }
        var path = EnableFileLog(device);
        Assert.Equal(expected, path);
        Assert.True(Debug.IsEnable());
        Debug.LogWarning("hello", "ctx");
        Debug.Disable();
        var text = File.ReadAllText(path);
        Assert.Contains("[Warning] hello (context: ctx)", text);
        // One comparison covers both rows: with an earlier log its line must still come first,
        // which proves appending; without one the text must not start with it.
        Assert.Equal(earlierLogOpenToOthers, text.StartsWith("earlier line\n", StringComparison.Ordinal));
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // A folder needs the execute bit to be entered, so owner-only means read, write and
        // execute here, but only read and write for the file.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// The rows cover the forms a secret takes: query text, JSON, JSON escaped inside a string, a
    /// Bearer header and percent-encoded text, where %26 ends the value. A masked JSON number
    /// becomes a string, so 12345 turns into "***". In grant_type=refresh_token the word is a
    /// value, not a name, and stays; so do user_id and username.
    /// </summary>
    [Theory]
    [InlineData("GET http://h/api?access_token=abc123&x=1", "GET http://h/api?access_token=***&x=1")]
    [InlineData("grant_type=refresh_token&refresh_token=r-1.2/3&client_secret=SECRETxx&client_id=app", "grant_type=refresh_token&refresh_token=***&client_secret=***&client_id=app")]
    [InlineData("username=u&password=p@ss word", "username=u&password=*** word")]
    [InlineData("{\"access_token\":\"aaa\",\"expires_in\":3600,\"refresh_token\" : \"b\\\"bb\"}", "{\"access_token\":\"***\",\"expires_in\":3600,\"refresh_token\" : \"***\"}")]
    [InlineData("{\"password\":12345}", "{\"password\":\"***\"}")]
    [InlineData("body: {\\\"password\\\":\\\"pw\\\"}", "body: {\\\"password\\\":\\\"***\\\"}")]
    [InlineData("Authorization: Bearer eyJhbGciOi.x-y_z", "Authorization: Bearer ***")]
    [InlineData("redirect=http%3A%2F%2Fh%2F%3Faccess_token%3Dabc%26k%3D1", "redirect=http%3A%2F%2Fh%2F%3Faccess_token%3D***%26k%3D1")]
    [InlineData("user_id=7 username=abc", "user_id=7 username=abc")]
    public void EveryLineIsRedacted(string message, string expected)
    {
        var lines = new List<string>();
        Debug.EnableSink(lines.Add);
        Debug.Log(message);
        // Only the end of the line is compared, which leaves out whatever stands before the level
        // tag.
        Assert.EndsWith("[Log] " + expected, Assert.Single(lines));
    }

    /// <summary>
    /// Besides CR and LF, some readers break lines at U+0085, U+2028 and U+2029, and an escape
    /// character can drive a terminal. Each must come out as visible text.
    /// </summary>
    [Theory]
    [InlineData("Screen: WebViewScreen /story\r\n2026-12-25T00:00:00.000Z [Error] forged", "Screen: WebViewScreen /story\\r\\n2026-12-25T00:00:00.000Z [Error] forged")]
    [InlineData("a\u0085b\u2028c\u2029d", "a\\u0085b\\u2028c\\u2029d")]
    [InlineData("bell\u0007 esc\u001b[31m tab\t del\u007f", "bell\\u0007 esc\\u001b[31m tab\\t del\\u007f")]
    public void ControlCharactersCannotForgeALine(string message, string expected)
    {
        var path = EnableFileLog(device);
        var lines = new List<string>();
        Debug.EnableSink(lines.Add);
        Debug.Log(message);
        Debug.LogException(new InvalidOperationException("two\nlines"));
        Debug.Disable();
        Assert.EndsWith("[Log] " + expected, lines[0]);
        // Two calls were made and two lines must result, although both the message in the first
        // row and the exception's text contain line breaks.
        Assert.Equal(2, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void KnownSecretsAreMaskedInAnyForm()
    {
        var lines = new List<string>();
        Debug.EnableSink(lines.Add);
        // The characters +, / and = change under percent-encoding, so the plain and the escaped
        // form differ and both have to be recognised.
        Debug.AddSecret("Zq9+token/with=");
        // This one is expected to stay readable: a secret of three characters is not masked, as it
        // would also blot out ordinary text.
        Debug.AddSecret("abc");
        Debug.Log("raw Zq9+token/with= then " + Uri.EscapeDataString("Zq9+token/with=") + " then abc");
        Debug.LogException(new InvalidOperationException("failed with Zq9+token/with="));
        // Cuts off everything up to and including the first "] ", the end of the level tag, so
        // that the whole message is compared.
        Assert.Equal("raw *** then *** then abc", lines[0][(lines[0].IndexOf("] ", StringComparison.Ordinal) + 2)..]);
        Assert.DoesNotContain("Zq9", lines[1]);
        Assert.Contains("InvalidOperationException", lines[1]);
    }
}
