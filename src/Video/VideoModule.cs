using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Our.Game.Core;

namespace Our.Video;

internal static class VideoModule
{
    /// <summary>The video components bind their ID settings like the game's, even when one is created before any
    /// code of the game has run.</summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The binder must be in place before the first component of this assembly is created, under every host.")]
    internal static void InstallIDBinder() => RequiredComponentsWithID.InstallBinder();
}
