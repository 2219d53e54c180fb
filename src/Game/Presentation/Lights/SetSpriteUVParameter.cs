using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Game.Presentation.Lights;

/// <summary>
/// Hands the texture rectangle of a sprite renderer's sprite to its material as a vector parameter
/// (u min, u max, v min, v max), so that a shader can work in the sprite's own 0..1 space inside an atlas.
/// </summary>
public class SetSpriteUVParameter : Component
{
    public const string TAG = "SetSpriteUVParameter: ";

    public SpriteRenderer? _Renderer;

    public string _ParamName = "_SpriteUV";

    /// <summary>Write into the shared material (all its users) rather than the renderer's own copy.</summary>
    public bool _SharedMaterial = true;

    protected override void OnBegin()
    {
        if (_Renderer is null || !IsAlive(_Renderer) || _Renderer.Sprite is not { } sprite) return;
        var uv = sprite.Uv;
        var rect = new Vector4(uv[2].X, uv[1].X, uv[2].Y, uv[1].Y);
        var material = _SharedMaterial ? _Renderer.SharedMaterial : _Renderer.Material;
        material?.SetVector(_ParamName, rect);
    }
}
