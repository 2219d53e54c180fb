using Our.Engine.UI;

namespace Our;

/// <summary>An invisible graphic that catches touches; it draws its ordinary quad only when allowed to.</summary>
public class DummyUIComponent : MaskableGraphic
{
    public const string TAG = "DummyUIComponent: ";

    public bool _AllowRendering;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (_AllowRendering) base.OnPopulateMesh(mesh);
        else mesh.Clear();
    }
}
