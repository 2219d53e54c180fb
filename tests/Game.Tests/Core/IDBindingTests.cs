/*
 * Checks that a string ID marked with RequiredComponentID fills the field named by its Bind when
 * the component is created. The GearBox classes are fixtures that record what was bound when their
 * creation hooks ran. Build registers a template with a box and a component registry and returns
 * an instance of it, so the tests mostly look at copies. The results are read from the bound
 * fields and from the captured errors, whose text includes the object name given to Build.
 */
using Our.Content;
using Our.Engine;
using Our.Game.Core;

namespace Our.Tests.Core;

public sealed class Gear : Component;

/// <summary>ID settings paired with fields, as the game's screens and parts have them; it never binds them itself.</summary>
public class GearBox : Component
{
    /// <summary>
    /// The string is the ID looked up in the registry; Bind names the field that receives the
    /// component found.
    /// </summary>
    [RequiredComponentID(typeof(Gear), Bind = nameof(_Main))] public string _MainID = "main";
    /// <summary>
    /// Left out of copying, so that a copy does not start with the original's gear and has to bind
    /// its own.
    /// </summary>
    [NonCopied] public Gear? _Main;
    [RequiredComponentID(typeof(Gear), Bind = nameof(_All))] public string _AllID = "all";
    /// <summary>
    /// A list field takes each component registered under the ID. It starts empty, not null, and
    /// stays so when the ID is missing.
    /// </summary>
    [NonCopied] public List<Gear> _All = new();
    [RequiredComponentID(typeof(Gear), false, true, Bind = nameof(_Spare))] public string _SpareID = "spare";
    [NonCopied] public Gear? _Spare;

    /// <summary>What the creation hooks saw: each class's own hook notes whether its own and the other level's
    /// fields were bound when it ran.</summary>
    [NonCopied] public List<string> _SeenAtCreation = new();

    protected override void OnCreate() => _SeenAtCreation.Add("base:" + Seen());

    /// <summary>
    /// Virtual, so the base hook also reports the subclass's field: a fully bound GearBoxWithBrake
    /// reads True/2/True from either level.
    /// </summary>
    protected virtual string Seen() => (_Main is not null) + "/" + _All.Count;

    /// <summary>Used before the engine created it, as a setter on an inactive copy is.</summary>
    public void UseBeforeCreation() => RunCreationSteps();
}

/// <summary>A subclass with a setting of its own on top of the base's.</summary>
public sealed class GearBoxWithBrake : GearBox
{
    [RequiredComponentID(typeof(Gear), Bind = nameof(_Brake))] public string _BrakeID = "brake";
    [NonCopied] public Gear? _Brake;

    protected override void OnCreate()
    {
        // Noted before the base call, which fixes the order of the entries: sub first, then base.
        _SeenAtCreation.Add("sub:" + Seen());
        base.OnCreate();
    }

    protected override string Seen() => base.Seen() + "/" + (_Brake is not null);
}

/// <summary>Stands in for a class whose objects may be built in code with no registry at all.</summary>
[OptionalIDRegistry]
public sealed class BareGearBox : Component
{
    /// <summary>
    /// The same setting as in GearBox; what differs is the attribute on the class, so the
    /// no-registry test compares just that.
    /// </summary>
    [RequiredComponentID(typeof(Gear), Bind = nameof(_Main))] public string _MainID = "main";
    [NonCopied] public Gear? _Main;
}

