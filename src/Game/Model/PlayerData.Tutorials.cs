using System.Text.Json.Serialization;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Core.Save;

namespace Our.Game.Model;

// Finished tutorials.
public partial class PlayerData
{
    [JsonIgnore] public List<string> _FinishedTutorials = new();

    // Adds the stored finished tutorials that are not listed yet, so loading again in one run lists none twice. An
    // entry that begins or ends with '#' (a damaged record) is read apart from its neighbours and the record kept.
    private void LoadFinishedTutorials()
    {
        var ids = GameSaveController.SplitRecord(ReadString(KeyTutorials), out var irregular);
        if (irregular)
        {
            Debug.LogWarning(TAG + "Finished tutorials record holds an entry that begins or ends with '#'; the entries around it are read apart.");
            KeepDamaged(KeyTutorials);
        }
        foreach (var id in ids)
            if (!_FinishedTutorials.Contains(id)) _FinishedTutorials.Add(id);
    }

    public bool IsTutorialFinished(string tutorialID) => _FinishedTutorials.Contains(tutorialID);

    /// <summary>
    /// Marks a tutorial finished. An ID that holds the separator (or begins or ends with '#') would merge with its
    /// neighbour in the stored list: it is refused with an error. Callers that save more with the finish (rewards,
    /// designs) wrap it all in <see cref="BeginCommit"/>.
    /// </summary>
    public bool SaveTutorialFinished(string tutorialID)
    {
        if (!IsInitialized()) return false;
        if (_FinishedTutorials.Contains(tutorialID)) return false;
        if (!GameSaveController.IsSeparatorSafe(tutorialID))
        {
            Debug.LogError(TAG + "Tutorial ID " + tutorialID + " holds the separator; not saved.");
            return false;
        }
        // The store keeps text as UTF-8, where an unpaired surrogate cannot stand: the ID would come back as another.
        if (!IsWellFormedText(tutorialID))
        {
            Debug.LogError(TAG + "Tutorial ID " + tutorialID + " holds an unpaired surrogate; not saved.");
            return false;
        }
        using var commit = BeginCommit();
        var text = string.Concat(_FinishedTutorials.Select(t => t + Sep)) + tutorialID;
        WriteString(KeyTutorials, text);
        _FinishedTutorials.Add(tutorialID);
        return true;
    }

    private static bool IsWellFormedText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (!char.IsHighSurrogate(text[i]) || i + 1 == text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            i++;
        }
        return true;
    }
}
