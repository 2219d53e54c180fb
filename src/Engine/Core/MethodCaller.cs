using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Our.Engine;

/// <summary>Finds and calls a component's methods by name, with no argument or one int, float, bool or string.</summary>
internal static class MethodCaller
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static MethodInfo[] Methods(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        var found = new List<MethodInfo>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            foreach (var m in c.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != n || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                // An override is represented by its most derived declaration only.
                if (found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        return found.ToArray();
    });

    public static MethodInfo? Parameterless(Type type, string name)
    {
        foreach (var m in Methods(type, name))
            if (m.GetParameters().Length == 0) return m;
        return null;
    }

    /// <summary>
    /// Calls <paramref name="name"/> on <paramref name="target"/>. <paramref name="found"/> tells whether a method of
    /// that name exists at all. A method taking one argument receives <paramref name="argument"/> converted to its type
    /// when that is possible (int to float, anything to string); a parameterless one is called when no argument fits.
    /// </summary>
    public static bool TryCall(object target, string name, object? argument, out bool found)
    {
        var methods = Methods(target.GetType(), name);
        found = methods.Length > 0;
        if (!found) return false;
        MethodInfo? chosen = null;
        object?[]? args = null;
        if (argument is not null)
        {
            foreach (var m in methods)
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && TryConvert(argument, ps[0].ParameterType, out var converted))
                {
                    chosen = m;
                    args = [converted];
                    break;
                }
            }
        }
        if (chosen is null)
        {
            foreach (var m in methods)
            {
                if (m.GetParameters().Length == 0)
                {
                    chosen = m;
                    args = null;
                    break;
                }
            }
        }
        if (chosen is null)
        {
            Log.Warning($"{target.GetType().Name}: method {name} does not take {(argument is null ? "no argument" : argument.GetType().Name)}");
            return false;
        }
        try
        {
            chosen.Invoke(target, args);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception($"{target.GetType().Name}.{name}: {e.InnerException ?? e}");
        }
        return true;
    }

    private static bool TryConvert(object value, Type to, out object? result)
    {
        result = null;
        if (to.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        try
        {
            if (to == typeof(float) && value is int or double or long) result = Convert.ToSingle(value, CultureInfo.InvariantCulture);
            else if (to == typeof(int) && value is long or short) result = Convert.ToInt32(value, CultureInfo.InvariantCulture);
            else if (to == typeof(double) && value is float or int) result = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            else if (to == typeof(string)) result = Convert.ToString(value, CultureInfo.InvariantCulture);
            else return false;
            return true;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            return false;
        }
    }
}
