namespace Our.Engine.Platform;

/// <summary>Raised when the Android bridge cannot do what was asked (no Android, class or member missing, call failed).</summary>
public sealed class AndroidBridgeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A handle on a Java class, for static calls. Release it when done.</summary>
public interface IJavaClass : IDisposable
{
    string ClassName { get; }

    /// <summary>Calls a static method that returns nothing.</summary>
    void CallStatic(string method, params object?[] arguments);

    /// <summary>Calls a static method and returns its result (bool, int, long, float, string or a Java object handle).</summary>
    T CallStatic<T>(string method, params object?[] arguments);

    /// <summary>Reads a static field.</summary>
    T GetStatic<T>(string field);
}

/// <summary>The way into Java code on Android: classes by name, and the current activity to hand to them.</summary>
public interface IAndroidBridge
{
    /// <summary>True where Java classes can be reached.</summary>
    bool IsAvailable { get; }

    /// <summary>A handle on the class <paramref name="className"/> (binary name, e.g. "android.os.Build$VERSION").</summary>
    IJavaClass FindClass(string className);

    /// <summary>The application's current activity, passed to plug-in methods; null where there is none.</summary>
    object? CurrentActivity { get; }
}

/// <summary>The bridge on a desktop: there is no Java, so every class look-up fails with <see cref="AndroidBridgeException"/>.</summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public static readonly DesktopAndroidBridge Instance = new();

    public bool IsAvailable => false;

    public object? CurrentActivity => null;

    public IJavaClass FindClass(string className) =>
        throw new AndroidBridgeException($"Android classes are not available on this platform ({className})");
}

/// <summary>The Android bridge of the running platform (the desktop stand-in unless replaced).</summary>
public static class AndroidBridge
{
    private static IAndroidBridge? _current;

    static AndroidBridge()
    {
        Runtime.RegisterStaticReset(() => _current = null);
    }

    public static IAndroidBridge Current
    {
        get => _current ?? DesktopAndroidBridge.Instance;
        set => _current = value;
    }

    public static bool IsAvailable => Current.IsAvailable;

    public static object? CurrentActivity => Current.CurrentActivity;

    /// <summary>Calls a static method through a class handle made for the call and released after it.</summary>
    public static T CallStatic<T>(string className, string method, params object?[] arguments)
    {
        using var cls = Current.FindClass(className);
        return cls.CallStatic<T>(method, arguments);
    }

    public static void CallStatic(string className, string method, params object?[] arguments)
    {
        using var cls = Current.FindClass(className);
        cls.CallStatic(method, arguments);
    }

    /// <summary>Reads a static field through a class handle made for the read and released after it.</summary>
    public static T GetStatic<T>(string className, string field)
    {
        using var cls = Current.FindClass(className);
        return cls.GetStatic<T>(field);
    }
}
