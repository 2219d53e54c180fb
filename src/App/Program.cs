using Our.Content;
using Our.Engine;
using Our.Engine.Raylib;
using Our.Engine.Rendering;

// Opens the game's window and runs the first scene of the build list; with --video the start scene goes on to the
// stereo video player instead of the game's title.
// Debug builds also keep the run's log in the data folder.
var sinceStart = System.Diagnostics.Stopwatch.StartNew();
Log.AttachFile(Path.Combine(PersistentData.Path, "game.log"));

RaylibHost host;
try
{
    host = new RaylibHost();
}
catch (DisplayUnavailableException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

using (host)
{
    using var audio = AudioBackend.AttachTo(host);
    RaylibInput.Attach(host);
    using var ui = UiRenderer.Attach(host);
    GameContent.Install();
    foreach (var unknown in StartScene.UseArguments(args))
        Console.Error.WriteLine($"Unknown argument '{unknown}' ignored; the app knows {StartScene.VideoPlayerArgument} (start in the video player).");
    if (SceneManager.BuildSceneCount > 0)
    {
        SceneManager.LoadScene(GameContent.StartSceneIndex);
    }
    else
    {
        // Nothing registered yet: an empty view.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
    }
    void FirstFrame()
    {
        host.AfterFrame -= FirstFrame;
        Log.Info($"App: first frame drawn {sinceStart.ElapsedMilliseconds} ms after start");
    }
    host.AfterFrame += FirstFrame;
    host.Run();
}
return 0;
