/*
 * Exercises the bridge log, which records messages between page, shell and OS as one JSON object
 * per line: silent until enabled, masked, and readable both from a file and from a bounded list in
 * memory. BridgeLog is static, so its state would leak from test to test; xUnit creates this class
 * anew for each test, and the HeadlessHost made with it resets the log. A test calls Enable or
 * EnableFile, writes lines, and reads them back through Recent or from disk.
 */
using System.Text.Json;
using Orvane.Framework;

namespace ClientCore.Tests.Framework;

public class BridgeLogTests : IDisposable
{
    /// <summary>
    /// Only a name is made here. The folder appears when a test enables the file log, and the GUID
    /// keeps runs from meeting in the same place.
    /// </summary>
    private readonly string device = Path.Combine(Path.GetTempPath(), "amarivo-bridgelog-" + Guid.NewGuid().ToString("N"));

    // A host gives each test the log as it starts: off, no secrets, no page.
    private readonly Vexa.Hosting.HeadlessHost world = new();

    public void Dispose()
    {
        world.Dispose();
        // Tests that never enable the file log leave no folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(device)) Directory.Delete(device, true);
    }

    [Fact]
    public void Off_it_keeps_nothing_and_writes_no_file()
    {
        // Neither Enable nor EnableFile has run, so this write must leave no trace in memory or on
        // disk.
        BridgeLog.Write(BridgeLog.Directions.PageToShell, BridgeLog.Kinds.Message, "{\"Type\":\"Path\"}");
        Assert.Empty(BridgeLog.Recent());
        Assert.Null(BridgeLog.FilePath);
        Assert.False(Directory.Exists(Path.Combine(device, "logs")));
    }

    [Fact]
    public void Each_line_is_one_owner_only_JSON_object_with_time_direction_kind_url_and_payload()
    {
        // The caller supplies the function that opens the file for appending; EnableFile picks the
        // path below the device folder and returns it.
        var path = BridgeLog.EnableFile(device, p => Vexa.Desktop.Storage.AtomicFile.OpenAppend(p));
        BridgeLog.PageUrl = () => "http://127.0.0.1:5000/mypage/?access_token=tok-123&x=1";
        // The line breaks in this payload are deliberate: valid JSON must be stored as a nested
        // object without its whitespace, or one message would take several lines of the file.
        BridgeLog.Write(BridgeLog.Directions.PageToShell, BridgeLog.Kinds.Message, "{\n  \"Type\": \"Path\",\n  \"Value\": \"/native/coin\"\n}");
        // This overload takes name and value pairs and builds the payload object from them,
        // keeping the types: 3 stays a number, true a boolean, and null is written rather than
        // left out.
        BridgeLog.Write(BridgeLog.Directions.Shell, BridgeLog.Kinds.Screen, ("screen", "CoinPurchaseScreen"), ("location", "/native/coin"), ("frames", 3), ("ok", true), ("none", null));
        BridgeLog.Write(BridgeLog.Directions.PageToShell, BridgeLog.Kinds.Message, "not json {");
        // Logging ends before the file is read, so the line count below is final.
        BridgeLog.Disable();

        Assert.Equal(Path.Combine(device, "logs", "bridge.jsonl"), path);
        // Windows has no Unix file modes and GetUnixFileMode throws there, hence the guard.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var r = first.RootElement;
        // The sequence is compared in order, so moving a property within the line fails the test
        // as well.
        Assert.Equal(["time", "direction", "kind", "url", "payload"], r.EnumerateObject().Select(p => p.Name));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", r.GetProperty("time").GetString());
        Assert.Equal(("page→shell", "message"), (r.GetProperty("direction").GetString(), r.GetProperty("kind").GetString()));
        // The page's address is masked too: the token value goes, while its name and the other
        // parameters stay.
        Assert.Equal("http://127.0.0.1:5000/mypage/?access_token=***&x=1", r.GetProperty("url").GetString());
        Assert.Equal("{\"Type\":\"Path\",\"Value\":\"/native/coin\"}", r.GetProperty("payload").GetRawText());
        Assert.Contains("\"payload\":{\"screen\":\"CoinPurchaseScreen\",\"location\":\"/native/coin\",\"frames\":3,\"ok\":true,\"none\":null}", lines[1]);
        // Text that does not parse as JSON is kept as a JSON string, so the line as a whole still
        // parses.
        Assert.EndsWith("\"payload\":\"not json {\"}", lines[2]);
    }

