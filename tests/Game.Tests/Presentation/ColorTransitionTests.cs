/*
 * Checks the transitions that drive alpha, colour, scale and material parameters from one moving
 * position. The pattern is the same throughout: build an object, attach a transition with shared
 * test data, call StartTransition(from, to) and step the host. StartTransition already applies the
 * first step, and with the default data each step moves the position by 0.25, so a full 0 to 1 run
 * needs the call plus three steps. The expected values below all follow from that count.
 * FadeOnGroup and MaterialRig build the two setups that several tests share.
 */
using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Presentation;
using static Our.Fixtures.PresentationRig;
using Our.Fixtures;

namespace Our.Tests.Presentation;

public class ColorTransitionTests : IDisposable
{
    private readonly HeadlessHost _host = QuarterSecondHost();

    /// <summary>
    /// Runs one frame before each test body, so transitions start on a host that has already
    /// ticked.
    /// </summary>
    public ColorTransitionTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Both keys carry the same value, so the curve yields it at any position and the result does
    /// not depend on how far the transition has moved.
    /// </summary>
    private static TransitionsDataBase Constant(float value) => Data(curve: Linear((0f, value), (1f, value)));

    /// <summary>
    /// Builds a canvas group with the given input flags and a fade on the same object. The object
    /// is inactive while the flags are set, so they are in place before the transition is added and
    /// can be taken as the authored state. The optional setup goes to MakeTransition to adjust the
    /// component's fields.
    /// </summary>
    private static (CanvasGroup Group, CanvasGroupUITransition Fx) FadeOnGroup(bool interactable, bool blocks, Action<CanvasGroupUITransition>? setup = null)
    {
        var go = new SceneObject("panel");
        go.SetActive(false);
        var group = go.AddComponent<CanvasGroup>();
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;
        var fx = MakeTransition(Data(), setup, go);
        return (group, fx);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)] // authored non-interactable stays so when input comes back
    public void Group_stops_taking_input_below_a_quarter_alpha_and_gets_its_authored_flags_back(bool interactable, bool blocks)
    {
        // With this switched off, the fade takes over the group's input flags; the test further
        // down that leaves it alone sees them untouched.
        var (group, fx) = FadeOnGroup(interactable, blocks, t => t._InteractableWhenHidden = false);
        var seen = new List<(float Alpha, bool Interactable, bool Blocks)>();
        fx.OnTransitionFinished += _ => { };

        fx.StartTransition(1f, 0f);
        // Recorded before any host step, which captures the 0.75 that StartTransition itself
        // produces.
        seen.Add((group.Alpha, group.Interactable, group.BlocksRaycasts));
        for (var i = 0; i < 3; i++)
        {
            _host.Step();
            seen.Add((group.Alpha, group.Interactable, group.BlocksRaycasts));
        }
        // The limit is exclusive: at exactly 0.25 the group still has its authored flags, and only
        // the next step, at 0, turns both off.
        Assert.Equal(new[]
        {
            (0.75f, interactable, blocks),
            (0.5f, interactable, blocks),
            (0.25f, interactable, blocks),
            (0f, false, false),
        }, seen);

        // Starting from 0.1 passes the limit within the call itself, so the flags must be back
        // without a host step. The altered mark must be cleared too, or the next fade would not
        // begin from a clean state.
        fx.StartTransition(0.1f, 1f); // 0.35 after the immediate step
        Assert.Equal((interactable, blocks), (group.Interactable, group.BlocksRaycasts));
        Assert.False(fx._InteractabilityAltered);
    }

    [Theory]
    [InlineData(0f, true)] // a panel authored hidden (alpha 0, input off) takes input once it fades in
    [InlineData(1f, false)] // a shown panel authored without input keeps it off
    public void Group_authored_hidden_without_input_takes_input_once_shown(float authoredAlpha, bool inputWhenShown)
    {
        var go = new SceneObject("panel");
        // Alpha and flags are set while the object is inactive, so the transition sees them as
        // authored when it is activated. Alpha 0 with input off counts as hidden and gets input
        // once shown; alpha 1 with input off counts as deliberate and keeps it off.
        go.SetActive(false);
        var group = go.AddComponent<CanvasGroup>();
        (group.Alpha, group.Interactable, group.BlocksRaycasts) = (authoredAlpha, false, false);
        var fx = go.AddComponent<CanvasGroupUITransition>();
        fx._Data = Data();
        fx._InteractableWhenHidden = false;
        go.SetActive(true);

        fx.StartTransition(0f, 1f);
        // The call gives 0.25 and three steps reach 1, so the fourth is spare and checks that the
        // end state holds.
        _host.Step(4);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal((inputWhenShown, inputWhenShown), (group.Interactable, group.BlocksRaycasts));
        // Fading out again must end with input off in both cases, including the one that gained
        // input on the way in.
        fx.StartTransition(1f, 0f);
        _host.Step(4);
        Assert.Equal((false, false), (group.Interactable, group.BlocksRaycasts));
    }

    [Fact]
    public void Group_that_stays_interactable_when_hidden_keeps_its_flags()
    {
        var (group, fx) = FadeOnGroup(true, true);
        // From and to are both 0, so the group is fully hidden at once. The flags survive because
        // _InteractableWhenHidden is left at its default here.
        fx.StartTransition(0f, 0f);
        Assert.Equal(0f, group.Alpha);
        Assert.True(group.Interactable && group.BlocksRaycasts);
    }

    [Fact]
    public void A_fade_out_stops_playing_child_particles_until_it_finishes_and_a_fade_in_leaves_them()
    {
        var (_, fx) = FadeOnGroup(true, true, t =>
        {
            t._DisableChildParticles = true;
            t._ChildParticlesSimulationSpeedDelta = 1.5f;
        });
        var child = new SceneObject("sparks");
        child.Transform.SetParent(fx.Transform, false);
        var sparks = child.AddComponent<ParticleSystem>();
        // A stopped system next to the playing one: the fade-out must neither cache it nor change
        // its speed.
        var idle = new SceneObject("idle");
        idle.Transform.SetParent(fx.Transform, false);
        var idleSystem = idle.AddComponent<ParticleSystem>();
        idleSystem.Stop();
        sparks.Play();

        fx.StartTransition(0f, 1f); // a fade-in: untouched
        Assert.True(sparks.IsEmitting);
        Assert.Empty(fx._CachedParticleSystems);

        // The running system stops emitting and its speed rises by the delta, 1 + 1.5 = 2.5, so
        // the particles already alive run out faster. It is cached so that the speed can be put
        // back later.
        fx.StartTransition(1f, 0f);
        Assert.False(sparks.IsEmitting);
        Assert.Equal(2.5f, sparks.SimulationSpeed);
        Assert.Equal(new[] { sparks }, fx._CachedParticleSystems);
        Assert.Equal(1f, idleSystem.SimulationSpeed);

        // Alpha goes from 0.75 through 0.5 and 0.25 to 0. The fade is then finished, so the speed
        // returns to 1 and the cache is emptied.
        _host.Step(3);
        Assert.Equal(1f, sparks.SimulationSpeed);
        Assert.Empty(fx._CachedParticleSystems);
    }

    [Theory]
    // curve value, canvas group alpha, outline alpha, image colour red (lerp from 0 to 1, limited)
    [InlineData(1.2f, 1.2f, 1.2f, 1f)]
    [InlineData(-0.3f, -0.3f, -0.3f, 0f)]
    [InlineData(0.4f, 0.4f, 0.4f, 0.4f)]
    public void Alphas_take_the_curve_value_unchanged_and_colours_limit_it(float v, float groupAlpha, float outlineAlpha, float red)
    {
        // The same flat curve feeds three kinds of transition, so differences in the results come
        // from the component and not from the data.
        var data = Constant(v);
        var groupObject = new SceneObject("group");
        groupObject.SetActive(false);
        var group = groupObject.AddComponent<CanvasGroup>();
        MakeTransition<CanvasGroupUITransition>(data, null, groupObject).StartTransition(0f, 1f);
        Assert.Equal(groupAlpha, group.Alpha, 4);

        var text = new SceneObject("label");
        var outline = text.AddComponent<Outline>();
        outline.EffectColor = new Color(0.2f, 0.3f, 0.4f, 1f);
        MakeTransition<TextOutlineUITransition>(data, t => t._TextOutline = outline, text).StartTransition(0f, 1f);
        // Comparing whole colours also checks that red, green and blue keep their values while
        // only alpha is replaced.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, outlineAlpha).ToString(), outline.EffectColor.ToString());

        var imageObject = SceneObject.Create<RectTransform>("image");
        imageObject.SetActive(false);
        var image = imageObject.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 1);
        // The image blends from its own black to white, so red equals the blend factor: 1.2 is
        // held at 1, -0.3 at 0, and 0.4 passes through.
        MakeTransition<ImageColorUITransition>(data, t => t._ModifiedColor = new Color(1, 1, 1, 1), imageObject).StartTransition(0f, 1f);
        Assert.Equal(red, image.Color.r, 4);
    }

    [Fact]
    public void Sprites_take_the_colour_and_hide_while_it_is_invisible()
    {
        var data = Data(curve: Linear((0f, 0f), (1f, 1f)));
        SpriteRenderer a = null!, b = null!;
        TemplateRig.Spawn(root =>
        {
            a = root.AddComponent<SpriteRenderer>();
            var other = new SceneObject("second");
            other.Transform.SetParent(root.Transform, false);
            b = other.AddComponent<SpriteRenderer>();
            var fx = root.AddComponent<SpriteColorTransition>();
            fx._Data = data;
            fx._StartColor = new Color(1, 0, 0, 1);
            fx._EndColor = new Color(1, 0, 0, 0);
            fx._DisableRenderersWhenNotVisible = true;
            // Registers both renderers under one ID, from which the transition fills its sprite
            // list; the second sits on a child object.
            RegistryBuilder.For(root).Add("animated_sprite", a, b);
        });
        var t = SceneObject.FindObjectOfType<SpriteColorTransition>()!;
        var sprites = t._Sprites;
        Assert.Equal(2, sprites.Count);

        t.StartTransition(0f, 1f);
        // At position 0.25 the alpha is a quarter of the way from 1 to 0, which is 0.75, while red
        // stays at 1.
        Assert.All(sprites, s => Assert.Equal(new Color(1, 0, 0, 0.75f), s.Color));
        // Three more steps reach position 1 and alpha 0, so the renderers are switched off as well
        // as being transparent.
        _host.Step(3);
        Assert.All(sprites, s => Assert.False(s.Enabled));

        t.ContinueTransition(0.995f); // alpha 0.005: still hidden
        Assert.All(sprites, s => Assert.False(s.Enabled));
        t.ContinueTransition(0.98f); // alpha 0.02
        Assert.All(sprites, s => Assert.True(s.Enabled));
    }

    [Fact]
    public void Menu_fade_starts_transparent_and_the_bump_adds_and_removes_its_strength()
    {
        var screen = new SceneObject("menu");
        screen.SetActive(false);
        var group = screen.AddComponent<CanvasGroup>();
        var fade = MakeTransition<MenuScreenAlphaBlendTranstion>(Data(), null, screen);
        // Checked before StartTransition: creating the component alone must make the menu
        // transparent, or it would show for a moment before its fade.
        Assert.Equal(0f, group.Alpha);
        fade.StartTransition(0f, 1f);
        Assert.Equal(0.25f, group.Alpha);

        var button = new SceneObject("button");
        button.Transform.LocalScale = new Vector3(1, 2, 1);
        // The curve rises to 0.2 halfway and returns to 0, so the bump is strongest at position
        // 0.5.
        var bump = MakeTransition<MenuScreenBumpUITransition>(Data(curve: Linear((0f, 0f), (0.5f, 0.2f), (1f, 0f))), null, button);
        bump.StartTransition(0f, 1f);
        _host.Step();
        // One step after the start the position is 0.5 and 0.2 is added to each axis. The uneven
        // scale proves that it is added: multiplying by 1.2 would turn the y of 2 into 2.4, not
        // 2.2.
        Assert.True(Vector3.Distance(new Vector3(1.2f, 2.2f, 1.2f), button.Transform.LocalScale) < 1e-4f);
        // Two more steps reach position 1, where the curve is 0 again and the starting scale must
        // be back.
        _host.Step(2);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 1), button.Transform.LocalScale) < 1e-4f);
    }

    /// <summary>
    /// Spawns two renderers that share one material, with a transition driving their dissolve
    /// parameter. The flags choose between property blocks, material copies and the shared
    /// material. The renderers are returned in the order in which the transition lists them, and
    /// the optional material goes into a second slot of the second renderer.
    /// </summary>
    private static (MaterialParameterTransition Fx, MeshRenderer A, MeshRenderer B, Material Shared) MaterialRig(bool blocks, bool instances, Material? secondSlotOfB = null)
    {
        var shared = new Material(name: "robot");
        MeshRenderer a = null!, b = null!;
        TemplateRig.Spawn(root =>
        {
            a = root.AddComponent<MeshRenderer>();
            a.SharedMaterial = shared;
            var other = new SceneObject("second");
            other.Transform.SetParent(root.Transform, false);
            b = other.AddComponent<MeshRenderer>();
            b.SharedMaterial = shared;
            if (secondSlotOfB is not null) b.SharedMaterials = new[] { shared, secondSlotOfB };
            var fx = root.AddComponent<MaterialParameterTransition>();
            fx._Data = Data();
            fx._MaterialParameterName = LitShader.Dissolve;
            fx._UsePropertyBlocks = blocks;
            fx._CreateMaterialInstances = instances;
            RegistryBuilder.For(root).Add<Renderer>("renderer", a, b);
        });
        // Looked up in the scene after spawning, and the renderers are taken from its own list, so
        // the tests look at what the transition really drives.
        var t = SceneObject.FindObjectOfType<MaterialParameterTransition>()!;
        var renderers = t.Renderers.Cast<MeshRenderer>().ToList();
        return (t, renderers[0], renderers[1], shared);
    }

    [Fact]
    public void Property_blocks_get_the_value_and_keep_their_other_properties()
    {
        var (fx, a, b, shared) = MaterialRig(blocks: true, instances: true);
        // The first renderer already has a block with its own tint and dirt. The transition must
        // add its value to that block; writing a new one would lose both.
        var own = new MaterialPropertyBlock();
        own.SetColor(LitShader.TintColor, Color.Red);
        own.SetFloat(LitShader.Dirt, 0.7f);
        a.SetPropertyBlock(own);

        fx.StartTransition(0f, 1f);
        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(0.25f, read.GetFloat(LitShader.Dissolve));
        Assert.Equal(Color.Red, read.GetColor(LitShader.TintColor));
        Assert.Equal(0.7f, read.GetFloat(LitShader.Dirt));
        // Reuses the same block object, so the missing tint below also relies on this call
        // replacing what was read from the first renderer.
        b.GetPropertyBlock(read);
        Assert.Equal(0.25f, read.GetFloat(LitShader.Dissolve));
        Assert.False(read.TryGetColor(LitShader.TintColor, out _));
        // With property blocks on, neither the shared material changes nor are copies collected,
        // even though instances are requested as well.
        Assert.False(shared.Parameters.TryGetFloat(LitShader.Dissolve, out _));
        Assert.Empty(fx.RelatedMaterials);
        Assert.Equal(0.25f, fx.AnimPos);
    }

    [Theory]
    [InlineData(true, 2)]   // each renderer gets its own copy; the shared material stays
    [InlineData(false, 1)]  // the one shared material changes for everything that uses it
    public void Materials_are_written_as_copies_or_shared(bool instances, int materials)
    {
        var (fx, a, b, shared) = MaterialRig(blocks: false, instances);
        Assert.Equal(materials, fx.RelatedMaterials.Count);
        // The first step is 0.25 here too, as with an end of 1: a shorter range ends sooner, it
        // does not move more slowly.
        fx.StartTransition(0f, 0.5f);
        Assert.Equal(0.25f, a.GetSharedMaterial(0)!.GetFloat(LitShader.Dissolve));
        Assert.Equal(0.25f, b.GetSharedMaterial(0)!.GetFloat(LitShader.Dissolve));
        Assert.Equal(instances ? 0f : 0.25f, shared.GetFloat(LitShader.Dissolve));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_first_material_of_a_renderer_is_written_and_further_slots_stay_shared(bool instances)
    {
        // Trim sits in slot 1 of the second renderer. It must stay the same object, without a
        // dissolve value, whether slot 0 is copied or written in place.
        var trim = new Material(name: "trim");
        var (fx, _, b, _) = MaterialRig(blocks: false, instances, secondSlotOfB: trim);
        fx.StartTransition(0f, 0.5f);
        Assert.Equal(0.25f, b.GetSharedMaterial(0)!.GetFloat(LitShader.Dissolve));
        Assert.Same(trim, b.GetSharedMaterial(1));
        Assert.False(trim.Parameters.TryGetFloat(LitShader.Dissolve, out _));
        Assert.DoesNotContain(trim, fx.RelatedMaterials);
    }

    [Fact]
    public void AddRenderers_with_clear_replaces_the_list_and_collects_the_materials_again()
    {
        var (fx, a, _, _) = MaterialRig(blocks: false, instances: false);
        var other = new Material(name: "other");
        var extra = new SceneObject("extra").AddComponent<MeshRenderer>();
        extra.SharedMaterial = other;

        // Clearing drops both earlier renderers along with their shared material, so only the new
        // material is left to write.
        fx.AddRenderers(new List<Renderer> { extra }, clear: true);
        Assert.Equal(new Renderer[] { extra }, fx.Renderers);
        Assert.Equal(new[] { other }, fx.RelatedMaterials);

        // Without clearing, the renderer joins the list and brings the shared material back,
        // making two.
        fx.AddRenderers(new List<Renderer> { a }, clear: false);
        Assert.Equal(2, fx.RelatedMaterials.Count);
        // From and to are equal, so the end value is written at once and no host step is needed.
        fx.StartTransition(1f, 1f);
        Assert.Equal(1f, other.GetFloat(LitShader.Dissolve));
    }
}
