/*
 * Holds the look of one skin as plain fields with defaults, so a record with nothing filled in
 * still has a name, white colours and a light intensity of 1, while its sprites and textures are
 * null. GetSpriteResource turns an ESkinSpriteResource value into the matching sprite field.
 */
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;

namespace Our.Game.Model;

/// <summary>A skin record of the spiral side game: its colours, sprites and textures; the game database lists them and hands out the first.</summary>
public partial class SkinData : DataAsset
{
    public const string TAG = "SkinData: ";

    /// <summary>The sprites a skin provides, for <see cref="SetSpriteForCurrentSkin"/>.</summary>
    public enum ESkinSpriteResource
    {
        /// <summary>
        /// Explicit numbers keep each value fixed when members are reordered. A new member also
        /// needs a sprite field and a case in GetSpriteResource.
        /// </summary>
        ShieldSprite = 0,
        PlayerSprite = 1,
        EnemyBoxPhysicalSprite = 2,
        EnemyBoxFireSprite = 3,
        EnemyBoxLightningSprite = 4,
        EnemyWallSprite = 5,
        EnemyRotatorSprite = 6,
        EnemyMineSprite = 7,
    }

    public string _SkinName = "MISSING";
    public Color _PhysicalShieldColor = Color.White;
    public Color _FireShieldColor = Color.White;
    public Color _LightningShieldColor = Color.White;
    public Sprite? _ShieldSprite;
    public Sprite? _PlayerSprite;
    public Sprite? _EnemyBoxPhysicalSprite;
    public Sprite? _EnemyBoxFireSprite;
    public Sprite? _EnemyBoxLightningSprite;
    public Sprite? _EnemyWallSprite;
    public Sprite? _EnemyRotatorSprite;
    public Sprite? _EnemyMineSprite;
    public Color _SpiralColor = Color.White;
    public Texture? _SpiralTexture;
    public Texture? _BackgroundTexture;
    public Color _LightColor = Color.White;
    public float _LightIntensity = 1f;
    public Color _AmbientColor = Color.White;

    public string SkinName => _SkinName;

    /// <summary>
    /// Reads the field at call time, so a replaced sprite shows up on the next call. Null without a
    /// log entry means the sprite is unset; callers must allow for it.
    /// </summary>
    public Sprite? GetSpriteResource(ESkinSpriteResource which)
    {
        switch (which)
        {
            case ESkinSpriteResource.ShieldSprite: return _ShieldSprite;
            case ESkinSpriteResource.PlayerSprite: return _PlayerSprite;
            case ESkinSpriteResource.EnemyBoxPhysicalSprite: return _EnemyBoxPhysicalSprite;
            case ESkinSpriteResource.EnemyBoxFireSprite: return _EnemyBoxFireSprite;
            case ESkinSpriteResource.EnemyBoxLightningSprite: return _EnemyBoxLightningSprite;
            case ESkinSpriteResource.EnemyWallSprite: return _EnemyWallSprite;
            case ESkinSpriteResource.EnemyRotatorSprite: return _EnemyRotatorSprite;
            case ESkinSpriteResource.EnemyMineSprite: return _EnemyMineSprite;
            // C# lets an integer be cast to the enum, so a value such as 8 lands here and gives a
            // logged null, not an exception.
            default:
                Debug.LogError(TAG + "Not defined.");
                return null;
        }
    }
}