    [Theory]
    [InlineData("{\"Type\":\"Path\",\"Value\":\"/story/?access_token=abc123&id=4\"}", "{\"Type\":\"Path\",\"Value\":\"/story/?access_token=***&id=4\"}")]
    [InlineData("{\"dest\":\"x\",\"params\":{\"password\":\"p@ss\",\"refresh_token\":77}}", "{\"dest\":\"x\",\"params\":{\"password\":\"***\",\"refresh_token\":\"***\"}}")]
    [InlineData("{\"Type\":\"Application\",\"Value\":\"func=invalid_token&client_secret=S3cretS3cret\"}", "{\"Type\":\"Application\",\"Value\":\"func=invalid_token&client_secret=***\"}")]
    [InlineData("{\"Value\":\"known KnownSecretValue9 inside\"}", "{\"Value\":\"known *** inside\"}")]
    [InlineData("{\"Value\":\"Bearer eyJhbGciOi.x-y\"}", "{\"Value\":\"Bearer ***\"}")]
    [InlineData("line\r\n{\"forged\":1}", "\"line\\r\\n{\\\"forged\\\":1}\"")]
    public void Payloads_are_masked_like_the_diagnostic_log_and_stay_one_line(string payload, string expected)
    {
        // Secrets registered with Debug also apply to the bridge log. Only the "known" row depends
        // on this call; the others are masked by parameter name or by the Bearer prefix.
        Debug.AddSecret("KnownSecretValue9");
        BridgeLog.Enable();
        BridgeLog.Write(BridgeLog.Directions.PageToShell, BridgeLog.Kinds.Bridge, payload);
        var json = Assert.Single(BridgeLog.Recent()).Json;
        Assert.DoesNotContain('\n', json);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(expected, doc.RootElement.GetProperty("payload").GetRawText().Replace("\\u0022", "\\\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_string_cut_inside_a_surrogate_pair_is_logged_with_the_lone_half_replaced()
    {
        BridgeLog.Enable();
        // The first half of a surrogate pair without its second half, which has no valid UTF-8
        // form. The log must put U+FFFD in its place instead of failing.
        string cut = "\ud83d";
        BridgeLog.Write(BridgeLog.Directions.PageToShell, BridgeLog.Kinds.Message, "{\"Value\":\"cut " + cut + "\"}");
        BridgeLog.Write(BridgeLog.Directions.PageToShell, BridgeLog.Kinds.Message, "lone " + cut + " half");
        BridgeLog.Write(BridgeLog.Directions.PageToShell, BridgeLog.Kinds.Message, "{\"Value\":\"escaped \\ud83d\"}");
        // Recent returns the oldest line first, so the indexes below follow the order of the
        // writes.
        var payloads = BridgeLog.Recent().Select(l => JsonDocument.Parse(l.Json).RootElement.GetProperty("payload")).ToArray();
        Assert.Equal("cut \ufffd", payloads[0].GetProperty("Value").GetString());
        Assert.Equal("lone \ufffd half", payloads[1].GetString());
        // JSON that names a lone half in an escape is kept as the text the page sent.
        Assert.Equal("{\"Value\":\"escaped \\ud83d\"}", payloads[2].GetString());
    }

    [Fact]
    public void The_live_view_keeps_the_last_lines_and_counts_every_one()
    {
        BridgeLog.Enable();
        // Only the growth of Version is checked, so the test does not depend on its starting
        // value.
        long before = BridgeLog.Version;
        for (int i = 0; i < BridgeLog.RecentCapacity + 20; i++) BridgeLog.Write(BridgeLog.Directions.Shell, BridgeLog.Kinds.Sound, ("n", i));
        var recent = BridgeLog.Recent();
        Assert.Equal(BridgeLog.RecentCapacity, recent.Length);
        Assert.Equal("{\"n\":20}", recent[0].Payload);
        Assert.Equal(BridgeLog.RecentCapacity + 20, BridgeLog.Version - before);
    }

    [Fact]
    public void A_page_url_that_cannot_be_read_leaves_the_url_empty()
    {
        BridgeLog.Enable();
        // The getter runs while a line is being written. Its exception must not reach the caller
        // of Write or cost the line, only the url.
        BridgeLog.PageUrl = () => throw new InvalidOperationException("scene gone");
        BridgeLog.Write(BridgeLog.Directions.OsToShell, BridgeLog.Kinds.DeepLink, ("link", "sorvale-app://open?openPath=mypage%2F"));
        Assert.Equal(string.Empty, Assert.Single(BridgeLog.Recent()).Url);
    }
}
