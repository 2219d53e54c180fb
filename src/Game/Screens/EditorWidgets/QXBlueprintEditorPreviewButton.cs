/*
 * Fills the button of one design slot from a part, or hides its value groups when the slot is
 * empty. SetUpButton does the whole update: it takes the local player's level for the part, works
 * out reload time and energy from it, then switches each group on or off. EnergyColor picks the
 * reload tint, and SetNodeActive lets unbound or dead nodes pass without effect. A click hands the
 * button itself to the editor screen above.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens.Editor;
using Our.Game.UI;

namespace Our.Game.Screens.EditorWidgets;

/// <summary>
/// The button of one design slot: shows the placed part's cost, energy and, for a weapon, its reload time tinted by
/// the energy given to it. Clicks go to the editor above it.
/// </summary>
public class QXBlueprintEditorPreviewButton : UIOurButton
{
    public new const string TAG = "QXBlueprintEditorPreviewButton: ";

    public int _RobotPartPositionIndex;

    [RequiredComponentID(typeof(Text), Bind = nameof(_ComponentResourceCost))]
    public string _ComponentResourceCostID = "component_resource_cost";
    [RequiredComponentID(typeof(Text), Bind = nameof(_ComponentEnergyText))]
    public string _ComponentEnergyTextID = "component_energy";
    [RequiredComponentID(typeof(Transform), Bind = nameof(_ComponentEnergyRoot))]
    public string _ComponentEnergyRootID = "component_energy_root";
    [RequiredComponentID(typeof(Text), Bind = nameof(_ComponentEnergyDrainText))]
    public string _ComponentEnergyDrainTextID = "component_energy_drain";
    [RequiredComponentID(typeof(Transform), Bind = nameof(_ComponentEnergyDrainRoot))]
    public string _ComponentEnergyDrainRootID = "component_energy_drain_root";
    [RequiredComponentID(typeof(Text), Bind = nameof(_ComponentReloadTimeText))]
    public string _ComponentReloadTimeTextID = "component_reload_time";
    [RequiredComponentID(typeof(Transform), Bind = nameof(_ComponentReloadTimeRoot))]
    public string _ComponentReloadTimeRootID = "component_reload_time_root";
    [RequiredComponentID(typeof(Graphic), Bind = nameof(_ComponentReloadTimeColor))]
    public string _ComponentReloadTimeColorID = "component_reload_time_color";

    /// <summary>
    /// All three tints start white, so the reload tint tells allocations apart only once different
    /// colours are set.
    /// </summary>
    public Color _LowEnergyColor = Color.White;
    public Color _NormalEnergyColor = Color.White;
    public Color _HighEnergyColor = Color.White;

    public Text? _ComponentResourceCost;
    public Text? _ComponentEnergyText;
    public Transform? _ComponentEnergyRoot;
    public Text? _ComponentEnergyDrainText;
    public Transform? _ComponentEnergyDrainRoot;
    public Text? _ComponentReloadTimeText;
    public Transform? _ComponentReloadTimeRoot;
    public List<Graphic> _ComponentReloadTimeColor = new();

    public int RobotPartPositionIndex => _RobotPartPositionIndex;

    /// <summary>
    /// Uses an allocation of 0, which gives a weapon the low-energy tint.
    /// </summary>
    public void SetUpButton(QXRobotPartData? part) => SetUpButton(part, 0f);

    public void SetUpButton(QXRobotPartData? part, float weaponsEnergyAllocation)
    {
        // The text's parent is switched rather than the text, so whatever shares that parent shows
        // and hides with the cost. It is looked up before the null test because both paths need
        // it.
        var costGroup = EngineObject.IsAlive(_ComponentResourceCost) ? _ComponentResourceCost!.Transform.Parent : null;
        if (part is null)
        {
            // An empty slot only hides its groups; the texts keep their old values until the next
            // part overwrites them.
            SetNodeActive(_ComponentReloadTimeRoot, false);
            SetNodeActive(_ComponentEnergyRoot, false);
            SetNodeActive(_ComponentEnergyDrainRoot, false);
            SetNodeActive(costGroup, false);
            return;
        }

        int level = part.GetLevelOwnedByLocalPlayer();
        if (part.PartType == QXRobotPartData.ERobotPartType.Weapon)
        {
            // The reload time comes from gun data corrected for both the allocation and the level,
            // so call SetUpButton again when either changes.
            var gun = part.GetEnergyCorrectedGunInfo(weaponsEnergyAllocation, level);
            if (_ComponentReloadTimeText is not null)
                _ComponentReloadTimeText.Value = GUIUtils.GetShortFloatString(gun._ReloadTime) + "s";
            // The limits belong to the higher band: 7.9 gives low, 8 and 14.9 give normal, 15
            // gives high.
            var tint = EnergyColor(weaponsEnergyAllocation);
            foreach (var g in _ComponentReloadTimeColor)
                if (EngineObject.IsAlive(g)) g.Color = tint;
            SetNodeActive(_ComponentReloadTimeRoot, true);
        }
        else
        {
            // The button may have shown a weapon before, so the reload group must be hidden for
            // other part types.
            SetNodeActive(_ComponentReloadTimeRoot, false);
        }

        if (_ComponentResourceCost is not null)
            _ComponentResourceCost.Value = part.ResourcesToBuild.ToString(CultureInfo.InvariantCulture);
        // Adding 0.5 and flooring rounds halves up, so 2.5 shows as 3; MathF.Round would by
        // default give 2.
        if (_ComponentEnergyText is not null)
            _ComponentEnergyText.Value = ((int)MathF.Floor(part.GetEnergy(level) + 0.5f)).ToString(CultureInfo.InvariantCulture);

        // Visibility follows the part's _Energy field, while the text above shows the value for
        // the owned level. At zero or below the text is written but its group stays hidden.
        SetNodeActive(_ComponentEnergyRoot, part._Energy > 0);
        SetNodeActive(_ComponentEnergyDrainRoot, false);
        SetNodeActive(costGroup, true);
    }

    /// <summary>The reload tint of an energy allocation: below 8 low, below 15 normal, else high.</summary>
    public Color EnergyColor(float allocation) =>
        allocation < 8f ? _LowEnergyColor : allocation < 15f ? _NormalEnergyColor : _HighEnergyColor;

    public override void OnButtonClicked()
    {
        // Without an editor screen above, the click has no effect.
        GetComponentInParent<QXBlueprintEditorScreen>()?.OnPreviewButtonClicked(this);
    }

    private static void SetNodeActive(Transform? node, bool active)
    {
        if (EngineObject.IsAlive(node)) node!.SceneObject.SetActive(active);
    }
}
