using Our.Game.Core;
using Our.Video;

namespace Our.Tests.Architecture;

/// <summary>
/// The game's folders form one order (docs/architecture.md): a type reaches only its own layer and those below it.
/// Each folder of src/Game is one namespace, Our.Game.&lt;Folder&gt;[.&lt;Sub&gt;], and its top folder is its layer.
/// </summary>
public class LayerTests
{
    /// <summary>From the bottom up; folders on one line are one layer and may use each other.</summary>
    public static readonly string[][] Layers =
    [
        ["Core"],
        ["Platform"],
        ["Model"],
        ["CloudSync"],
        ["Presentation"],
        ["UI"],
        ["Flow"],
        ["Battlefield", "Robots"],
        ["Screens"],
    ];

    /// <summary>The layer of a namespace of the game, -1 for one outside every layer.</summary>
    public static int LayerOf(string ns, string root = "Our.Game")
    {
        if (!ns.StartsWith(root + ".", StringComparison.Ordinal)) return -1;
        var top = ns[(root.Length + 1)..].Split('.')[0];
        return Array.FindIndex(Layers, l => l.Contains(top));
    }

    /// <summary>Every reference from a type to a layer above its own, as lines naming the type, member, file and target.</summary>
    public static List<string> Upward(LayerScan scan, string root = "Our.Game") =>
        scan.References
            .Where(r => LayerOf(r.FromNamespace, root) >= 0 && LayerOf(r.ToNamespace, root) > LayerOf(r.FromNamespace, root))
            .Select(r => $"{r} ({Layers[LayerOf(r.ToNamespace, root)][0]} is above {Layers[LayerOf(r.FromNamespace, root)][0]})")
            .Distinct().OrderBy(x => x, StringComparer.Ordinal).ToList();

    private static readonly Lazy<LayerScan> Game = new(() => new LayerScan(typeof(App).Assembly.Location));

    [Fact]
    public void No_type_of_the_game_reaches_a_layer_above_its_own()
    {
        var upward = Upward(Game.Value);
        Assert.True(upward.Count == 0, "upward references:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void Every_type_of_the_game_is_in_a_layer()
    {
        var outside = Game.Value.Types.Where(t => t.StartsWith("Our", StringComparison.Ordinal) || !t.Contains('.'))
            .Where(t => LayerOf(LayerScan.NamespaceOf(t)) < 0).ToList();
        Assert.True(outside.Count == 0, "types outside the layers (namespace Our.Game.<Folder>):\n" + string.Join("\n", outside));
    }

    [Theory]
    [InlineData("Our.Game", "Our.Video")]
    [InlineData("Our.Game", "Our.Content")]
    [InlineData("Our.Video", "Our.Content")]
    public void An_assembly_does_not_reference_one_built_on_it(string assembly, string above)
    {
        var a = assembly == "Our.Game" ? typeof(App).Assembly : typeof(VRVideoPlayerControllerBase).Assembly;
        Assert.DoesNotContain(a.GetReferencedAssemblies(), r => r.Name == above);
    }

    /// <summary>Each folder one namespace after its path (a file of several namespaces keeps them inside it), folder names PascalCase.</summary>
    [Theory]
    [InlineData("src/Game", "Our.Game")]
    [InlineData("src/Video", "Our.Video")]
    [InlineData("tests/Game.Tests", "Our.Tests")]
    public void Each_folder_is_one_namespace_named_after_it(string folder, string rootNamespace)
    {
        var root = Path.Combine(RepositoryRoot(), folder);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            var dirs = rel.Split('/')[..^1];
            var expected = string.Concat(dirs.Select(d => "." + d)).Insert(0, rootNamespace);
            var lines = File.ReadLines(file).Select(l => l.Trim()).Where(l => l.StartsWith("namespace ", StringComparison.Ordinal)).ToList();
            var declared = lines.Select(l => l["namespace ".Length..].TrimEnd(';', ' ', '{')).ToList();
            // a file of assembly attributes only declares no namespace
            if (lines.Count == 0 && !File.ReadLines(file).Any(l => TypeDeclaration.IsMatch(l))) continue;
            var fits = lines.Count == 1 && lines[0].EndsWith(';')
                ? declared[0] == expected
                : declared.Count > 0 && declared.All(d => d == expected || d.StartsWith(expected + ".", StringComparison.Ordinal));
            if (!fits) wrong.Add($"{folder}/{rel}: namespace {(declared.Count == 0 ? "(none)" : string.Join(", ", declared))}, expected {expected}");
            foreach (var d in dirs.Where(d => !char.IsUpper(d[0]))) wrong.Add($"{folder}/{rel}: folder '{d}' is not PascalCase");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
    }

    /// <summary>tests/Game.Tests is laid out as the code it tests: every folder is one of src/Game's (or the video's, the authoring tools').</summary>
    [Fact]
    public void Test_folders_mirror_the_source_folders()
    {
        var repo = RepositoryRoot();
        var tests = Path.Combine(repo, "tests/Game.Tests");
        var sources = new Dictionary<string, string> { ["Video"] = "src/Video", ["Authoring"] = "src/Content/Authoring", ["Architecture"] = "src/Game" };
        var strays = Directory.EnumerateDirectories(tests, "*", SearchOption.AllDirectories)
            .Select(d => Path.GetRelativePath(tests, d).Replace('\\', '/'))
            .Where(d => !d.StartsWith("bin", StringComparison.Ordinal) && !d.StartsWith("obj", StringComparison.Ordinal))
            .Where(d =>
            {
                var top = d.Split('/')[0];
                var source = sources.TryGetValue(top, out var s) ? Path.Combine(repo, s, string.Join('/', d.Split('/')[1..])) : Path.Combine(repo, "src/Game", d);
                return !Directory.Exists(source);
            }).ToList();
        Assert.True(strays.Count == 0, "test folders with no source folder of that name:\n" + string.Join("\n", strays));
    }

    private static readonly System.Text.RegularExpressions.Regex TypeDeclaration =
        new(@"\b(class|struct|interface|enum|record|delegate)\s+\w", System.Text.RegularExpressions.RegexOptions.Compiled);

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Our.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Our.sln not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The scan on a small fixture of this assembly laid out as two layers, the lower reaching the upper.</summary>
public class LayerScanTests
{
    private static readonly Lazy<List<string>> Upward = new(() =>
        LayerTests.Upward(new LayerScan(typeof(LayerScanTests).Assembly.Location), "Our.Tests.Architecture.Fixture"));

    [Theory]
    [InlineData("ByField._screen")]
    [InlineData("ByBase.(declaration)")]
    [InlineData("ByBody.Open")]
    [InlineData("ByLambda.<Later>")]
    [InlineData("ByGenericArgument.Screens")]
    public void A_reference_to_an_upper_layer_is_found_and_named(string from)
    {
        Assert.Contains(Upward.Value, u => u.StartsWith("Our.Tests.Architecture.Fixture.Core." + from, StringComparison.Ordinal)
            && u.Contains("LayerFixture.cs) -> Our.Tests.Architecture.Fixture.Screens.Upper (Screens is above Core)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reference_downwards_or_within_a_layer_is_not()
    {
        Assert.DoesNotContain(Upward.Value, u => u.Contains("Fixture.Screens.", StringComparison.Ordinal) && u.IndexOf("Fixture.Screens.", StringComparison.Ordinal) < u.IndexOf("->", StringComparison.Ordinal));
        Assert.DoesNotContain(Upward.Value, u => u.Contains("Fixture.Core.Plain", StringComparison.Ordinal));
    }
}

