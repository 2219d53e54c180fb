/*
 * Checks how components are found by a string ID. RequiredComponentsWithID keeps the entries on an
 * object, and RegistryBuilder fills them while a template is being built. Most tests then
 * instantiate a copy of the template, whose NeedsPart does its lookups in OnCreate, and compare
 * what it found with the copy's own children. RequiredIdCheck looks for the same gaps in templates
 * or in a live tree and returns their number. The captured log matters as much as the result,
 * because a missing entry is reported and a destroyed component is not.
 */
using Our.Content;
using Our.Engine;
using Our.Game.Core;

namespace Our.Tests.Core;

public sealed class Part : Component;

/// <summary>
/// A second type, so that an entry or tag can carry the right ID on a component that is not a Part.
/// </summary>
public sealed class OtherPart : Component;

/// <summary>Looks its part up by ID at creation, as the game's components do.</summary>
public sealed class NeedsPart : Component
{
    [RequiredComponentID(typeof(Part))] public string _PartID = "part";
    /// <summary>
    /// The tests never register an "optional" entry, yet the robot template passes its check with 0
    /// problems, so these marker arguments keep the gap from being counted.
    /// </summary>
    [RequiredComponentID(typeof(Part), false, true)] public string _OptionalID = "optional";
    public Part? Found;
    public List<Part> All = new();

    protected override void OnCreate()
    {
        // The lookup runs at creation, so the copy's registry has to hold its entries by then; a
        // missing one leaves Found null.
        Found = RequiredComponentsWithID.GetRegisteredComponent<Part>(this, _PartID);
        All = RequiredComponentsWithID.GetRegisteredComponents<Part>(this, _PartID);
    }
}

