/*
 * Checks components that turn a normalized position or a named state into values on a renderer.
 * Depending on the setter, the value ends up in the shared material, in a material instance, in a
 * property block or in a sprite's colour. The tests build a renderer, attach a setter, set a
 * position or state, and then look at both the intended target and the places that must stay
 * untouched. Static helpers apply one call to a whole list of setters.
 */
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Presentation;
using static Our.Fixtures.PresentationRig;
using Our.Fixtures;

namespace Our.Tests.Presentation;

public class ParameterSetterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The renderer gets its material before the setter is made, so the setter finds it there. The
    /// material is returned separately because the renderer may later hold an instance instead.
    /// </summary>
    private static (T Setter, MeshRenderer Renderer, Material Shared) OnMesh<T>(Action<T>? setup = null) where T : ComponentParameterSetterBase, new()
    {
        var go = new SceneObject("part");
        var shared = new Material(name: "part");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        return (Make(setup, go), renderer, shared);
    }

    [Fact]
    public void Named_states_write_their_parameters_and_unknown_names_or_indices_do_nothing()
    {
        var (setter, _, shared) = OnMesh<MaterialParameterSetter>(s =>
        {
            s._States.Add(new ComponentParameterSetterBase.ParameterState
            {
                _StateName = "hot",
                _FloatParams = { new() { _Name = "_Emission", _Param = 2f } },
                _ColorParams = { new() { _Name = "_TintColor", _Param = Color.Red } },
            });
        });
        setter.SetRendererState("hot");
        Assert.Equal(2f, shared.GetFloat("_Emission"));
        Assert.Equal(Color.Red, shared.GetColor("_TintColor"));

        setter.SetRendererState("cold");
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "ComponentParameterSetterBase: Parameter state: cold doesn't exist"));
        // One state exists, so 0 is the only valid index and 1 is just past the end. The test
        // passes here as long as nothing is thrown.
        setter.SetRendererState(1); // equal to the number of states
    }

    [Theory]
    // position, material value (limited), property block value (not limited)
    [InlineData(0.5f, 15f, 15f)]
    [InlineData(2f, 20f, 30f)]
    public void Setters_lerp_between_their_ends(float position, float material, float block)
    {
        var (m, _, shared) = OnMesh<MaterialParameterSetter>(s =>
        {
            s._Min = 10f;
            s._Max = 20f;
            s._PropertyName = "_DissolveAmount";
        });
        // Position 2 would give 10 + 2 · (20 - 10) = 30. The material setter stops at its maximum
        // of 20, while the block setter below goes on to 30.
        m.SetNormalizedPosition(position);
        Assert.Equal(material, shared.GetFloat("_DissolveAmount"));

        var (b, renderer, shared2) = OnMesh<MaterialPropertyBlockSetter>(s =>
        {
            s._Min = 10f;
            s._Max = 20f;
            s._PropertyName = "_DissolveAmount";
        });
        b.SetNormalizedPosition(position);
        // The value is read back through a fresh block, so it must have been stored on the
        // renderer and not just in the setter.
        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read);
        Assert.Equal(block, read.GetFloat("_DissolveAmount"));
        // The material must not hold the value as well, since it would then reach other renderers
        // sharing that material.
        Assert.False(shared2.Parameters.TryGetFloat("_DissolveAmount", out _));
    }

    [Fact]
    public void An_instance_setter_leaves_the_shared_material_alone()
    {
        var (c, renderer, shared) = OnMesh<MaterialColorParameterSetter>(s =>
        {
            s._CreateMaterialInstance = true;
            s._High = Color.Green;
        });
        // Remembers the colour before the setter writes, so the test does not rely on a particular
        // default.
        var before = shared.GetColor("_Color");
        c.SetNormalizedPosition(1f);
        Assert.Equal(Color.Green, renderer.GetSharedMaterial(0)!.GetColor("_Color"));
        Assert.NotSame(shared, renderer.GetSharedMaterial(0));
        Assert.Equal(before, shared.GetColor("_Color"));
    }

    [Fact]
    public void Sprite_setters_and_the_list_operations()
    {
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        // The three different channels show that the alpha setter changes alpha alone: (0.2, 0.4,
        // 0.6) survives and 1 becomes 0.5. The colour setter, with its default ends, goes from
        // opaque black to white, so halfway is grey with alpha 1.
        a.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var alpha = Make<SpriteAlphaSetter>(null, a.SceneObject);
        var b = new SceneObject("b").AddComponent<SpriteRenderer>();
        var color = Make<SpriteColorSetter>(null, b.SceneObject);
        var list = new List<ComponentParameterSetterBase> { alpha, color };

        ComponentParameterSetterBase.SetRenderersNormalizedPosition(0.5f, list);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), a.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), b.Color);

        ComponentParameterSetterBase.SetRenderersEnabled(false, list);
        Assert.False(a.Enabled || b.Enabled);
        // Disabling also moves the setters to position 0, which leaves alpha at 0 and the other
        // sprite opaque black.
        Assert.Equal(0f, a.Color.a);
        Assert.Equal(new Color(0, 0, 0, 1), b.Color);
    }
}
