using Our.Engine;
using Our.Game.Core;

namespace Our.Game.UI;

/// <summary>
/// The parent of a scene's screens and of the UI that flows spawn. At its first frame it orders its children by
/// their screens' priority, so that a higher priority is drawn in front.
/// </summary>
public class SceneFlowUIRoot : Component
{
    public const string TAG = "SceneFlowUIRoot: ";

    [NonCopied] private bool _Passive;

    /// <summary>One child while sorting: its node, where it stood and its priority.</summary>
    public struct SiblingIndexInfo
    {
        public Transform _ScreenObject;
        public int _OriginalSiblingIndex;
        public int _Priority;
    }

    public static SceneFlowUIRoot? Get() => SingleInstance<SceneFlowUIRoot>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<SceneFlowUIRoot>.Claim(this, DuplicateRule.StaysPassive(TAG + "Instance already exists ")))
        {
            _Passive = true;
            return;
        }
    }

    protected override void OnBegin()
    {
        if (!_Passive) SortScreens();
    }

    protected override void OnDestroyed()
    {
        SingleInstance<SceneFlowUIRoot>.Release(this);
    }

    /// <summary>
    /// Orders the direct children (inactive ones included) by the priority of their <see cref="UIScreenPriority"/>
    /// (0 without one), ascending; equal priorities keep their order.
    /// </summary>
    public void SortScreens()
    {
        var records = new List<SiblingIndexInfo>(Transform.ChildCount);
        foreach (var child in Transform.Children)
        {
            var priority = child.SceneObject.GetComponent<UIScreenPriority>();
            records.Add(new SiblingIndexInfo
            {
                _ScreenObject = child,
                _OriginalSiblingIndex = child.SiblingIndex,
                _Priority = priority?.Priority ?? 0,
            });
        }
        var sorted = records.OrderBy(r => r._Priority).ThenBy(r => r._OriginalSiblingIndex).ToList();
        for (var i = 0; i < sorted.Count; i++) sorted[i]._ScreenObject.SiblingIndex = i;
    }
}
