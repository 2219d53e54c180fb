/*
 * Checks which folder PersistentData chooses and that reading Path creates it. The override and
 * the environment variable belong to the whole process, so Dispose puts both back after each test.
 */
using Our.Engine;

namespace Our.Tests.Platform;

public sealed class PersistentDataTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Read in the initializer, before a test changes it. It is null when the variable was unset,
    /// and restoring null removes the variable again.
    /// </summary>
    private readonly string? _savedVariable = Environment.GetEnvironmentVariable(PersistentData.EnvironmentVariable);

    public void Dispose()
    {
        PersistentData.Override(null);
        Environment.SetEnvironmentVariable(PersistentData.EnvironmentVariable, _savedVariable);
        _temp.Dispose();
    }

    [Fact]
    public void Override_beats_the_environment_variable_which_beats_the_user_folder()
    {
        var fromVariable = _temp.File("from-env");
        var fromOverride = _temp.File("from-override");

        Environment.SetEnvironmentVariable(PersistentData.EnvironmentVariable, fromVariable);
        Assert.Equal(fromVariable, PersistentData.Path);

        PersistentData.Override(fromOverride);
        Assert.Equal(fromOverride, PersistentData.Path);

        // Null clears the override, and the variable set earlier shows through again.
        PersistentData.Override(null);
        Assert.Equal(fromVariable, PersistentData.Path);

        Environment.SetEnvironmentVariable(PersistentData.EnvironmentVariable, "");
        // DoNotVerify returns the path even if the folder does not exist. The result can still be
        // empty on a machine without such a folder, hence the guard below.
        var userFolder = Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(userFolder))
        {
            // Resolve, not Path: the test must not create the real user folder.
            Assert.Equal(Path.Combine(userFolder, "our-robot-battle"), PersistentData.Resolve());
        }
    }

    [Fact]
    public void The_folder_is_created_when_asked_for_and_relative_paths_become_absolute()
    {
        var nested = _temp.File(Path.Combine("a", "b", "c"));
        Environment.SetEnvironmentVariable(PersistentData.EnvironmentVariable, nested);
        // Absent before Path is read and present after, so the read itself creates the folder
        // along with its parents.
        Assert.False(Directory.Exists(nested));
        Assert.Equal(nested, PersistentData.Path);
        Assert.True(Directory.Exists(nested));

        // Built from the current directory, so resolving it against that same directory must lead
        // back to the temp path.
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, _temp.File("rel"));
        PersistentData.Override(relative);
        Assert.Equal(_temp.File("rel"), PersistentData.Path);
    }
}
