namespace Our.Game.Model;

/// <summary>How the player steers the camera and selects: touch, a cardboard viewer, or a VR controller.</summary>
public enum EControlScheme
{
    Default = 0,
    VRCardboard = 1,
    VRController = 2,
}

/// <summary>The kind of a ground cell.</summary>
public enum ETerrainType
{
    Road = 0,
    Grass = 1,
    Water = 2,
    Factory = 3,
    Defense = 4,
}
