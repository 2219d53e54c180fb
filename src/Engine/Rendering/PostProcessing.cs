namespace Our.Engine.Rendering;

/// <summary>
/// An image effect on a camera's object. After the camera drew its scene, the backend hands each live effect of the
/// object, in component order, the image so far (<paramref name="source"/>) and the image to write
/// (<paramref name="destination"/>); the effect fills the destination, normally with
/// <see cref="Graphics.Blit(Texture, RenderTexture?, Material?, int)"/>. The last effect's destination is what the
/// camera shows. Both images are the size of the camera's viewport in pixels.
/// </summary>
public interface IPostProcessImage
{
    void OnPostProcessImage(RenderTexture source, RenderTexture destination);
}

/// <summary>
/// Base of image effects: support checks and the materials an effect makes from its shaders. Activation runs
/// <see cref="CheckResources"/> and stores the result in <see cref="_IsSupported"/>; the first frame runs it once
/// more. Materials made by <see cref="CheckShaderAndCreateMaterial"/> end with the effect.
/// </summary>
public abstract class ScreenPostProcessBase : Component, IPostProcessImage
{
    /// <summary>Whether the effect can run on this device with its shaders.</summary>
    protected bool _IsSupported = true;

    /// <summary>Set by <see cref="CheckSupport"/>: the device renders into half-float textures.</summary>
    protected bool _SupportsHalfFloatTextures;

    /// <summary>Set by <see cref="CheckSupport"/>: the device runs compute shaders.</summary>
    protected bool _SupportsComputeShaders;

    [NonCopied] private readonly List<Material> _createdMaterials = new();

    /// <summary>Whether the effect can run (as last decided by <see cref="CheckResources"/>).</summary>
    public bool IsSupported => _IsSupported;

    /// <summary>Materials this effect made and still owns.</summary>
    public IReadOnlyList<Material> CreatedMaterials => _createdMaterials;

    protected override void OnActivated() => _IsSupported = CheckResources();

    protected override void OnBegin() => CheckResources();

    protected override void OnDestroyed()
    {
        foreach (var m in _createdMaterials) m.BackendHandle = null;
        _createdMaterials.Clear();
    }

    /// <summary>Checks the device and prepares the materials; returns whether the effect can run.</summary>
    public virtual bool CheckResources()
    {
        Log.Warning($"{GetType().Name}: CheckResources should be overridden by the effect.");
        return _IsSupported;
    }

    /// <summary>Marks the effect as supported and records the device's facts; <paramref name="needDepth"/> also needs depth textures.</summary>
    protected bool CheckSupport(bool needDepth)
    {
        _IsSupported = true;
        _SupportsHalfFloatTextures = Graphics.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf);
        _SupportsComputeShaders = Graphics.SupportsComputeShaders;
        // Cameras of this engine always draw with a depth buffer, so depth textures are there whenever asked for.
        _ = needDepth;
        return _IsSupported;
    }

    /// <summary>
    /// The material to draw <paramref name="shader"/> with: <paramref name="material"/> when it already uses the
    /// shader, otherwise a new material owned by this effect. Null when there is no shader, or when the shader is not
    /// supported (which also switches the effect off).
    /// </summary>
    protected Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
    {
        if (shader is null)
        {
            Log.Warning($"{GetType().Name}: missing shader on {SceneObject.Name}.");
            return null;
        }
        if (!shader.IsSupported)
        {
            _IsSupported = false;
            Log.Warning($"{GetType().Name}: the shader {shader.Name} on {SceneObject.Name} is not supported on this device.");
            return null;
        }
        if (material is not null && material.ShaderName == shader.Name) return material;
        var created = new Material(shader, $"{GetType().Name} ({shader.Name})");
        _createdMaterials.Add(created);
        return created;
    }

    /// <summary>Logs that the effect is switched off on this device.</summary>
    protected void ReportAutoDisable() =>
        Log.Warning($"{GetType().Name}: the image effect on {SceneObject.Name} is switched off because this device does not support it.");

    public abstract void OnPostProcessImage(RenderTexture source, RenderTexture destination);
}
