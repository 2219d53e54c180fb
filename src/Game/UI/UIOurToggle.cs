using Our.Engine;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.UI;

/// <summary>
/// A button that cycles through N states, one state transition per state (turned toward 1 for the current state and
/// toward 0 for the others). Derived toggles bind the state to a saved setting through
/// <see cref="GetSavedToggleState"/> and <see cref="SaveToggleState"/>.
/// </summary>
public class UIOurToggle : UIOurButton
{
    public new const string TAG = "UIOurToggle: ";

    public delegate void OnOurToggleAction(UIOurToggle toggle);

    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_ToggleStateObjects))]
    public string _ToggleStateObjectID = "toggle_state";
    /// <summary>One transition per state, in registration order.</summary>
    public List<TransitionsBase> _ToggleStateObjects = new();

    public event OnOurToggleAction? _OnToggleStateChanged = EmptyToggleHandler;

    public int _CurrentState;
    public int _NumStates;

    private static void EmptyToggleHandler(UIOurToggle toggle) { }

    public int CurrentState => _CurrentState;

    public int NumStates => _NumStates;

    protected override void OnCreate()
    {
        base.OnCreate();
        _NumStates = _ToggleStateObjects.Count;
        _CurrentState = 0;
        _CurrentState = GetSavedToggleState();
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        SetToggleState(_CurrentState);
    }

    protected override void OnDestroyed()
    {
        _OnToggleStateChanged = null;
        base.OnDestroyed();
    }

    /// <summary>The click of the button (screen method and clicked event), then the next state.</summary>
    public override void OnButtonClicked()
    {
        base.OnButtonClicked();
        // Without any state there is nothing to cycle through: the state stays as it is.
        if (_NumStates <= 0) return;
        SetToggleState((_CurrentState + 1) % _NumStates);
    }

    /// <summary>
    /// Turns the transition of state <paramref name="newState"/> toward 1 and every other toward 0 (all of them for a
    /// state outside the range), stores the state, raises the state-changed event and saves.
    /// </summary>
    public virtual void SetToggleState(int newState)
    {
        for (var i = 0; i < _ToggleStateObjects.Count; i++)
            if (EngineObject.IsAlive(_ToggleStateObjects[i])) _ToggleStateObjects[i].ContinueTransition(i == newState ? 1f : 0f);
        _CurrentState = newState;
        _OnToggleStateChanged?.Invoke(this);
        SaveToggleState();
    }

    /// <summary>The state to start in; 0 unless a derived toggle reads a saved setting.</summary>
    public virtual int GetSavedToggleState() => 0;

    /// <summary>Stores <see cref="CurrentState"/>; nothing unless a derived toggle binds a setting.</summary>
    public virtual void SaveToggleState()
    {
    }
}
