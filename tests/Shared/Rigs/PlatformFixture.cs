/*
 * Replaces the Android Java side with scripted answers and builds a platform facade with an
 * Android and an editor child. Code under test gets class handles from the bridge, and each handle
 * passes its calls back to that bridge, which holds the shared call list, handlers, fields and
 * open count. A test fills the handlers and fields before the code needs them, because a missing
 * name throws AndroidBridgeException. The facade rig is separate and does not install the bridge.
 */
using Our.Engine;
using Our.Engine.Platform;
using Our.Game.Platform;

namespace Our.Fixtures;

/// <summary>
/// A stand-in for the Android Java side: static methods answered by scripted handlers, every call recorded, and
/// the class handles that are still open counted.
/// </summary>
internal sealed class FakeAndroidBridge : IAndroidBridge
{
    public readonly object Activity = new();
    public readonly List<string> Calls = new();
    /// <summary>
    /// Keyed by method name alone, so two Java classes with a method of the same name share one
    /// handler; Fields is keyed by class name, a dot and the field name.
    /// </summary>
    public readonly Dictionary<string, Func<object?[], object?>> Methods = new();
    public readonly Dictionary<string, object?> Fields = new();
    /// <summary>
    /// Rises in FindClass and falls on a handle's first Dispose, so zero after a test means that
    /// every handle was released.
    /// </summary>
    public int OpenHandles;

    public bool IsAvailable => true;

    public object? CurrentActivity => Activity;

    public IJavaClass FindClass(string className)
    {
        OpenHandles++;
        return new FakeJavaClass(this, className);
    }

    /// <summary>Answers for the media-collecting calls of the plug-in.</summary>
    public void SetRecords(params string?[] records)
    {
        Methods["GetGrabbedVideoMediaCount"] = _ => records.Length;
        // The index must arrive as a boxed int. SetRecords("a", null) gives a count of 2, and
        // index 1 then answers null.
        Methods["GetGrabbedVideoMediaData"] = a => records[(int)a[0]!];
    }

    private sealed class FakeJavaClass(FakeAndroidBridge bridge, string className) : IJavaClass
    {
        private bool _disposed;

        public string ClassName => className;

        public void CallStatic(string method, params object?[] arguments) => Call(method, arguments);

        /// <summary>
        /// Unboxing needs the exact type: a handler that returns an int fails with
        /// InvalidCastException when T is long.
        /// </summary>
        public T CallStatic<T>(string method, params object?[] arguments) => (T)Call(method, arguments)!;

        public T GetStatic<T>(string field)
        {
            bridge.Calls.Add(className + "." + field);
            return bridge.Fields.TryGetValue(className + "." + field, out var v)
                ? (T)v!
                : throw new AndroidBridgeException("no field " + field);
        }

        private object? Call(string method, object?[] arguments)
        {
            // This check runs before recording, so a call on a released handle leaves no entry in
            // Calls, while a call without a handler does.
            if (_disposed) throw new AndroidBridgeException("class handle used after release");
            bridge.Calls.Add(method);
            if (!bridge.Methods.TryGetValue(method, out var handler)) throw new AndroidBridgeException("no method " + method);
            return handler(arguments);
        }

        public void Dispose()
        {
            // A repeated Dispose must not lower the shared count twice.
            if (_disposed) return;
            _disposed = true;
            bridge.OpenHandles--;
        }
    }
}

/// <summary>A cloud client that does nothing, to find beside a platform client.</summary>
internal sealed class NullCloudClient : Component, ICloudProviderClient
{
    public bool IsSignedIn() => false;
    public void TryLoginUser(Action<bool> callback) { }
    public string GetUserCloudID() => "";
    public void SaveGameToCloud(Action<bool>? callback) { }
    public void LoadGameFromCloud(Action<bool> callback) { }
    public void SubmitHighScore(long score, int leaderboardID) { }
    public void RetrieveLeaderboardPosition(int leaderboardID, Action<int> callback) { }
}

/// <summary>
/// A facade built like the content builds it: an Android child and an editor child, each with a cloud client,
/// created inactive and switched on together.
/// </summary>
internal sealed class FacadeRig
{
    public readonly SceneObject Root;
    public readonly PlatformController Facade;
    public readonly AndroidPlatformController Android;
    public readonly DummyPlatformController Editor;
    public readonly NullCloudClient AndroidCloud;
    public readonly NullCloudClient EditorCloud;

    public FacadeRig(Action<PlatformController>? configure = null)
    {
        Root = new SceneObject("platform");
        Root.SetActive(false);
        Facade = Root.AddComponent<PlatformController>();
        // Runs before the children exist, so the callback can set up the facade but cannot find
        // either child through it.
        configure?.Invoke(Facade);
        var android = new SceneObject("android");
        android.Transform.SetParent(Root.Transform, false);
        Android = android.AddComponent<AndroidPlatformController>();
        AndroidCloud = android.AddComponent<NullCloudClient>();
        var editor = new SceneObject("editor");
        editor.Transform.SetParent(Root.Transform, false);
        Editor = editor.AddComponent<DummyPlatformController>();
        EditorCloud = editor.AddComponent<NullCloudClient>();
        Root.SetActive(true);
    }
}
