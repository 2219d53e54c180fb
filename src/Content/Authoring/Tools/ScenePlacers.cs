using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;

namespace Our.Content.Authoring.Tools;

/// <summary>
/// Authoring: rings the node with distant sprites (mountains, clouds) at a radius, sunk below the horizon with
/// distance, and turns them to face a camera about the vertical.
/// </summary>
public class SceneSpriteManipulator : Component
{
    public const string TAG = "SceneSpriteManipulator: ";

    public Sprite? _SpriteTex;
    public Material? _Material;
    public int _NumSprites;
    public float _Radius;
    public Vector3 _Scale = Vector3.One;
    public float _RadiusVariance = 0.01f;
    public string _Name = "";
    /// <summary>Kept for content; the curvature below always applies.</summary>
    public bool _UseHorizontCorvature = true;
    public float _HorizontCurvature = 0.0001f;
    public bool _ClearBeforeConstruction = true;

    public void ConstructDistantSprites() =>
        ConstructDistantSprites(_Name, _SpriteTex, _NumSprites, _Radius, _Scale, _RadiusVariance, 0f);

    /// <summary>
    /// Builds <paramref name="num"/> sprites "sprite_name_k" below the node, spread around the ring with a little
    /// jitter in angle and radius (<paramref name="scaleRand"/> is not used).
    /// </summary>
    public void ConstructDistantSprites(string name, Sprite? tex, int num, float radius, Vector3 scale, float radiusRand, float scaleRand)
    {
        if (_ClearBeforeConstruction) DestroyChildren(Transform);
        for (var k = 0; k < num; k++)
        {
            var f = Rng.Range(1f - radiusRand, 1f + radiusRand);
            var share = k / (float)num;
            var t = (share + share * 0.2f * Rng.Value) * 2f * MathF.PI;
            var p = new Vector3(f * radius * MathF.Sin(t), 2f * scale.Y, f * radius * MathF.Cos(t));
            p.Y -= p.Length() * _HorizontCurvature;

            var sprite = new SceneObject("sprite_" + name + "_" + k.ToString(CultureInfo.InvariantCulture));
            sprite.Transform.SetParent(Transform, false);
            sprite.Transform.LocalPosition = p;
            sprite.Transform.LocalScale = scale;
            var renderer = sprite.AddComponent<SpriteRenderer>();
            renderer.SharedMaterial = _Material;
            renderer.Sprite = tex;
            renderer.FlipX = Rng.Value < 0.5f;
        }
    }

    /// <summary>Levels the node and turns every node below it towards the camera, about the vertical only.</summary>
    public void FaceCamera(Camera? c)
    {
        if (c is null) return;
        Transform.Rotation = Quaternion.Identity;
        var camera = c.Transform.Position;
        foreach (var node in Below(Transform))
        {
            var look = camera - node.Position;
            look.Y = 0f;
            if (look.LengthSquared() > 0f) look = Vector3.Normalize(look);
            node.Rotation = Mathx.LookRotation(look, Vector3.UnitY);
        }
    }

    internal static void DestroyChildren(Transform node)
    {
        for (var i = node.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(node.GetChild(i).SceneObject);
    }

    private static IEnumerable<Transform> Below(Transform node)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            yield return child;
            foreach (var deeper in Below(child)) yield return deeper;
        }
    }
}

/// <summary>
/// Authoring: scatters copies of random templates on a square grid around the node (rocks, crates), each with a
/// random offset, a larger scale and a turn within the set variances.
/// </summary>
public class MeshDistributionHelper : Component
{
    public const string TAG = "MeshDistributionHelper: ";

    public List<SceneObject> _TemplatesToDistribute = new();
    public int _NumObjects;
    /// <summary>Grid spacing in x and z.</summary>
    public Vector2 _Bounds;
    public Vector3 _ScaleVariances;
    public Vector3 _LocalPositionOffsets;
    /// <summary>Largest turn about each axis, in degrees.</summary>
    public Vector3 _RotationVariances;
    public string _NamePrefix = "";
    public bool _ClearBeforeConstruction = true;

    public void ConstructMeshes() =>
        ConstructMeshes(_NamePrefix, _NumObjects, new Vector3(_Bounds.X, _Bounds.Y, 0f), _ScaleVariances, _LocalPositionOffsets);

    /// <summary>
    /// Builds (2h + 1)^2 copies, h = floor(sqrt(count) / 2), named prefix + "_" + j(i + 1); the spacing, the
    /// variances and the offsets come from the settings (the three vector arguments are not read).
    /// </summary>
    public void ConstructMeshes(string prefix, int count, Vector3 bounds, Vector3 scaleVariances, Vector3 offsets)
    {
        if (_ClearBeforeConstruction)
        {
            while (Transform.ChildCount > 0) SceneObject.DestroyImmediate(Transform.GetChild(0).SceneObject);
        }
        if (_TemplatesToDistribute.Count == 0)
        {
            Debug.LogError(TAG + "No templates to distribute on object: " + SceneObject.Name);
            return;
        }
        var h = (int)MathF.Floor(MathF.Sqrt(Math.Max(count, 0)) * 0.5f);
        var o = _LocalPositionOffsets;
        var sv = _ScaleVariances;
        var rv = _RotationVariances;
        for (var i = -h; i <= h; i++)
        {
            for (var j = -h; j <= h; j++)
            {
                var template = _TemplatesToDistribute[Rng.Range(0, _TemplatesToDistribute.Count)];
                var offset = new Vector3(Rng.Range(-o.X, o.X), Rng.Range(-o.Y, o.Y), Rng.Range(-o.Z, o.Z));
                var scaleIncrease = new Vector3(Rng.Value * sv.X, Rng.Value * sv.Y, Rng.Value * sv.Z);
                var rotation = new Vector3(Rng.Range(-1f, 1f) * rv.X, Rng.Range(-1f, 1f) * rv.Y, Rng.Range(-1f, 1f) * rv.Z);

                var copy = SceneObject.Instantiate(template, Transform);
                copy.Name = prefix + "_" + (j * (i + 1)).ToString(CultureInfo.InvariantCulture);
                copy.Transform.LocalPosition = new Vector3(_Bounds.X * i, 0f, _Bounds.Y * j) + offset;
                copy.Transform.LocalScale = template.Transform.LocalScale + scaleIncrease;
                copy.Transform.Rotation = Mathx.Euler(rotation);
            }
        }
    }
}

/// <summary>Authoring: puts the object's renderer on a sorting layer and order, for sprites drawn among UI.</summary>
public class RendererLayerOrderManipulator : Component
{
    public const string TAG = "RendererLayerOrderManipulator: ";

    public int _RendererSortingOrder;
    public int _RendererLayerID;

    public int RendererOrder => _RendererSortingOrder;

    public int RendererLayerID
    {
        get => _RendererLayerID;
        set => _RendererLayerID = value;
    }

    /// <summary>Applies the layer and order to the renderer on this object and returns it (none without one).</summary>
    public Renderer? SetRenderingOrder()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer is null)
        {
            Debug.LogError(TAG + "No renderer on object: " + SceneObject.Name);
            return null;
        }
        renderer.SortingLayerID = _RendererLayerID;
        renderer.SortingOrder = _RendererSortingOrder;
        Debug.Log(TAG + "LayerIDSet: " + _RendererLayerID.ToString(CultureInfo.InvariantCulture)
            + " OrderSet: " + _RendererSortingOrder.ToString(CultureInfo.InvariantCulture));
        Debug.Log(TAG + "LayerIDName: " + renderer.SortingLayerName);
        return renderer;
    }
}
