using System.Collections.Concurrent;
using System.Reflection;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Amarivo.Server;

/// <summary>The pages' static files under /lib: the stylesheet, the page scripts and jQuery from npm.
/// They are looked up beside the build output first (copied at build time) and then in the project's
/// source folder, so that both a build and a run from source find them.</summary>
internal sealed class WebAssets
{
    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".js"] = "text/javascript; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".svg"] = "image/svg+xml",
        [".map"] = "application/json",
    };

    private readonly string[] libFolders;
    private readonly string[] jqueryFiles;
    private readonly ConcurrentDictionary<string, Asset?> cache = new(StringComparer.Ordinal);

    private sealed record Asset(byte[] Data, string ContentType, string ETag);

    public WebAssets()
    {
        var output = Path.Combine(AppContext.BaseDirectory, "web", "lib");
        var source = typeof(WebAssets).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "AmarivoServerSourceDirectory")?.Value;
        libFolders = source is null ? [output] : [output, Path.Combine(source, "web", "lib")];
        jqueryFiles = source is null
            ? [Path.Combine(output, "jquery.min.js")]
            : [Path.Combine(output, "jquery.min.js"), Path.Combine(source, "node_modules", "jquery", "dist", "jquery.min.js")];
    }

    /// <summary>Where jQuery was found, or null (run scripts/setup, which installs the npm packages).</summary>
    public string? JQueryPath => jqueryFiles.FirstOrDefault(File.Exists);

    public async Task Serve(HttpContext ctx, string name)
    {
        var asset = cache.GetOrAdd(name, Load);
        if (asset is null)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        ctx.Response.Headers.ETag = asset.ETag;
        ctx.Response.Headers.CacheControl = "no-cache";
        if (ctx.Request.Headers.IfNoneMatch == asset.ETag)
        {
            ctx.Response.StatusCode = 304;
            return;
        }
        ctx.Response.ContentType = asset.ContentType;
        ctx.Response.ContentLength = asset.Data.Length;
        await ctx.Response.Body.WriteAsync(asset.Data, ctx.RequestAborted);
    }

    private Asset? Load(string name)
    {
        // Plain file names only: nothing from the request becomes a path outside the asset folders.
        if (name.Length is 0 or > 64 || !name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_') || name.StartsWith('.'))
            return null;
        if (!ContentTypes.TryGetValue(Path.GetExtension(name), out var type)) return null;
        var candidates = name == "jquery.min.js" ? jqueryFiles : libFolders.Select(f => Path.Combine(f, name));
        var file = candidates.FirstOrDefault(File.Exists);
        if (file is null) return null;
        var data = File.ReadAllBytes(file);
        return new Asset(data, type, "\"" + Convert.ToHexString(SHA256.HashData(data))[..16] + "\"");
    }
}
