/*
 * Covers how renderers share, copy and override material values. MakeRenderer gives each test a
 * cube renderer on a given shared material. The tests then follow the step from shared to own
 * material, the order in which a value is looked up (property block, material, global, caller's
 * default), and the clearing of globals when a host ends. Globals are static state, which is why
 * the host's lifetime matters here.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static MeshRenderer MakeRenderer(Material shared, string name = "r")
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(PrimitiveType.Cube);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void MaterialGivesEachRendererItsOwnCopyWhileSharedStaysShared()
    {
        var shared = new Material(name: "robot");
        shared.SetFloat(LitShader.Dirt, 0.25f);
        var a = MakeRenderer(shared, "a");
        var b = MakeRenderer(shared, "b");

        // The first read of Material makes the copy and puts it in the renderer's shared slot;
        // later reads return that same copy.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(0.25f, own.GetFloat(LitShader.Dirt));

        own.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // A copy of the object does not share the original's own material once it asks for its own.
        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        // Instantiate carries over the reference to a's own material. The copy gets a separate one
        // when its Material is first read.
        Assert.Same(own, copy.SharedMaterial);
        var copyOwn = copy.Material!;
        Assert.NotSame(own, copyOwn);
        copyOwn.Color = Color.Blue;
        Assert.Equal(Color.Red, own.Color);
    }

    [Fact]
    public void PropertyBlockOverridesTheMaterialAndGlobalsFillTheRest()
    {
        var shared = new Material();
        shared.SetColor(LitShader.TintColor, Color.Green);
        shared.SetFloat(LitShader.Dissolve, 0.1f);
        Shader.SetGlobalFloat("_Global_VRFakeFov", 70f);
        var r = MakeRenderer(shared);

        var block = new MaterialPropertyBlock();
        block.SetColor(LitShader.TintColor, Color.Red);
        // The renderer takes the block's values at this call, so the later change to the block
        // does not reach it.
        r.SetPropertyBlock(block);
        block.SetFloat(LitShader.Dissolve, 0.9f); // not applied until set again

        // One value from each level: red from the block over the material's green, 0.1 from the
        // material, 70 from the global, and 3 from the default because nothing defines the name.
        Assert.Equal(Color.Red, r.ResolveColor(shared, LitShader.TintColor, Color.White));
        Assert.Equal(0.1f, r.ResolveFloat(shared, LitShader.Dissolve, 0f));
        Assert.Equal(70f, r.ResolveFloat(shared, "_Global_VRFakeFov", 0f));
        Assert.Equal(3f, r.ResolveFloat(shared, "_Missing", 3f));
        Assert.Equal(Color.Green, shared.GetColor(LitShader.TintColor));

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(Color.Red, read.GetColor(LitShader.TintColor));
        Assert.False(read.HasProperty(LitShader.Dissolve));

        // Null removes the block, and the material's green shows through again.
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
        Assert.Equal(Color.Green, r.ResolveColor(shared, LitShader.TintColor, Color.White));
    }

    [Fact]
    public void GlobalShaderValuesAreClearedWhenTheRuntimeEnds()
    {
        Shader.SetGlobalFloat("_Global_VRSphereSeparation", 2f);
        // Dispose runs again after the test, so ending a host twice has to be harmless.
        _host.Dispose();
        using var next = new HeadlessHost();
        Assert.Equal(0f, Shader.GetGlobalFloat("_Global_VRSphereSeparation"));
    }
}
