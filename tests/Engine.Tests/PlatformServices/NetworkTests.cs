/*
 * Checks how the engine judges reachability and resolves host names. Reachability is tested as a
 * classification of interface type and status pairs, and through its override. Look-ups go through
 * a replaceable static Resolver, which lets a test decide when an answer comes and whether it
 * fails, while completion and callback arrive as the host steps frames. The last test leaves the
 * resolver alone and asks the system for localhost.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Our.Engine;
using Our.Engine.Platform;

namespace Our.Tests.PlatformServices;

public sealed class NetworkTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Loopback does not count even when up, nor does Ethernet that is down. One other interface
    /// that is up is enough for LocalNetwork, whatever the state of the rest.
    /// </summary>
    public static TheoryData<(NetworkInterfaceType, OperationalStatus)[], NetworkReachability> Interfaces => new()
    {
        { Array.Empty<(NetworkInterfaceType, OperationalStatus)>(), NetworkReachability.None },
        { new[] { (NetworkInterfaceType.Loopback, OperationalStatus.Up) }, NetworkReachability.None },
        { new[] { (NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Down) }, NetworkReachability.None },
        { new[] { (NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Up) }, NetworkReachability.LocalNetwork },
        { new[] { (NetworkInterfaceType.Ethernet, OperationalStatus.Down), (NetworkInterfaceType.Wireless80211, OperationalStatus.Up) }, NetworkReachability.LocalNetwork },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void ReachabilityComesFromTheInterfacesThatAreUp((NetworkInterfaceType, OperationalStatus)[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, Network.Classify(interfaces));

    [Fact]
    public void AnOverrideWinsAndIsClearedWithTheRuntime()
    {
        Network.ReachabilityOverride = NetworkReachability.Carrier;
        Assert.Equal(NetworkReachability.Carrier, Network.Reachability);
        Assert.Equal(NetworkReachability.Carrier, Application.InternetReachability);
        _host.Dispose();
        Assert.Null(Network.ReachabilityOverride);
    }

    [Fact]
    public void ALookupReportsOnTheMainThreadInAFrame()
    {
        // Holds the resolver back so the look-up is certainly pending during the first three
        // frames; the 5 second limit on the wait frees the pool thread if the test fails before
        // Set.
        var worker = new ManualResetEventSlim();
        Network.Resolver = name => Task.Run(() =>
        {
            worker.Wait(5000);
            return new[] { IPAddress.Parse("10.1.2.3") };
        });
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so a callback that never ran fails the final
        // comparison.
        var callbackThread = -1;
        var lookup = Network.LookupHost("example.test", l => callbackThread = Environment.CurrentManagedThreadId);
        _host.Step(3);
        Assert.False(lookup.IsDone);
        worker.Set();
        Assert.True(_host.StepUntil(() => lookup.IsDone));
        Assert.True(lookup.Succeeded);
        Assert.Equal("example.test", lookup.HostName);
        Assert.Equal(IPAddress.Parse("10.1.2.3"), Assert.Single(lookup.Addresses));
        Assert.Equal(mainThread, callbackThread);
    }

    [Fact]
    public void AFailedLookupCarriesTheError()
    {
        // The resolver returns a faulted task, so the failure takes the same route as a real one
        // and is held in lookup.Error instead of being thrown during a frame.
        Network.Resolver = _ => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));
        var lookup = Network.LookupHost("nowhere.test");
        Assert.True(_host.StepUntil(() => lookup.IsDone));
        Assert.False(lookup.Succeeded);
        Assert.NotNull(lookup.Error);
        Assert.Empty(lookup.Addresses);
        // The blocking call uses the same resolver but throws. Assert.Throws wants the exact type,
        // so an AggregateException around the SocketException would fail.
        Assert.Throws<SocketException>(() => Network.GetHostAddresses("nowhere.test"));
    }

    [Fact]
    public void TheSystemResolverFindsLocalhost()
    {
        var addresses = Network.GetHostAddresses("localhost");
        Assert.Contains(addresses, IPAddress.IsLoopback);
        var lookup = Network.LookupHost("localhost");
        Assert.True(_host.StepUntil(() => lookup.IsDone));
        Assert.Contains(lookup.Addresses, IPAddress.IsLoopback);
    }
}
