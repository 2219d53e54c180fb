using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Robots.Icons;

/// <summary>
/// Photographs what stands under its template root with the camera on its own object, whose render texture is the
/// icon. <see cref="CreateIconTexture"/> copies the current picture into a plain texture for tools that save it.
/// </summary>
public class QXIconMaker : Component
{
    public const string TAG = "QXIconMaker: ";

    public Transform? _TemplateTransformRoot;
    public string _IconsFolderPath = "ArenaIcons/";
    public string _TextureName = "texture_name";
    [NonCopied] public SceneObject? _CurrentlyRenderedComponent;

    public string IconsFolderPath => _IconsFolderPath;
    public string TextureName => _TextureName;
    public SceneObject? CurrentlyRenderedComponent => _CurrentlyRenderedComponent;

    /// <summary>
    /// Asks the camera to draw, reads its whole target back into a new RGBA texture of the same size and returns
    /// it. Without a device that reads back (headless) the texture holds no pixels; none without a target.
    /// </summary>
    public Texture? CreateIconTexture() => CreateIconTexture(this, TAG);

    internal static Texture? CreateIconTexture(Component tool, string tag)
    {
        var camera = tool.GetComponent<Camera>();
        var target = camera?.TargetTexture;
        if (camera is null || target is null)
        {
            Debug.LogError(tag + "No camera with a render target on " + tool.SceneObject.Name);
            return null;
        }
        camera.Enabled = true;
        var pixels = Graphics.ReadPixels(target);
        var texture = new Texture(target.Width, target.Height, pixels);
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Shows <paramref name="setup"/> (or nothing) under the template root, replacing what was shown.</summary>
    public void ChangeRenderedComponent(SceneObject? setup)
    {
        if (_CurrentlyRenderedComponent is not null) SceneObject.DestroyImmediate(_CurrentlyRenderedComponent);
        _CurrentlyRenderedComponent = null;
        if (setup is null) return;
        _CurrentlyRenderedComponent = setup;
        setup.Transform.SetParent(_TemplateTransformRoot ?? Transform, false);
        setup.Transform.Reset();
    }
}

/// <summary>
/// Photographs robot parts: <see cref="ChangeRenderedComponent"/> spawns a part of the game database under the
/// template root with its model centred and its shadow sprites off.
/// </summary>
public class QXRobotIconMaker : Component
{
    public const string TAG = "QXRobotIconMaker: ";

    public GameData? _GameDataObject;
    public Transform? _TemplateTransformRoot;
    [NonCopied] public SceneObject? _CurrentlyRenderedComponent;

    public GameData? GameDataObject => _GameDataObject;
    public SceneObject? CurrentlyRenderedComponent => _CurrentlyRenderedComponent;

    public Texture? CreateIconTexture() => QXIconMaker.CreateIconTexture(this, TAG);

    public void ChangeRenderedComponent(QXRobotPartData? data)
    {
        if (_CurrentlyRenderedComponent is not null) SceneObject.DestroyImmediate(_CurrentlyRenderedComponent);
        _CurrentlyRenderedComponent = null;
        if (data is null) return;
        var spawned = GameData.SpawnRobotPart(data, Vector3.Zero, Quaternion.Identity);
        if (spawned is null) return;
        _CurrentlyRenderedComponent = spawned;
        spawned.Transform.SetParent(_TemplateTransformRoot ?? Transform, false);
        spawned.Transform.Reset();
        var part = SceneObject.GetComponentInChildren<QXRobotPart>(includeInactive: true);
        var model = part?.GetActiveModel();
        if (model is not null) model.Transform.LocalPosition = Vector3.Zero;
        foreach (var sprite in SceneObject.GetComponentsInChildren<SpriteRenderer>())
            if (sprite.SceneObject.Name.Contains("shadow", StringComparison.Ordinal)) sprite.SceneObject.SetActive(false);
    }
}
