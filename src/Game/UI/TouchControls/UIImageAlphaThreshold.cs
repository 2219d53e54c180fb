using Our.Engine;
using Our.Engine.UI;

namespace Our.Game.UI.TouchControls;

/// <summary>Makes the transparent parts of the image on its object take no touches.</summary>
public class UIImageAlphaThreshold : Component
{
    public const string TAG = "UIImageAlphaThreshold: ";

    /// <summary>Touched pixels need at least this alpha (1: only fully opaque ones).</summary>
    public float _ImageAlphaTestThreshold = 1f;

    protected override void OnCreate()
    {
        if (GetComponent<Image>() is { } image) image.AlphaHitTestMinimumThreshold = _ImageAlphaTestThreshold;
    }
}
