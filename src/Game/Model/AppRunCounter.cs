using Our.Engine;
using Our.Game.Core;
using Our.Game.Core.Save;

namespace Our.Game.Model;

/// <summary>
/// Counts the application's starts under the save key "RUNC": before its first frame it reads the stored count
/// (0 when never stored), adds one and writes it back at once. Sits on the persistent object after the save store.
/// The game controller counts the runs through <see cref="CountApplicationRun"/> itself, so a counter that shares
/// the object with one stands down.
/// </summary>
public class AppRunCounter : Component
{
    public const string TAG = "AppRunCounter: ";
    public const string RunCountKey = "RUNC";

    /// <summary>The application's runs, this one included, once counted.</summary>
    public int _GameRunCount;

    public static AppRunCounter? Get() => SingleInstance<AppRunCounter>.Get();

    public int RunCount => _GameRunCount;

    /// <summary>Reads "RUNC", adds one and writes it back; returns the new count (0 without a save store).</summary>
    public static int CountApplicationRun()
    {
        var save = GameSaveController.Get();
        if (save is null)
        {
            Debug.LogError(TAG + "No save store to count the run in.");
            return 0;
        }
        var count = save.GetInt(RunCountKey, 0) + 1;
        save.SetInt(RunCountKey, count);
        return count;
    }

    protected override void OnCreate()
    {
        var duplicate = new DuplicateRule(TAG + DuplicateRule.AlreadyInScene, LogLevel.Log, EDuplicateInstance.DestroyObject);
        SingleInstance<AppRunCounter>.Claim(this, duplicate);
    }

    protected override void OnBegin()
    {
        if (!SingleInstance<AppRunCounter>.Holds(this) || GetComponent<GameController>() is not null) return;
        _GameRunCount = CountApplicationRun();
    }

    protected override void OnDestroyed()
    {
        SingleInstance<AppRunCounter>.Release(this);
    }
}