public sealed class IDBindingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Gear Gear(SceneObject root, string name)
    {
        var o = new SceneObject(name);
        // Parenting under the root makes the gear part of the template, so each copy gets its own,
        // found by name through Transform.Find.
        o.Transform.SetParent(root.Transform, false);
        return o.AddComponent<Gear>();
    }

    /// <summary>
    /// The template name is also the object name that appears in the registry errors. With active
    /// false the copy stays uncreated until a test activates it or uses it early.
    /// </summary>
    private static SceneObject Build<T>(string name, Action<SceneObject, RegistryBuilder> register, bool active = true) where T : GearBox, new()
    {
        Resources.RegisterTemplate(name, root =>
        {
            root.AddComponent<T>();
            register(root, RegistryBuilder.For(root));
            // Comes last, after the gears and their registry entries are in place.
            root.SetActive(active);
        });
        return SceneObject.Instantiate(Resources.Load<SceneObject>(name)!);
    }

    private static void FullRegistry(SceneObject root, RegistryBuilder r)
    {
        var main = Gear(root, "main");
        // The main gear is registered under two IDs, so the list bound to all holds two gears. The
        // optional spare has no component and must cause no error.
        r.Add("main", main).Add("all", main, Gear(root, "second")).AddOptional<Gear>("spare").Add("brake", Gear(root, "brake"));
    }

    /// <summary>
    /// The expected order is the base class's settings as declared, then the subclass's. The spare
    /// is absent because the registry lists it as optional.
    /// </summary>
    private static readonly string[] MissingMainAllBrake =
    [
        "RequiredComponentsWithID: Component with ID: main not found on object: bare_box!",
        "RequiredComponentsWithID: Component with ID: all not found on object: bare_box!",
        "RequiredComponentsWithID: Component with ID: brake not found on object: bare_box!",
    ];

    [Fact]
    public void Every_bound_setting_receives_its_component_or_all_of_them_for_a_list()
    {
        var copy = Build<GearBox>("box", (root, r) =>
        {
            var main = Gear(root, "main");
            r.Add("main", main).Add("all", main, Gear(root, "second")).AddOptional("spare", Gear(root, "spare"));
        });
        var box = copy.GetComponent<GearBox>()!;
        // Looked up through the copy's own children, so a reference to the template's gear would
        // fail here.
        Assert.Same(copy.Transform.Find("main")!.SceneObject.GetComponent<Gear>(), box._Main);
        Assert.Equal(["main", "second"], box._All.Select(g => g.SceneObject.Name));
        Assert.Same(copy.Transform.Find("spare")!.SceneObject.GetComponent<Gear>(), box._Spare);
        Assert.Empty(_host.LogCapture.Lines);
    }

    [Fact]
    public void Both_levels_are_bound_before_either_creation_hook_runs()
    {
        var box = Build<GearBoxWithBrake>("braked_box", FullRegistry).GetComponent<GearBoxWithBrake>()!;
        // The subclass hook runs first and already sees both levels bound, so binding cannot be a
        // part of each class's own hook.
        Assert.Equal(["sub:True/2/True", "base:True/2/True"], box._SeenAtCreation);
        Assert.Equal("brake", box._Brake!.SceneObject.Name);
        Assert.Empty(_host.LogCapture.Lines);
    }

    [Fact]
    public void A_copy_of_a_live_object_binds_again_to_its_own_components()
    {
        var original = Build<GearBoxWithBrake>("braked_box", FullRegistry);
        // Copies an object that is already bound, where a stale reference to the original's gears
        // would show.
        var copy = SceneObject.Instantiate(original).GetComponent<GearBoxWithBrake>()!;
        Assert.Same(copy.SceneObject.Transform.Find("brake")!.SceneObject.GetComponent<Gear>(), copy._Brake);
        Assert.NotSame(original.GetComponent<GearBoxWithBrake>()!._Main, copy._Main);
        // Two entries and not four: the notes of the original are not carried into the copy.
        Assert.Equal(["sub:True/2/True", "base:True/2/True"], copy._SeenAtCreation);
    }

    [Fact]
    public void A_missing_id_logs_the_registry_error_once_base_first_in_declaration_order_and_an_optional_one_stays_quiet()
    {
        var copy = Build<GearBoxWithBrake>("bare_box", (_, r) => r.AddOptional<Gear>("spare"));
        var box = copy.GetComponent<GearBoxWithBrake>()!;
        Assert.Null(box._Main);
        Assert.Empty(box._All);
        Assert.Null(box._Spare);
        Assert.Null(box._Brake);
        Assert.Equal(MissingMainAllBrake, _host.LogCapture.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_component_used_before_its_creation_binds_then_and_not_again_when_created()
    {
        var copy = Build<GearBoxWithBrake>("bare_box", (_, r) => r.AddOptional<Gear>("spare"), active: false);
        var box = copy.GetComponent<GearBoxWithBrake>()!;
        // The copy is inactive, so no creation hook has run yet.
        Assert.Empty(box._SeenAtCreation);
        box.UseBeforeCreation();
        // The early use has tried to bind and logged each missing ID once.
        Assert.Equal(MissingMainAllBrake, _host.LogCapture.Texts(LogLevel.Error));
        copy.SetActive(true);
        // One entry for each class level after both the early use and the activation, so neither
        // hook ran twice. The unchanged errors below show the same for binding.
        Assert.Equal(2, box._SeenAtCreation.Count);
        Assert.Equal(MissingMainAllBrake, _host.LogCapture.Texts(LogLevel.Error));
    }

    [Fact]
    public void Without_a_registry_a_marked_class_stays_unbound_and_quiet_while_others_log_each_id()
    {
        var bare = new SceneObject("bare_box").AddComponent<BareGearBox>();
        Assert.Null(bare._Main);
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Error));
        new SceneObject("bare_box").AddComponent<GearBoxWithBrake>();
        // Splitting the message at spaces leaves the ID as the fifth word, index 4. The spare is
        // reported here too, as there is no registry to list it as optional.
        Assert.Equal(["main", "all", "spare", "brake"], _host.LogCapture.Texts(LogLevel.Error).Select(t => t.Split(' ')[4]));
    }

    [Fact]
    public void The_ids_edited_on_a_copy_are_the_ones_resolved()
    {
        var copy = Build<GearBox>("renamed", (root, r) => r.Add("main", Gear(root, "a")).Add("other", Gear(root, "b")).Add<Gear>("all").AddOptional<Gear>("spare"));
        var template = Resources.Load<SceneObject>("renamed")!;
        // Edited after the first copy was made. The next copy takes the new ID and resolves it to
        // gear b, while the earlier copy keeps gear a.
        template.GetComponent<GearBox>()!._MainID = "other";
        var edited = SceneObject.Instantiate(template).GetComponent<GearBox>()!;
        Assert.Equal("b", edited._Main!.SceneObject.Name);
        Assert.Equal("a", copy.GetComponent<GearBox>()!._Main!.SceneObject.Name);
    }
}
