using System.Net;
using System.Text.Json;
using SkiaSharp;

namespace Amarivo.Server.Tests;

public sealed class EmbeddingTests
{
    static string NewDir() => Path.Combine(Path.GetTempPath(), "amarivo-server-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task SettingsFileDescribesTheServersAndSecretsSurviveARestart()
    {
        var dir = NewDir();
        try
        {
            string secret, user, password, privateKey;
            await using (var first = await ReferenceServer.StartAsync(new ReferenceServerOptions { DataDirectory = dir }))
            {
                Assert.Equal(Path.Combine(dir, "shell-settings.json"), first.SettingsPath);
                using var file = JsonDocument.Parse(await File.ReadAllTextAsync(first.SettingsPath));
                var root = file.RootElement;
                var config = root.GetProperty("config");
                Assert.Equal(first.GameUrl, config.GetProperty("Api.BaseURL").GetString());
                Assert.Equal(first.AccountUrl, config.GetProperty("Api.PetalisApiURL").GetString());
                Assert.Equal("localhost", config.GetProperty("Api.PetalisContentHost").GetString());
                Assert.StartsWith("http://localhost:", first.ContentUrl);
                Assert.Equal(first.ContentUrl, root.GetProperty("contentUrl").GetString());
                Assert.StartsWith("http://127.0.0.1:", first.GameUrl);
                Assert.Matches("^[A-Za-z0-9]{32}$", config.GetProperty("Api.Client.Secret").GetString()!);
                Assert.Matches("^[a-z]{12}$", config.GetProperty("Attribution.AppToken").GetString()!);
                Assert.Matches("^[a-z0-9]{6}$", config.GetProperty("Attribution.CroproSharedToken").GetString()!);
                Assert.True(long.TryParse(config.GetProperty("Attribution.Info4").GetString(), out _));
                Assert.True(root.GetProperty("development").GetProperty("enabled").GetBoolean());
                Assert.Equal("granted", root.GetProperty("shell").GetProperty("permission").GetString());
                privateKey = root.GetProperty("store").GetProperty("privateKeyPem").GetString()!;
                Assert.StartsWith("-----BEGIN PRIVATE KEY-----", privateKey);
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.SettingsPath));
                secret = first.Settings["Api.Client.Secret"]!;

                using var http = ServerFixture.NewClient();
                using var created = await http.PostAsync(first.GameUrl + "/api/user/create", null);
                var entry = (await ServerFixture.Json(created)).GetProperty("entry");
                (user, password) = (entry.GetProperty("username").GetString()!, entry.GetProperty("password").GetString()!);
            }

            await using var second = await ReferenceServer.StartAsync(new ReferenceServerOptions { DataDirectory = dir });
            Assert.Equal(secret, second.Settings["Api.Client.Secret"]);
            Assert.Equal(privateKey, second.Settings.StorePrivateKeyPem);
            using var client = ServerFixture.NewClient();
            using var grant = await client.PostAsync(second.GameUrl + "/api/token/issue", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "password", ["username"] = user, ["password"] = password, ["client_id"] = "sorvale_app", ["client_secret"] = secret,
            }));
            Assert.Equal(HttpStatusCode.OK, grant.StatusCode);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task FixedAddressesAreUsedAndOnlyLoopbackIsAccepted()
    {
        var dir = NewDir();
        try
        {
            int Free()
            {
                using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
                l.Start();
                return ((IPEndPoint)l.LocalEndpoint).Port;
            }
            var port = Free();
            await using (var server = await ReferenceServer.StartAsync(new ReferenceServerOptions
            {
                DataDirectory = dir,
                GameUrl = new Uri($"http://127.0.0.1:{port}"),
                ContentUrl = new Uri($"http://localhost:{Free()}"),
            }))
            {
                Assert.Equal($"http://127.0.0.1:{port}", server.GameUrl);
                using var http = ServerFixture.NewClient();
                using var page = await http.GetAsync(server.ContentUrl + "/news/?identifier=sorvale_app");
                Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            }
            await Assert.ThrowsAsync<ArgumentException>(() => ReferenceServer.StartAsync(new ReferenceServerOptions { DataDirectory = dir, GameUrl = new Uri("http://192.0.2.1:41001") }));
            await Assert.ThrowsAsync<ArgumentException>(() => ReferenceServer.StartAsync(new ReferenceServerOptions { DataDirectory = dir, AccountUrl = new Uri("https://127.0.0.1:41002") }));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("store-key.pem")]
    [InlineData("amarivo.db")]
    public async Task CorruptFileStopsTheStartWithAClearErrorAndIsKept(string file)
    {
        var dir = Path.Combine(Path.GetTempPath(), "amarivo-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, file);
            await File.WriteAllTextAsync(path, "this is not what the server wrote");
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => ReferenceServer.StartAsync(new ReferenceServerOptions { DataDirectory = dir }));
            Assert.Contains(file, e.Message);
            Assert.Equal("this is not what the server wrote", await File.ReadAllTextAsync(path));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

public sealed class ContentAndAssetTests(ContentAndAssetTests.Fixture fx) : IClassFixture<ContentAndAssetTests.Fixture>
{
    public sealed class Fixture : ServerFixture;

    [Theory]
    [InlineData("/help/?identifier=sorvale_app", HttpStatusCode.OK)]
    [InlineData("/news/?identifier=sorvale_app", HttpStatusCode.OK)]
    [InlineData("/help/", HttpStatusCode.BadRequest)]
    [InlineData("/news/?identifier=", HttpStatusCode.BadRequest)]
    [InlineData("/help/?identifier=other_app", HttpStatusCode.Forbidden)]
    public async Task ContentPagesNeedTheClientIdAsIdentifier(string path, HttpStatusCode status)
    {
        using var r = await fx.Http.GetAsync(fx.Server.ContentUrl + path);
        Assert.Equal(status, r.StatusCode);
    }

    [Fact]
    public async Task ContentRootKeepsTheQueryWhenItRedirectsToHelp()
    {
        using var r = await fx.Http.GetAsync(fx.Server.ContentUrl + "/?identifier=sorvale_app");
        Assert.Equal("/help/?identifier=sorvale_app", r.Headers.Location!.OriginalString);
    }

    [Theory]
    [InlineData("/lib/jquery.min.js", HttpStatusCode.OK)]
    [InlineData("/lib/webbridge.js", HttpStatusCode.OK)]
    [InlineData("/lib/..%2F..%2FAmarivo.Server.csproj", HttpStatusCode.NotFound)]
    [InlineData("/lib/.hidden.js", HttpStatusCode.NotFound)]
    [InlineData("/lib/missing.js", HttpStatusCode.NotFound)]
    [InlineData("/lib/package.json", HttpStatusCode.NotFound)]
    public async Task AssetsAreServedByPlainNameOnly(string path, HttpStatusCode status)
    {
        using var r = await fx.Http.GetAsync(fx.Game(path));
        Assert.Equal(status, r.StatusCode);
    }

    [Fact]
    public async Task AssetsRevalidateWithTheirETag()
    {
        using var first = await fx.Http.GetAsync(fx.Game("/lib/pages.js"));
        var request = new HttpRequestMessage(HttpMethod.Get, fx.Game("/lib/pages.js"));
        request.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var second = await fx.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
    }

    [Fact]
    public async Task PagesEscapeWhatTheRequestCarries()
    {
        var p = await fx.PlayerAsync();
        using var r = await fx.Http.GetAsync(fx.Game($"/collabo/complete/?conversionLocations=%3Cscript%3Ealert(1)%3C%2Fscript%3E&{p.Q}"));
        var html = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>alert(1)", html);
        Assert.Contains("&lt;script&gt;alert(1)", html);
    }
}

public sealed class GifEncoderTests
{
    [Fact]
    public void FramesDecodeBackToTheirPaletteColours()
    {
        const int w = 97, h = 61;
        var palette = new byte[768];
        for (var i = 0; i < 256; i++)
        {
            palette[i * 3] = (byte)i;
            palette[i * 3 + 1] = (byte)(255 - i);
            palette[i * 3 + 2] = (byte)(i * 7);
        }
        var random = new Random(7);
        // Noise fills the 12-bit code table several times; runs exercise long codes.
        var noise = new byte[w * h];
        random.NextBytes(noise);
        var runs = Enumerable.Range(0, w * h).Select(i => (byte)(i / 300 % 4)).ToArray();
        var gif = Banner.GifEncoder.Encode(w, h, palette, [(noise, 5), (runs, 7)], loopCount: 3);

        using var codec = SKCodec.Create(new MemoryStream(gif));
        Assert.Equal(2, codec.FrameCount);
        Assert.Equal(3, codec.RepetitionCount);
        Assert.Equal([50, 70], codec.FrameInfo.Select(f => f.Duration));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        foreach (var (frame, expected) in new[] { (0, noise), (1, runs) })
        {
            using var bitmap = new SKBitmap(info);
            Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bitmap.GetPixels(), new SKCodecOptions(frame)));
            var pixels = bitmap.Pixels;
            for (var i = 0; i < pixels.Length; i++)
            {
                var want = expected[i];
                Assert.True(pixels[i].Red == want && pixels[i].Green == (byte)(255 - want) && pixels[i].Blue == (byte)(want * 7), $"frame {frame} pixel {i}");
            }
        }
    }
}
