using System.Text.RegularExpressions;

namespace ClientCore.Tests.Architecture;

/// <summary>
/// The framework's layers are namespaces, lowest first. A file may name its own layer and the ones below;
/// the few upward edges the design imposes are allowed from the files listed here, each to one layer only.
/// </summary>
public class LayerEdgeTests
{
    // Peers share a rank: the interface areas call each other (slot storage through the plugin bridge).
    private static readonly (string Namespace, int Rank)[] Layers =
    [
        ("Orvane.Framework", 0),
        ("Orvane.Config", 1),
        ("Orvane.Initializer", 1),
        ("Orvane.Entity", 2),
        ("Orvane.Interface", 3),
        ("Orvane.UseCase", 4),
        ("Orvane.Presentation", 5),
    ];

    /// <summary>File (below src/ClientCore) → the upper layers it may name, and why.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        // The transport: token renewal through the user-access use case, the page's user agent on requests,
        // the error screen and the maintenance page through the dispatcher's entry points.
        ["Interface/GameApi/API.cs"] = ["Orvane.UseCase"],
        ["Interface/GameApi/API.Account.cs"] = ["Orvane.UseCase"],
        ["Interface/GameApi/API.Features.cs"] = ["Orvane.UseCase", "Orvane.Presentation"],
        ["Interface/GameApi/APIRequestBuilder.cs"] = ["Orvane.UseCase", "Orvane.Presentation"],
        ["Interface/GameApi/APIRequester.cs"] = ["Orvane.Presentation"],
        // The repositories' server exchanges show their errors.
        ["Interface/Repository/UserAuthRepository.Server.cs"] = ["Orvane.Presentation"],
        ["Interface/Repository/UserAccountRepository.Server.cs"] = ["Orvane.Presentation"],
        // Crash reports and push tokens carry the signed-in user.
        ["Interface/External/CloudSdk/CrashReportManager.cs"] = ["Orvane.UseCase"],
        ["Interface/External/CloudSdk/PushMessagingManager.cs"] = ["Orvane.UseCase"],
    };

    private static readonly Regex NamespaceLine = new(@"^namespace\s+([\w.]+)", RegexOptions.Multiline);
    // Full names, and names relative to the Orvane namespace that every file sits in (Presentation.Contents.X).
    private static readonly Regex Reference = new(@"(?<![\w.])(?:Orvane(?:\.\w+)+|(?:Framework|Config|Initializer|Entity|Interface|UseCase|Presentation)(?:\.\w+)+)");

    internal static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Amarivo.slnx"))) return Path.Combine(dir.FullName, "src", "ClientCore");
        }
        throw new DirectoryNotFoundException("No Amarivo.slnx above " + AppContext.BaseDirectory);
    }

    private static string Full(string name) => name.StartsWith("Orvane.", StringComparison.Ordinal) ? name : "Orvane." + name;

    private static (string Namespace, int Rank)? LayerOf(string name) =>
        Layers.Where(l => name == l.Namespace || name.StartsWith(l.Namespace + ".", StringComparison.Ordinal))
            .Select(l => ((string, int)?)l).FirstOrDefault();

    /// <summary>Every reference from a file to a layer above its own that the list does not allow, as "file → layer".</summary>
    internal static List<string> UpwardEdges(string root)
    {
        var found = new List<string>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var file = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (file.StartsWith("obj/", StringComparison.Ordinal) || file.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var text = File.ReadAllText(path);
            var ns = NamespaceLine.Match(text);
            var own = ns.Success ? LayerOf(ns.Groups[1].Value) : null;
            if (own == null) continue;
            var allowed = Allowed.GetValueOrDefault(file, []);
            var upper = Reference.Matches(text).Select(m => LayerOf(Full(m.Value))).OfType<(string Namespace, int Rank)>()
                .Where(l => l.Rank > own.Value.Rank && !allowed.Contains(l.Namespace))
                .Select(l => file + " → " + l.Namespace).Distinct();
            found.AddRange(upper);
        }
        return found;
    }

    [Fact]
    public void UpwardReferencesComeOnlyFromTheListedFiles() => Assert.Empty(UpwardEdges(SourceRoot()));

    [Fact]
    public void EveryListedFileStillExistsAndStillNeedsItsEdge()
    {
        var root = SourceRoot();
        foreach (var (file, layers) in Allowed)
        {
            var text = File.ReadAllText(Path.Combine(root, file));
            foreach (var layer in layers) Assert.True(Reference.Matches(text).Any(m => LayerOf(Full(m.Value))?.Namespace == layer), file + " no longer names " + layer);
        }
    }

    [Fact]
    public void TheFrameworkNamesOnlyTheEngineOfTheOtherProjects()
    {
        var names = typeof(Orvane.Framework.Utils.UriProcessor).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.Contains("Vexa", names);
        Assert.DoesNotContain(names, n => n.StartsWith("PetalisClient", StringComparison.Ordinal) || n.StartsWith("Vexa.Desktop", StringComparison.Ordinal)
            || n.StartsWith("Amarivo", StringComparison.Ordinal));
    }
}
