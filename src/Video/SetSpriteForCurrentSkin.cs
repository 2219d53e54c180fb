using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Model;

namespace Our.Video;

/// <summary>Gives the sprite renderer on its object the current skin's picture of one kind.</summary>
public class SetSpriteForCurrentSkin : Component
{
    public const string TAG = "SetSpriteForCurrentSkin: ";

    public SkinData.ESkinSpriteResource _SpriteToSet = SkinData.ESkinSpriteResource.ShieldSprite;

    protected override void OnCreate()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer is null) return;
        renderer.Sprite = GameController.GetGameData().GetCurrentSkinData().GetSpriteResource(_SpriteToSet);
    }
}
