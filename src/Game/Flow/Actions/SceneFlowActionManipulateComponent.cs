using System.Reflection;
using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Switches or calls a component registered under a string ID (<see cref="SceneFlowActionComponentManipulator"/>):
/// "SetActive" switches the component's object on or off and "enabled" the component itself, by the first
/// parameter's bool; any other name calls the public instance method of that name whose parameters are exactly the
/// kinds of the listed parameters, in order. The flow always moves on, also when nothing was found.
/// </summary>
public class SceneFlowActionManipulateComponent : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionManipulateComponent: ";

    public enum MethodParamType
    {
        _int = 0,
        _float = 1,
        _bool = 2,
        _string = 3,
    }

    /// <summary>One argument of the call: its kind and the value of that kind.</summary>
    public class MethodParam
    {
        public MethodParamType _ParamType = MethodParamType._int;
        public int _IntVal;
        public float _FloatVal;
        public bool _BoolVal;
        public string _StringVal = "";

        /// <summary>The value of the parameter's kind.</summary>
        public object GetValue() => _ParamType switch
        {
            MethodParamType._float => _FloatVal,
            MethodParamType._bool => _BoolVal,
            MethodParamType._string => _StringVal ?? "",
            _ => _IntVal,
        };

        public Type GetValueType() => _ParamType switch
        {
            MethodParamType._float => typeof(float),
            MethodParamType._bool => typeof(bool),
            MethodParamType._string => typeof(string),
            _ => typeof(int),
        };
    }

    public string _ComponentID = "";
    public string _MethodName = "";
    public List<MethodParam> _MethodParameters = new();

    [NonCopied] public SceneFlowActionComponentManipulator? _ComponentManipulator;

    protected override void OnActivated()
    {
        base.OnActivated();
        _ComponentManipulator = FindManipulatorComponent();
        if (_ComponentManipulator is not null)
        {
            var component = _ComponentManipulator.Component;
            if (!IsAlive(component))
                Debug.LogWarning(TAG + "The registration has no component, ID: " + _ComponentID);
            else if (_MethodName == "SetActive")
            {
                if (TryGetSwitch(out var on)) component.SceneObject.SetActive(on);
            }
            else if (_MethodName == "enabled")
            {
                if (TryGetSwitch(out var on)) component.Enabled = on;
            }
            else
            {
                ExecuteMethod(component);
            }
        }
        SetState(ActionState.Succeeded);
    }

    /// <summary>The first live registration whose ID is <see cref="_ComponentID"/>; none when there is none.</summary>
    public SceneFlowActionComponentManipulator? FindManipulatorComponent()
    {
        foreach (var m in SceneFlowActionComponentManipulator.AllComponentManipulators)
            if (IsAlive(m) && m.ID == _ComponentID) return m;
        return null;
    }

    /// <summary>Calls <see cref="_MethodName"/> on the component with the listed parameters.</summary>
    public void ExecuteMethod(Component component)
    {
        var types = _MethodParameters.Select(p => p.GetValueType()).ToArray();
        var method = FindMethod(component.GetType(), _MethodName, types);
        if (method is null)
        {
            Debug.LogError(TAG + "Requestde method to invoke: " + _MethodName + " doesn't exist!");
            return;
        }
        var args = _MethodParameters.Select(p => p.GetValue()).ToArray();
        try
        {
            method.Invoke(component, args);
        }
        catch (TargetInvocationException e)
        {
            // A throwing method must not stop the flow.
            Debug.LogException(e.InnerException ?? e);
        }
    }

    /// <summary>Sends <paramref name="methodName"/> to the object with the first parameter's value (none when the list is empty).</summary>
    public void ExecuteSendMessage(SceneObject target, string methodName)
    {
        if (!IsAlive(target)) return;
        var argument = _MethodParameters.Count > 0 ? _MethodParameters[0].GetValue() : null;
        target.SendMessage(methodName, argument);
    }

    // The public instance method (declared or inherited) with exactly these parameter types, in order.
    private static MethodInfo? FindMethod(Type type, string name, Type[] types)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length != types.Length) continue;
            var match = true;
            for (var i = 0; i < ps.Length && match; i++) match = ps[i].ParameterType == types[i];
            if (match) return m;
        }
        return null;
    }

    // "SetActive" and "enabled" need the first parameter's bool; without parameters they change nothing.
    private bool TryGetSwitch(out bool on)
    {
        on = false;
        if (_MethodParameters.Count == 0)
        {
            Debug.LogWarning(TAG + _MethodName + " needs a bool parameter on " + SceneObject.Name);
            return false;
        }
        on = _MethodParameters[0]._BoolVal;
        return true;
    }
}
