using Our.Engine;
using Our.Game.Core;

namespace Our.Fixtures;

/// <summary>
/// A headless host with three scenes ("Home", "Level1", "Level2", each holding one marker object named after it)
/// and an application object on a persistent object; records the level-load events as "Requested:", "Begin:" and
/// "End:" followed by the scene name.
/// </summary>
internal sealed class AppHost : IDisposable
{
    public AppHost(Action<App>? configure = null)
    {
        Host = new HeadlessHost();
        foreach (var name in new[] { "Home", "Level1", "Level2" })
            SceneManager.Register(name, _ => new SceneObject(name + "Marker"));
        var o = new SceneObject("_App");
        o.SetActive(false);
        App = o.AddComponent<App>();
        configure?.Invoke(App);
        o.SetActive(true);
        App.OnLevelLoadRequested += n => Events.Add("Requested:" + n);
        App.OnLevelLoadBegin += n => Events.Add("Begin:" + n);
        App.OnLevelLoadEnd += n => Events.Add("End:" + n);
    }

    public HeadlessHost Host { get; }
    public App App { get; }
    public List<string> Events { get; } = new();

    public static int Markers(string scene) =>
        SceneManager.LoadedScenes.Sum(s => s.Roots.Count(r => r.Name == scene + "Marker"));

    public void Dispose() => Host.Dispose();
}
