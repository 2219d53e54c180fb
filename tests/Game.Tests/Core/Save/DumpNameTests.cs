/*
 * Checks that save dumps stay inside the dump folder: a name that resolves outside it is refused
 * for both saving and loading, with a log line.
 */
using Our.Engine;
using Our.Fixtures;

namespace Our.Tests.Core.Save;

public class DumpNameTests : IDisposable
{
    private readonly SaveHost _h = new();

    public void Dispose() => _h.Dispose();

    private string DumpPath(string name) => Path.Combine(_h.DumpFolder, name);

    [Theory]
    [InlineData("../escaped")]
    [InlineData("../../etc/escaped")]
    [InlineData("sub/../../escaped")]
    [InlineData("/tmp/escaped")]
    public void ADumpNameThatLeavesTheSaveFolderIsRefusedWithALogLine(string name)
    {
        // Path.Combine drops the folder when the name is rooted, so "/tmp/escaped" gives
        // "/tmp/escaped.json".
        var outside = Path.GetFullPath(Path.Combine(_h.DumpFolder, name + ".json"));
        // Starts as null because Assert.False also fails on null, which proves the callback was
        // called.
        bool? reported = null;
        Assert.False(_h.Save.SaveGameSaveDump(name, ok => reported = ok));
        Assert.False(reported);
        Assert.False(File.Exists(outside));
        Assert.False(_h.Save.LoadGameSaveDump(name));
        Assert.Contains(_h.Host.LogLines, l => l.Level == LogLevel.Error
            && l.Text == $"DefaultGameSave: refusing the dump file name '{name}': it leaves the SaveData folder");
    }

    [Fact]
    public void ADumpNameWithASubfolderInsideTheSaveFolderIsKept()
    {
        Directory.CreateDirectory(Path.Combine(_h.DumpFolder, "sub"));
        // The resolved path decides, not the mere presence of "..": this name ends up as "inner"
        // in the folder itself.
        Assert.True(_h.Save.SaveGameSaveDump("sub/../inner"));
        Assert.True(File.Exists(DumpPath("inner.json")));
    }
}
