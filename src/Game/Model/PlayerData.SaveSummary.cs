using Our.Engine;
using Our.Game.Core;
using Our.Game.Core.Save;

namespace Our.Game.Model;

// What a raw save holds, read without loading it: the summary shown when the local and the cloud copy disagree.
public partial class PlayerData
{
    /// <summary>The summary of a raw save shown when the local and the cloud copy disagree.</summary>
    public struct ReadableSaveInfo
    {
        public string _PlayerName;
        public int _Crowns;
        public int _Resources;
        public int _Chips;
    }

    /// <summary>Summarises a raw save (key to text) without loading it.</summary>
    public ReadableSaveInfo GetSaveInfo(IReadOnlyDictionary<string, string> saveData) =>
        GetSaveInfo(saveData.ToDictionary(kv => kv.Key, kv => (object?)kv.Value));

    /// <summary>
    /// Summarises a raw save (key to value) without loading it, as a load would take it: the name only from a whole
    /// profile record and cut to the name length, each currency only when it unscrambles to a number of 0 or more.
    /// </summary>
    public ReadableSaveInfo GetSaveInfo(IReadOnlyDictionary<string, object?> saveData)
    {
        var result = new ReadableSaveInfo { _PlayerName = "PlayerOne" };
        if (saveData.TryGetValue(KeyPlayerInfo, out var infoValue) && infoValue is string info && info.Length > 0)
        {
            var pieces = SplitSaved(DecodeSaved(info));
            if (pieces.Length >= PlayerInfoFields) result._PlayerName = LimitPlayerName(pieces[0]);
        }
        if (saveData.TryGetValue(KeyResources, out var resValue) && resValue is string res)
        {
            var pieces = SplitSaved(DecodeSaved(res));
            if (pieces.Length >= 3)
            {
                result._Crowns = ReadableCurrency(pieces[0]);
                result._Resources = ReadableCurrency(pieces[1]);
                result._Chips = ReadableCurrency(pieces[2]);
            }
        }
        return result;
    }

    private const int PlayerInfoFields = 7;

    private static string DecodeSaved(string text) => GameSaveController.Get()?.DecodeString(text) ?? text;

    private static int ReadableCurrency(string piece) => Security.TryDecodeInt(piece, out var v) && v >= 0 ? v : 0;

    /// <summary>
    /// False when a load would refuse the stored text of this key, in whole or in part: currencies that do not
    /// unscramble or are negative, a profile with fewer than its seven fields, map crowns out of range. Keys the
    /// progress does not check this way are readable.
    /// </summary>
    public static bool IsReadableSaveValue(string key, string text)
    {
        if (key == KeyResources)
        {
            var pieces = SplitSaved(DecodeSaved(text));
            return pieces.Length >= 3 && pieces.Take(3).All(p => Security.TryDecodeInt(p, out var v) && v >= 0);
        }
        if (key == KeyPlayerInfo) return SplitSaved(DecodeSaved(text)).Length >= PlayerInfoFields;
        if (key.StartsWith(KeyArenaCrownsPrefix, StringComparison.Ordinal))
            return SplitSaved(DecodeSaved(text)).All(p => Security.TryDecodeInt(p, out var v) && v >= 0 && v <= CrownsCorruptionBound);
        return true;
    }
}
