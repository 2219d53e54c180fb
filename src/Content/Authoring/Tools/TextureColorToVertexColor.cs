using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;

namespace Our.Content.Authoring.Tools;

/// <summary>
/// Authoring: bakes a texture into vertex colours. Each vertex takes the texture's colour at its texture
/// coordinate; its alpha is a mask value chosen by which of the masked colours the texture colour matches.
/// </summary>
public class TextureColorToVertexColor : Component
{
    public const string TAG = "TextureColorToVertexColor: ";

    public string _GeneratedMeshPath = "Assets/Models/Generated/";
    public Mesh? _SourceMesh;
    public Texture? _SourceTexture;
    public List<Color> _MaskedColors = new();
    public float _MaskRelaxValue;
    public bool _OverrideMaskValues;
    public List<float> _MaskOverrides = new();

    public Mesh? SourceMesh => _SourceMesh;

    /// <summary>The shared mesh of the object's mesh filter.</summary>
    public Mesh? GetMesh() => GetComponent<MeshFilter>()?.SharedMesh;

    public string GetGeneratedMeshName() => SceneObject.Name;

    /// <summary>The texture's pixel under a texture coordinate (v counts from the texture's bottom row).</summary>
    public Color GetTextureColor(Vector2 uv)
    {
        var texture = _SourceTexture;
        if (texture is null || texture.Width == 0 || texture.Height == 0) return default;
        var x = Math.Clamp((int)MathF.Floor(uv.X * texture.Width), 0, texture.Width - 1);
        var y = Math.Clamp((int)MathF.Floor(uv.Y * texture.Height), 0, texture.Height - 1);
        // The texture's rows run from the top.
        return texture.GetPixel(x, texture.Height - 1 - y);
    }

    /// <summary>
    /// The first masked colour within the relax distance (sum of channel differences) decides: its override when
    /// overrides are on and one is given, otherwise its index over the number of masked colours. No match: 1.
    /// </summary>
    public float GetMaskValueFromTextureColor(Color c)
    {
        for (var i = 0; i < _MaskedColors.Count; i++)
        {
            var m = _MaskedColors[i];
            if (MathF.Abs(m.r - c.r) + MathF.Abs(m.g - c.g) + MathF.Abs(m.b - c.b) > _MaskRelaxValue) continue;
            if (_OverrideMaskValues && i < _MaskOverrides.Count) return _MaskOverrides[i];
            return i / (float)_MaskedColors.Count;
        }
        return 1f;
    }

    /// <summary>One colour per texture coordinate of the mesh; none (and an error line) without a texture.</summary>
    public Color[]? GenerateVertexColors(Mesh sourceMesh)
    {
        if (_SourceTexture is null)
        {
            Debug.LogError(TAG + "Source Texture is not set on object: " + SceneObject.Name);
            return null;
        }
        var uvs = sourceMesh.Uv;
        var colors = new Color[uvs.Length];
        for (var i = 0; i < uvs.Length; i++)
        {
            var c = GetTextureColor(uvs[i]);
            colors[i] = new Color(c.r, c.g, c.b, GetMaskValueFromTextureColor(c));
        }
        return colors;
    }
}