public sealed class RegistryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    [Fact]
    public void ACopiedTemplateFindsItsOwnRegisteredParts()
    {
        Resources.RegisterTemplate("robot", root =>
        {
            // NeedsPart is added before the registry has any entry. The empty error log checked at
            // the end shows that building the template reports no failed lookup.
            root.AddComponent<NeedsPart>();
            var a = Child(root, "a").AddComponent<Part>();
            var b = Child(root, "b", active: false).AddComponent<Part>();
            RegistryBuilder.For(root).Add("part", a, b);
        });
        var template = Resources.Load<SceneObject>("robot")!;
        var copy = SceneObject.Instantiate(template);
        var needs = copy.GetComponent<NeedsPart>()!;
        // The copy's entries must point at the copy's own children, not at those of the template.
        // The list keeps the order of registration and includes b, although its object is
        // inactive.
        Assert.Same(copy.Transform.Find("a")!.SceneObject.GetComponent<Part>(), needs.Found);
        Assert.Equal(2, needs.All.Count);
        Assert.Same(copy.Transform.Find("b")!.SceneObject.GetComponent<Part>(), needs.All[1]);
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Error));
        Assert.Equal(0, RequiredIdCheck.CheckTemplates(["robot"]));
    }

    [Fact]
    public void AMissingEntryLogsTheExactError_AtCreationAndInTheStartUpCheck()
    {
        Resources.RegisterTemplate("units/broken_robot", root => root.AddComponent<NeedsPart>());
        Assert.Equal(1, RequiredIdCheck.CheckTemplates(["units/broken_robot"]));
        // The message names the object by the last segment of the template path, "broken_robot",
        // without "units/".
        const string text = "RequiredComponentsWithID: Component with ID: part not found on object: broken_robot!";
        Assert.Equal(new[] { text }, _host.LogCapture.Texts(LogLevel.Error));

        // Emptying the log proves that creating the copy reports the gap by itself. OnCreate looks
        // the ID up twice, so the test asks only that the text is among the errors.
        _host.LogCapture.Clear();
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>("units/broken_robot")!);
        Assert.Null(copy.GetComponent<NeedsPart>()!.Found);
        Assert.Contains(text, _host.LogCapture.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(false, true)] // an empty mandatory entry is an error
    [InlineData(true, false)] // an empty non-mandatory one is not
    public void AnEmptyEntryIsAnErrorOnlyWhenMandatory(bool nonMandatory, bool expectError)
    {
        Resources.RegisterTemplate("t", root =>
        {
            root.AddComponent<NeedsPart>();
            // The entry exists but holds no components. Found is null in both cases; the flag
            // decides only whether that is logged and counted.
            RegistryBuilder.For(root).Add("part", typeof(Part), [], nonMandatory);
        });
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>("t")!);
        Assert.Null(copy.GetComponent<NeedsPart>()!.Found);
        Assert.Equal(expectError, _host.LogCapture.Contains(LogLevel.Error, "Component with ID: part not found on object: t!"));
        Assert.Equal(expectError ? 1 : 0, RequiredIdCheck.CheckTemplates(["t"]));
    }

    [Fact]
    public void OfTwoEntriesSharingAnIDTheFirstWins()
    {
        Resources.RegisterTemplate("shared", root =>
        {
            var other = Child(root, "other").AddComponent<OtherPart>();
            var part = Child(root, "part").AddComponent<Part>();
            // The two components differ in type, so the type of the result tells which entry was
            // used. The lookups below ask for plain Component, which both would satisfy.
            RegistryBuilder.For(root).Add("shared", other).Add("shared", part);
        });
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>("shared")!);
        var registry = copy.GetComponent<RequiredComponentsWithID>()!;
        Assert.Equal(2, registry.ComponentsWithID.Count);
        Assert.IsType<OtherPart>(registry.GetRegisteredComponent<Component>("shared"));
        Assert.IsType<OtherPart>(Assert.Single(registry.GetRegisteredComponents<Component>("shared")));
        Assert.Same(registry.ComponentsWithID[0], registry.FindStoredComponent("shared"));
        // IDs are compared whole: a prefix of a registered one finds nothing.
        Assert.Null(registry.FindStoredComponent("share"));
        Assert.True(registry.HasRegisteredComponents("shared"));
    }

    [Fact]
    public void ARegisteredComponentDestroyedSinceGivesNoneWithoutALog()
    {
        Resources.RegisterTemplate("lost", root =>
        {
            var a = Child(root, "a").AddComponent<Part>();
            var b = Child(root, "b").AddComponent<Part>();
            RegistryBuilder.For(root).Add("part", a, b);
        });
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>("lost")!);
        var registry = copy.GetComponent<RequiredComponentsWithID>()!;
        // The entry itself stays in the registry and only its first component is gone, which is
        // why no error is logged, unlike for an entry that is missing or empty.
        SceneObject.DestroyImmediate(copy.Transform.Find("a")!.SceneObject);

        Assert.Null(registry.GetRegisteredComponent<Part>("part")); // the first one is gone: none, not the second
        Assert.Same(copy.Transform.Find("b")!.SceneObject.GetComponent<Part>(), Assert.Single(registry.GetRegisteredComponents<Part>("part")));
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Error));
    }

    [Fact]
    public void RegisteringIsForAuthoringOnly_AndOneEntryPerTypeAndID()
    {
        SceneObject? built = null;
        Resources.RegisterTemplate("dups", root =>
        {
            built = root;
            var registry = root.AddComponent<RequiredComponentsWithID>();
            var p = root.AddComponent<Part>();
            // An entry is identified by type and ID together: the same pair is refused the second
            // time, while OtherPart may use "x" as well. A null component still makes an entry,
            // with an empty list.
            Assert.True(registry.RegisterComponent(p, typeof(Part), "x", false));
            Assert.False(registry.RegisterComponent(p, typeof(Part), "x", false));
            Assert.True(registry.RegisterComponent(null, typeof(OtherPart), "x", false));
        });
        var template = Resources.Load<SceneObject>("dups")!;
        Assert.Equal(2, template.GetComponent<RequiredComponentsWithID>()!.ComponentsWithID.Count);
        Assert.Empty(template.GetComponent<RequiredComponentsWithID>()!.ComponentsWithID[1].Components);

        // On an instantiated copy both registering and clearing leave the entries as they are, so
        // they have to be complete when the template is built.
        var live = SceneObject.Instantiate(template).GetComponent<RequiredComponentsWithID>()!;
        Assert.False(live.RegisterComponent(live.GetComponent<Part>(), typeof(Part), "y", false));
        live.ClearRegisteredComponents();
        Assert.Equal(2, live.ComponentsWithID.Count);
    }

    [Fact]
    public void TagSearchIsDepthFirstRootFirst_AndFindsInactiveObjects()
    {
        // The grandchild under the inactive "first" lies deeper than "second" but comes earlier in
        // depth-first order. The tags are set in the opposite order, so the results can follow
        // only the tree.
        var root = new SceneObject("root");
        var first = Child(root, "first", active: false);
        var grandchild = Child(first, "grandchild");
        var second = Child(root, "second");
        var deep = grandchild.AddComponent<Part>();
        var near = second.AddComponent<Part>();
        RegistryBuilder.Tag(near, "marker");
        RegistryBuilder.Tag(deep, "marker");
        RegistryBuilder.Tag(second.AddComponent<OtherPart>(), "other");

        Assert.Same(deep, GUIUtils.GetComponentWithID<Part>(root, "marker"));
        Assert.Equal(new[] { deep, near }, GUIUtils.GetComponentsWithID<Part>(root, "marker"));
        Assert.Null(GUIUtils.GetComponentWithID<Part>(root, "other")); // tagged, but not a Part
        // A tagged object without the wanted component gives a null element instead of being left
        // out, so callers must expect nulls in the list.
        Assert.Equal(new Part?[] { null }, GUIUtils.GetComponentsWithID<Part>(root, "other"));
        Assert.Null(GUIUtils.GetComponentWithID<Part>(root, "none"));

        // This registry has no entries and sits outside the tree; given a root, the lookup finds
        // the tags below that root. A miss is logged as a warning that names the root, not as an
        // error.
        var registry = new SceneObject("holder").AddComponent<RequiredComponentsWithID>();
        Assert.Same(deep, registry.GetRegisteredComponent<Part>("marker", root));
        Assert.Null(registry.GetRegisteredComponent<Part>("none", root));
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "RequiredComponentsWithID: Component with ID: none not found on object: root!"));
    }

    [Fact]
    public void BuilderRegistersMarkedIDsByObjectName()
    {
        Resources.RegisterTemplate("named", root =>
        {
            root.AddComponent<NeedsPart>();
            Child(root, "part").AddComponent<Part>();
            // The child's name equals the ID held in NeedsPart, so an entry is made for it, and
            // the returned count is 1.
            Assert.Equal(1, RegistryBuilder.For(root).AddMarkedByObjectName()); // "optional" finds nothing and is skipped
        });
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>("named")!);
        Assert.Same(copy.Transform.Find("part")!.SceneObject.GetComponent<Part>(), copy.GetComponent<NeedsPart>()!.Found);
        Assert.Equal(0, RequiredIdCheck.CheckTree(copy));
    }
}
