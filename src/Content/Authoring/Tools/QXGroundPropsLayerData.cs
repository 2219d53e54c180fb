using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Model;

namespace Our.Content.Authoring.Tools;

/// <summary>
/// The settings of one prop-scattering layer carried by a scene object, with the layer's identity: fixed the first
/// time the layer is read or set and kept in the object. The scattering itself is done by a content tool.
/// </summary>
public class QXGroundPropsLayerData : QXSceneObject
{
    public new const string TAG = "QXGroundPropsLayerData: ";

    /// <summary>Scattering settings of one layer.</summary>
    [Serializable]
    public class PropLayer
    {
        public SceneObject? Template;
        public Vector2 PropsSpacing = new(2f, 2f);
        public Vector2 SpacingOffset = Vector2.Zero;
        public Vector2 CellBounds = Vector2.Zero;
        public Vector2 RandomOffset = Vector2.Zero;
        public float RandomRotation;
        public float RandomScale;
        public float RelDensity = 1f;
        public ETerrainType CellTerrainFilter;
        public string CellNameFilter = "";
        /// <summary>0 until the layer got its identity.</summary>
        public long LayerUniqueID;
        /// <summary>The object that carries the layer.</summary>
        public SceneObject? RootObject;
    }

    public PropLayer? _LayerData = new();
    public long _ObjectToLayerUniqueID;

    /// <summary>
    /// The layer, given this object's identity (made on first use) and this object as its root. Setting stores the
    /// layer, gives it an identity when it has none, and adopts the layer's identity as the object's.
    /// </summary>
    public PropLayer LayerData
    {
        get
        {
            _LayerData ??= new PropLayer();
            if (_ObjectToLayerUniqueID == 0) _ObjectToLayerUniqueID = GenerateObjectUniqueID();
            _LayerData.LayerUniqueID = _ObjectToLayerUniqueID;
            _LayerData.RootObject = SceneObject;
            return _LayerData;
        }
        set
        {
            _LayerData = value;
            if (value.LayerUniqueID == 0) value.LayerUniqueID = GenerateObjectUniqueID();
            _ObjectToLayerUniqueID = value.LayerUniqueID;
        }
    }

    protected override void OnCreate()
    {
        if (_LayerData is not null) _LayerData.RootObject = SceneObject;
    }

    /// <summary>The text hash of the object's name (sign-extended) plus the current UTC time in binary form, wrapping.</summary>
    public long GenerateObjectUniqueID() => unchecked((long)SceneObject.Name.GetHashCode() + DateTime.UtcNow.ToBinary());
}
