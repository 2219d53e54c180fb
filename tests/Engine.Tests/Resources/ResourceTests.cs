/*
 * Checks how assets are found, built and cached by path through the static Resources class. xUnit
 * makes a new instance per test, so the constructor starts a new headless host with its own data
 * folder and Dispose shuts it down afterwards. A test writes JSON files or registers a builder
 * first, then loads by the same path and compares instances, counters and captured log lines.
 */
using Our.Engine;

namespace Our.Tests.Assets;

public sealed class ResourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _data;

    public ResourceTests()
    {
        _data = Path.Combine(_host.DataFolder, "data");
        // File.WriteAllText does not create folders, so Arenas has to exist before a test writes
        // into it.
        Directory.CreateDirectory(Path.Combine(_data, "Arenas"));
        _host.Runtime.Resources.AddDataFolder(_data);
    }

    public void Dispose() => _host.Dispose();

    public enum EKind { Wheels, Tracks, Hover }

    /// <summary>
    /// The JSON keys must match these field names exactly, underscore included, so renaming a field
    /// means changing the JSON in the tests too.
    /// </summary>
    public sealed class ArenaAsset : DataAsset
    {
        public string _Name = "";
        public int _Index;
        public float _TargetTimeSeconds;
        public EKind _Kind;
        public List<string> _Maps = new();
        public AnimationCurve _Curve = new();
        public ArenaAsset? _Next;
        /// <summary>
        /// Raised only by OnLoaded, so it shows how often the hook ran on an instance or on the one
        /// it was copied from.
        /// </summary>
        public int Loaded;

        protected override void OnLoaded() => Loaded++;
    }

    /// <summary>
    /// The path has no extension and is relative to the data folder, so the same string serves as
    /// the key for Resources.Load.
    /// </summary>
    private void Write(string path, string json) => File.WriteAllText(Path.Combine(_data, path + ".json"), json);

    [Fact]
    public void DataAssetReadsFieldsByNameAndReferencesByPath()
    {
        Write("Arenas/one", """
            { "_Name": "One", "_Index": 1, "_TargetTimeSeconds": 90.5, "_Kind": "Hover", "_Maps": ["map_a", "map_b"],
              "_Curve": { "keys": [ { "time": 0, "value": 0, "inTangent": 1, "outTangent": 1 },
                                    { "time": 1, "value": 1, "inTangent": 1, "outTangent": 1 } ] },
              "_Next": "Arenas/two" }
            """);
        // The enum is given as a number here and as a name in the first file; 1 must come out as
        // Tracks.
        Write("Arenas/two", """{ "_Name": "Two", "_Kind": 1, "_Next": null }""");

        var one = Resources.Load<ArenaAsset>("Arenas/one")!;
        Assert.Equal("One", one._Name);
        Assert.Equal(90.5f, one._TargetTimeSeconds);
        Assert.Equal(EKind.Hover, one._Kind);
        Assert.Equal(["map_a", "map_b"], one._Maps);
        // Both keys have slope 1, so the curve is the straight line from (0, 0) to (1, 1) and
        // gives 0.5 at 0.5.
        Assert.Equal(0.5f, one._Curve.Evaluate(0.5f), 4);
        Assert.Equal("Arenas/one", one.ResourcePath);
        Assert.Equal(1, one.Loaded);
        // The reference goes through the same cache as a direct load, so both give one instance.
        Assert.Same(Resources.Load<ArenaAsset>("Arenas/two"), one._Next);
        Assert.Equal(EKind.Tracks, one._Next!._Kind);
        Assert.Same(one, Resources.Load<ArenaAsset>("Arenas/one")); // cached
    }

    [Fact]
    public void BrokenOrMissingAssetsGiveNullAndALogLine()
    {
        // A value of the wrong type makes the whole load fail with an error, while an unknown key
        // costs only a warning and the asset still loads.
        Write("Arenas/bad", "{ \"_Index\": \"not a number\" }");
        Write("Arenas/unknown", "{ \"_Nope\": 1 }");
        Assert.Null(Resources.Load<ArenaAsset>("Arenas/bad"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "Arenas/bad"));
        Assert.Null(Resources.Load<ArenaAsset>("Arenas/none"));
        Assert.NotNull(Resources.Load<ArenaAsset>("Arenas/unknown"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "_Nope"));
    }

    [Fact]
    public void DeepCopyIsIndependentButSharesReferencedAssets()
    {
        Write("Arenas/one", """{ "_Maps": ["a"], "_Next": "Arenas/two" }""");
        Write("Arenas/two", "{}");
        var one = Resources.Load<ArenaAsset>("Arenas/one")!;
        var copy = one.DeepCopy<ArenaAsset>();
        copy._Maps.Add("b");
        Assert.Equal(["a"], one._Maps);
        Assert.Same(one._Next, copy._Next);
        // The copy takes over the count of 1 from the loaded asset, and OnLoaded then runs on the
        // copy and makes it 2.
        Assert.Equal(2, copy.Loaded);
    }

    private sealed class Marker : Component
    {
        public int Value;
    }

    [Fact]
    public void TemplatesAreBuiltOnceUncreatedAndLoadableByComponent()
    {
        var builds = 0;
        // The builder fills a root made by Resources. It counts its runs, so a second load that
        // rebuilt the template would show up as builds being 2.
        Resources.RegisterTemplate("Objects/Game/thing", root =>
        {
            builds++;
            root.AddComponent<Marker>().Value = 4;
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform);
        });
        var template = Resources.Load<SceneObject>("Objects/Game/thing")!;
        Assert.Same(template, Resources.Load<SceneObject>("Objects/Game/thing"));
        Assert.Equal(1, builds);
        // A template stays out of the running scene: it is inactive and Find does not see it, so
        // only its instances take part in the game.
        Assert.False(template.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("thing"));
        var marker = Resources.Load<Marker>("Objects/Game/thing")!;
        // Instantiating a component copies the whole object it sits on, which is why the child is
        // found under the copy as well.
        var copy = SceneObject.Instantiate(marker);
        Assert.Equal(4, copy.Value);
        Assert.True(copy.IsLive);
        Assert.NotNull(copy.Transform.Find("child"));
    }

    [Fact]
    public void RegisteredFactoriesAreMadeOnFirstLoad()
    {
        var made = 0;
        Resources.Register("Sprites/dot", () =>
        {
            made++;
            return new Our.Engine.Rendering.Sprite(Our.Engine.Rendering.Texture.Solid(2, 2, Color.White));
        });
        // Registering only stores the factory; the first Load runs it and stamps the path on the
        // result.
        Assert.Equal(0, made);
        var sprite = Resources.Load<Our.Engine.Rendering.Sprite>("Sprites/dot")!;
        Assert.Equal("Sprites/dot", sprite.ResourcePath);
        Assert.Same(sprite, Resources.Load<Our.Engine.Rendering.Sprite>("Sprites/dot"));
        Assert.Equal(1, made);
        Assert.Null(Resources.Load<Our.Engine.Rendering.Texture>("Sprites/dot")); // wrong type
    }
}
