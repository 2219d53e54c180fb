/*
 * Checks how RequiredComponentsWithID.BindIDs fills the fields named by Bind with the components
 * registered under each ID. Build registers a template that holds a box and its registry, then
 * instantiates it; the copy's OnCreate does the binding, and the test reads the fields and the
 * host's log. The host is created before each test and disposed after it.
 */
using Our.Content;
using Our.Engine;

namespace Our.Tests.Core;

/// <summary>
/// Carries no state, so the tests tell gears apart by reference or by the name of their object.
/// </summary>
public sealed class Gear : Component;

/// <summary>Binds its ID settings by the one call, as the game's screens and parts do.</summary>
public class GearBox : Component
{
    [RequiredComponentID(typeof(Gear), Bind = nameof(_Main))] public string _MainID = "main";
    [NonCopied] public Gear? _Main;
    /// <summary>
    /// The bound field is a list, so it receives all components under the ID and not a single one.
    /// </summary>
    [RequiredComponentID(typeof(Gear), Bind = nameof(_All))] public string _AllID = "all";
    [NonCopied] public List<Gear> _All = new();
    /// <summary>
    /// With these flags a missing ID leaves the field null and logs nothing, unlike the two
    /// settings above.
    /// </summary>
    [RequiredComponentID(typeof(Gear), false, true, Bind = nameof(_Spare))] public string _SpareID = "spare";
    [NonCopied] public Gear? _Spare;

    protected override void OnCreate() => RequiredComponentsWithID.BindIDs(this);
}

/// <summary>A subclass binding its own setting after the base bound its own.</summary>
public sealed class GearBoxWithBrake : GearBox
{
    [RequiredComponentID(typeof(Gear), Bind = nameof(_Brake))] public string _BrakeID = "brake";
    [NonCopied] public Gear? _Brake;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Passes the same object as the base's call did, yet the errors for main and all are
        // expected just once, so this second call may add only the brake.
        RequiredComponentsWithID.BindIDs(this);
    }
}

public sealed class IDBindingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object's name matters: tests use it to find the gear again under the copy.
    /// </summary>
    private static Gear Gear(SceneObject root, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, false);
        return o.AddComponent<Gear>();
    }

    /// <summary>
    /// The box is added before the registry is filled, so register receives a root that already has
    /// its settings.
    /// </summary>
    private static SceneObject Build<T>(string name, Action<SceneObject, RegistryBuilder> register) where T : GearBox, new()
    {
        Resources.RegisterTemplate(name, root =>
        {
            root.AddComponent<T>();
            register(root, RegistryBuilder.For(root));
        });
        return SceneObject.Instantiate(Resources.Load<SceneObject>(name)!);
    }

    [Fact]
    public void Every_bound_setting_receives_its_component_or_all_of_them_for_a_list()
    {
        // The same gear stands under two IDs, so it must arrive both in the single field and as
        // the first entry of the list.
        var copy = Build<GearBox>("box", (root, r) =>
        {
            var main = Gear(root, "main");
            r.Add("main", main).Add("all", main, Gear(root, "second")).AddOptional("spare", Gear(root, "spare"));
        });
        var box = copy.GetComponent<GearBox>()!;
        // Compares with the copy's own child, which shows that the binding points into the copy
        // and not back at the template.
        Assert.Same(copy.Transform.Find("main")!.SceneObject.GetComponent<Gear>(), box._Main);
        Assert.Equal(["main", "second"], box._All.Select(g => g.SceneObject.Name));
        Assert.Same(copy.Transform.Find("spare")!.SceneObject.GetComponent<Gear>(), box._Spare);
        Assert.Empty(_host.LogCapture.Lines);
    }

    [Fact]
    public void A_missing_id_logs_the_registry_error_once_in_declaration_order_and_an_optional_one_stays_quiet()
    {
        // Only spare is known to the registry, and without a component; main, all and brake are
        // missing altogether.
        var copy = Build<GearBoxWithBrake>("bare_box", (_, r) => r.AddOptional<Gear>("spare"));
        var box = copy.GetComponent<GearBoxWithBrake>()!;
        Assert.Null(box._Main);
        Assert.Empty(box._All);
        Assert.Null(box._Spare);
        Assert.Null(box._Brake);
        // The base's settings come first and the subclass's brake last; spare must not appear.
        Assert.Equal(
        [
            "RequiredComponentsWithID: Component with ID: main not found on object: bare_box!",
            "RequiredComponentsWithID: Component with ID: all not found on object: bare_box!",
            "RequiredComponentsWithID: Component with ID: brake not found on object: bare_box!",
        ], _host.LogCapture.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_ids_edited_on_a_copy_are_the_ones_resolved()
    {
        // The first copy is made while the ID is still main, so it binds gear a. The all and spare
        // entries are registered empty, as only main matters here.
        var copy = Build<GearBox>("renamed", (root, r) => r.Add("main", Gear(root, "a")).Add("other", Gear(root, "b")).Add<Gear>("all").AddOptional<Gear>("spare"));
        var template = Resources.Load<SceneObject>("renamed")!;
        // Changes the template, so only copies made afterwards look up other and get gear b; the
        // earlier copy must keep a.
        template.GetComponent<GearBox>()!._MainID = "other";
        var edited = SceneObject.Instantiate(template).GetComponent<GearBox>()!;
        Assert.Equal("b", edited._Main!.SceneObject.Name);
        Assert.Equal("a", copy.GetComponent<GearBox>()!._Main!.SceneObject.Name);
    }
}
