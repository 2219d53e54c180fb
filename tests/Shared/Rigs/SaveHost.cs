/*
 * Boots a headless host on an optional data folder and then adds one save store to it. AddStore is
 * static, so a test that already has a host can use it alone, and UseEncryption fits as its
 * configure callback.
 */
using Our.Engine;
using Our.Game.Core.Save;

namespace Our.Fixtures;

/// <summary>A headless host with one save store on a persistent object, configured before it is created.</summary>
internal sealed class SaveHost : IDisposable
{
    public SaveHost(Action<GameSaveController>? configure = null, string? dataFolder = null)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { DataFolder = dataFolder });
        Save = AddStore(configure);
    }

    public HeadlessHost Host { get; }
    public GameSaveController Save { get; }

    public string DumpFolder => Path.Combine(Host.DataFolder, DefaultGameSaveClient.DumpFolder);

    public static GameSaveController AddStore(Action<GameSaveController>? configure = null, string name = "_Save")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var save = o.AddComponent<GameSaveController>();
        // Must run while the object is inactive, so that the store wakes with its settings already
        // in place.
        configure?.Invoke(save);
        o.SetActive(true);
        return save;
    }

    public static void UseEncryption(GameSaveController save)
    {
        save._UseDESEncryption = true;
        save._DESSecP1 = "one";
        save._DESSecP2 = "Two";
        save._DESSecP3 = "3hree";
        // The digits give the joining order, second, first, third, which yields Password.
        save._DESSecParts = "213";
    }

    public const string Password = "Twoone3hree";

    public void Dispose() => Host.Dispose();
}
