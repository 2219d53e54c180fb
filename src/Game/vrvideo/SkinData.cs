using Our.Engine;

namespace Our;

/// <summary>A skin record of the spiral side game; the game database lists them and hands out the first.</summary>
public partial class SkinData : DataAsset
{
}
