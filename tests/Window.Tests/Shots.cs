using Our.Engine.Raylib;

namespace Our.Window.Tests;

/// <summary>
/// Where window tests keep the screenshots a reviewer looks at: artifacts/screenshots at the root of the
/// repository (ignored by git), or the folder named by OUR_SCREENSHOTS.
/// </summary>
public static class Shots
{
    public static string Folder
    {
        get
        {
            var folder = Environment.GetEnvironmentVariable("OUR_SCREENSHOTS") is { Length: > 0 } env
                ? env
                : Path.Combine(RepositoryRoot(), "artifacts", "screenshots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Saves the window's current frame as <paramref name="name"/>.png and returns its path.</summary>
    public static string Save(RaylibHost host, string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        host.TakeScreenshot(path);
        Console.WriteLine("screenshot: " + path);
        return path;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Our.sln"))) return dir.FullName;
        return Path.GetTempPath();
    }
}
