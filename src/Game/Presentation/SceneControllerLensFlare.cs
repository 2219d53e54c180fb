using Our.Engine;

namespace Our.Game.Presentation;

/// <summary>
/// The optional lens-flare layer of a camera: present on a rig's camera object when that camera draws flares, and
/// switched through its enabled flag (the scene controller turns all of them off during screen fades).
/// </summary>
public class LensFlareLayer : Component
{
}
