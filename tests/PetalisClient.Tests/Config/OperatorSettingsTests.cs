/*
 * Checks how OperatorSettings reads an operator's JSON: the example in the repository must load in
 * full, names outside the operator's list are dropped, and bad values or files raise
 * InvalidDataException with a message that names the cause. Most cases pass JSON text straight to
 * Parse; Load is used for the example and for a missing path. RepoFile finds the example from the
 * location of this source file.
 */
using Orvane.Config;

namespace PetalisClient.Tests.Config;

public class OperatorSettingsTests
{
    // The checkout holding this source file (the build output may live anywhere).
    private static string RepoFile(string relative, [System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // Walks up from the path the compiler recorded for the caller until a folder holds the
        // solution file. The loop ends with null above the root, which leads to the exception
        // below.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Amarivo.slnx"))) return Path.Combine(dir.FullName, relative);
        }
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void TheExampleFileIsCompleteAndValid()
    {
        var settings = OperatorSettings.Load(RepoFile("docs/settings.example.json"));
        // Both sides are sorted, so only the set of names counts: a name added to the list must
        // also be added to the example.
        Assert.Equal(OperatorSettings.Names.OrderBy(n => n), settings.Values.Keys.OrderBy(n => n));
        Assert.Equal(32, settings.Get("Api.Client.Secret")!.Length);
        Assert.Equal("localhost", settings.Get("Api.PetalisContentHost"));
    }

    [Fact]
    public void OnlyTheOperatorNamesAreTaken()
    {
        // "AppName" and "Api.Client.Id" are not operator names and "extra" lies outside "config";
        // all three are ignored without an error.
        var s = OperatorSettings.Parse("""{"config":{"AppName":"X","Api.Client.Id":"evil","SupportMailAddress":"a@b.invalid"},"extra":1}""");
        Assert.Equal(new[] { "SupportMailAddress" }, s.Values.Keys);
        Assert.Empty(OperatorSettings.Parse("{}").Values);
    }

    /// <summary>
    /// The second string must occur in the message. Where it runs on past the name, as in
    /// SupportMailAddress" must be, it also pins the closing quote and the rule that was broken.
    /// </summary>
    [Theory]
    [InlineData("""{"config":{"Attribution.Info1":"12a"}}""", "Attribution.Info1")]
    [InlineData("""{"config":{"Attribution.SecretId":1.5}}""", "Attribution.SecretId")]
    [InlineData("""{"config":{"Api.BaseURL":"ftp://h"}}""", "Api.BaseURL")]
    [InlineData("""{"config":{"Api.PetalisApiURL":"not a url"}}""", "Api.PetalisApiURL")]
    [InlineData("""{"config":{"SupportMailAddress":["x"]}}""", "SupportMailAddress")]
    [InlineData("""{"config":{"SupportMailAddress":"support at example"}}""", "SupportMailAddress\" must be an e-mail address")]
    [InlineData("""{"config":{"DeepLinkHostProduct":"amarivo.invalid/path?x"}}""", "DeepLinkHostProduct\" must be a host name")]
    [InlineData("""{"config":{"Api.PetalisContentHost":"local host"}}""", "Api.PetalisContentHost\" must be a host name")]
    [InlineData("""{"config":{"Api.Client.Secret":"short"}}""", "Api.Client.Secret\" must be 32 letters and digits")]
    [InlineData("""{"config":{"Attribution.AppToken":"ABCDEFGHIJKL"}}""", "Attribution.AppToken\" must be 12 lower-case letters")]
    [InlineData("""{"config":{"Attribution.PlayMovieToken":"ev 001"}}""", "Attribution.PlayMovieToken\" must be 6 letters and digits")]
    [InlineData("""{"config":[]}""", "config")]
    [InlineData("""[1]""", "top level")]
    [InlineData("""{"config":""", "JSON")]
    public void MalformedValuesAreRefusedByName(string json, string mentioned)
    {
        // Throws accepts the exact type only, so the cut-off JSON must surface as
        // InvalidDataException too, not as the parser's own exception.
        var e = Assert.Throws<InvalidDataException>(() => OperatorSettings.Parse(json));
        Assert.Contains(mentioned, e.Message);
    }

    [Fact]
    public void AMissingFileNamesThePath()
    {
        var path = Path.Combine(Path.GetTempPath(), "no-such-settings-" + Guid.NewGuid().ToString("N") + ".json");
        var e = Assert.Throws<InvalidDataException>(() => OperatorSettings.Load(path));
        Assert.Contains(path, e.Message);
    }
}
