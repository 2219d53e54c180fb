using System.Net;
using System.Net.NetworkInformation;

namespace Our.Engine.Platform;

/// <summary>How the device can reach the network.</summary>
public enum NetworkReachability
{
    /// <summary>No network at all.</summary>
    None = 0,

    /// <summary>Through the mobile carrier's data network.</summary>
    Carrier = 1,

    /// <summary>Through Wi-Fi or a cable.</summary>
    LocalNetwork = 2,
}

/// <summary>
/// Network facts and host-name look-ups. On a desktop the device counts as on the local network when any
/// interface other than the loopback one is up; there is never a carrier network.
/// </summary>
public static class Network
{
    private static Func<string, Task<IPAddress[]>>? _resolver;

    static Network()
    {
        Runtime.RegisterStaticReset(() =>
        {
            ReachabilityOverride = null;
            _resolver = null;
        });
    }

    /// <summary>When set, <see cref="Reachability"/> answers this instead of asking the operating system (tests, offline play).</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>The current reachability.</summary>
    public static NetworkReachability Reachability => ReachabilityOverride ?? Probe();

    /// <summary>The name resolver behind the look-ups (the system's DNS unless replaced, e.g. by a test).</summary>
    public static Func<string, Task<IPAddress[]>> Resolver
    {
        get => _resolver ?? Dns.GetHostAddressesAsync;
        set => _resolver = value;
    }

    /// <summary>Resolves <paramref name="hostName"/>, blocking the caller; throws when the look-up fails.</summary>
    public static IPAddress[] GetHostAddresses(string hostName)
    {
        ArgumentException.ThrowIfNullOrEmpty(hostName);
        var resolver = Resolver;
        // Run off this thread's synchronization context so a resolver that awaits cannot wait for the main thread.
        return Task.Run(() => resolver(hostName)).GetAwaiter().GetResult() ?? Array.Empty<IPAddress>();
    }

    /// <summary>
    /// Starts resolving <paramref name="hostName"/> in the background. The result lands on the main thread at the
    /// start of a later frame (the returned object changes then, and <paramref name="done"/> runs then).
    /// </summary>
    public static HostLookup LookupHost(string hostName, Action<HostLookup>? done = null)
    {
        var lookup = new HostLookup(hostName ?? "");
        var context = Runtime.Current?.MainThread;
        if (string.IsNullOrEmpty(hostName))
        {
            Deliver(context, () => lookup.Complete(Array.Empty<IPAddress>(), "no host name given", done));
            return lookup;
        }
        var resolver = Resolver;
        Task.Run(() => resolver(hostName)).ContinueWith(task =>
        {
            if (task.IsCompletedSuccessfully)
                Deliver(context, () => lookup.Complete(task.Result ?? Array.Empty<IPAddress>(), null, done));
            else
                Deliver(context, () => lookup.Complete(Array.Empty<IPAddress>(), ErrorText(task.Exception), done));
        }, TaskScheduler.Default);
        return lookup;
    }

    private static void Deliver(SynchronizationContext? context, Action apply)
    {
        if (context is null) apply();
        else context.Post(static a => ((Action)a!)(), apply);
    }

    private static string ErrorText(AggregateException? e)
    {
        var inner = e?.InnerExceptions.Count == 1 ? e.InnerException : e;
        return inner?.Message ?? "look-up failed";
    }

    private static NetworkReachability Probe()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.NetworkInterfaceType, n.OperationalStatus)));
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.None;
        }
        catch (PlatformNotSupportedException)
        {
            return NetworkReachability.None;
        }
    }

    /// <summary>Reachability from interface facts: local network when a non-loopback interface is up.</summary>
    internal static NetworkReachability Classify(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        foreach (var (type, status) in interfaces)
        {
            if (type != NetworkInterfaceType.Loopback && status == OperationalStatus.Up) return NetworkReachability.LocalNetwork;
        }
        return NetworkReachability.None;
    }
}

/// <summary>A host-name look-up started by <see cref="Network.LookupHost"/>.</summary>
public sealed class HostLookup
{
    internal HostLookup(string hostName) => HostName = hostName;

    public string HostName { get; }

    public bool IsDone { get; private set; }

    /// <summary>The addresses found (empty until done, or when the name has none or the look-up failed).</summary>
    public IReadOnlyList<IPAddress> Addresses { get; private set; } = Array.Empty<IPAddress>();

    /// <summary>Why the look-up failed; null when it succeeded.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    internal void Complete(IPAddress[] addresses, string? error, Action<HostLookup>? done)
    {
        Addresses = addresses;
        Error = error;
        IsDone = true;
        if (done is null) return;
        try { done(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
