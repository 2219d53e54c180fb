using System.Globalization;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.Presentation.Clips;

/// <summary>A pooled list item played by clips: an enemy icon, a resource amount and a count.</summary>
public class EnemyListItemTransition : AnimationTransitionsBase, IOptimizedSpawn
{
    public new const string TAG = "EnemyListItemTransition: ";

    [RequiredComponentID(typeof(Text), Bind = nameof(_ResourcesText))] public string _ResourcesTextID = "item_resources";
    [NonCopied] public Text? _ResourcesText;
    [RequiredComponentID(typeof(Image), Bind = nameof(_Icon))] public string _IconID = "item_icon";
    [NonCopied] public Image? _Icon;
    [RequiredComponentID(typeof(Text), Bind = nameof(_ItemCount))] public string _ItemCountID = "item_count";
    [NonCopied] public Text? _ItemCount;

    /// <summary>Icons by enemy index.</summary>
    public List<Sprite?> _EnemyIcons = new();

    public int _ResourcesAmount;

    public int ResourcesAmount => _ResourcesAmount;

    /// <summary>Shows icon <paramref name="index"/>; an index past the list clears the icon.</summary>
    public void SetIcon(int index)
    {
        if (_Icon is null) return;
        _Icon.Sprite = index >= 0 && index < _EnemyIcons.Count ? _EnemyIcons[index] : null;
    }

    public void SetResources(int amount, Color color)
    {
        _ResourcesAmount = amount;
        if (_ResourcesText is null) return;
        _ResourcesText.text = amount.ToString(CultureInfo.InvariantCulture);
        _ResourcesText.Color = color;
    }

    /// <summary>Shows "{amount}x" (empty for none) and replays the count's own transition, if it has one.</summary>
    public void SetCount(int amount)
    {
        if (_ItemCount is null) return;
        _ItemCount.text = amount > 0 ? amount.ToString(CultureInfo.InvariantCulture) + "x" : "";
        _ItemCount.GetComponent<TransitionsBase>()?.StartTransition(0f, 1f);
    }

    public virtual void OnOptimizedSpawn(int index)
    {
    }

    public virtual void OnOptimizedDestroy()
    {
    }
}
