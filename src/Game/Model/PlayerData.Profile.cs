/*
 * Keeps the player's profile and settings in memory and mirrors them to the save. The property
 * setters here change a field and call SavePlayerInfo, which rewrites the whole record together
 * with the selected map and the arena data in one commit. LoadPlayerInfo goes the other way and
 * assigns the fields, not the properties, so it does not rewrite the record it is reading. It
 * relies on the currencies and the owned arenas being loaded already: it corrects the crowns total
 * and may fall back to the first owned arena. Volume and control scheme have their own keys and
 * are checked when read.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Core.Save;

namespace Our.Game.Model;

// The profile and the settings: name, team colour, the option switches, the "PLAYERINFO_" record that carries
// them with the selection and the tutorials, and the settings kept outside the progress (volume, video, controls).
public partial class PlayerData
{
    [JsonIgnore] public float TouchRotationSensitivity => _TouchRotationSensitivity;
    [JsonIgnore] public bool TouchRotationInvertY => _TouchRotationInvertY;
    [JsonIgnore] public int PlayerNameLength => _PlayerNameLength;
    [JsonIgnore] public Color PlayerTeamColor => GameData.GetTeamColor(_PlayerTeamColorIndex);
    /// <summary>
    /// Only the value 1 turns automatic sign-in on; any other stored number counts as off.
    /// </summary>
    [JsonIgnore] public bool AutomaticCloudSignIn => _SignInToCloudSettings == 1;

    /// <summary>The player's name; stored without "###" (and without trailing '#'), "PLAYER" when nothing is left.</summary>
    [JsonIgnore]
    public string PlayerName
    {
        get => _PlayerName;
        set
        {
            _PlayerName = SanitizePlayerName(value);
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public int PlayerTeamColorIndex
    {
        get => _PlayerTeamColorIndex;
        set
        {
            _PlayerTeamColorIndex = value;
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public bool AllowHealthbars
    {
        get => _AllowHealthbars;
        set
        {
            _AllowHealthbars = value;
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public bool AllowAutomaticMapProgression
    {
        get => _AllowAutomaticMapProgression;
        set
        {
            _AllowAutomaticMapProgression = value;
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public bool SendProgressionAnalytics
    {
        get => _SendProgressionAnalytics;
        set
        {
            _SendProgressionAnalytics = value;
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public bool SendMatchAnalytics
    {
        get => _SendMatchAnalytics;
        set
        {
            _SendMatchAnalytics = value;
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public int SignInToCloudSettings
    {
        get => _SignInToCloudSettings;
        set
        {
            _SignInToCloudSettings = value;
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public int GameResolutionSettings
    {
        get => _GameResolutionSettings;
        set
        {
            _GameResolutionSettings = value;
            // Applies the new resolution at once; this does not depend on the save being ready,
            // while the next call does.
            UpdateRenderResolution();
            SavePlayerInfo();
        }
    }

    /// <summary>
    /// A name that keeps "PLAYERINFO_" readable: no "###", and no trailing '#' that would join the separator after
    /// it; "PLAYER" when nothing is left.
    /// </summary>
    public static string SanitizePlayerName(string? name)
    {
        var s = name ?? "";
        while (s.Contains(Sep, StringComparison.Ordinal)) s = s.Replace(Sep, "", StringComparison.Ordinal);
        // With the name "Rex#" and colour 2 the record would start "Rex####2", which splits into
        // "Rex" and "#2", and the colour would be lost. Single '#' characters inside the name do
        // no harm and stay.
        s = s.TrimEnd('#');
        return s.Length == 0 ? DefaultPlayerName : s;
    }

    public bool LoadPlayerInfo()
    {
        var info = SplitSaved(ReadString(KeyPlayerInfo));
        // A record that is too short is ignored as a whole and the fields keep their current
        // values. The warning needs a saved key, so a new player does not trigger it.
        if (info.Length < PlayerInfoFields)
        {
            if (IsSaved(KeyPlayerInfo)) Debug.LogWarning(TAG + "Player info settings were not found in save.");
        }
        else
        {
            _PlayerName = LimitPlayerName(info[0]);
            // Text that is no number leaves the colour as it is; a number is checked against the
            // authored colours, and without game data the count is 0, which accepts it unchecked.
            if (TryParseInt(info[1], out var colour)) _PlayerTeamColorIndex = BoundIndex("team colour", colour, _PlayerTeamColorIndex, _GameData?._TeamColors.Count ?? 0);
            _AllowHealthbars = ParseFlag(info[2], _AllowHealthbars);
            _AllowAutomaticMapProgression = ParseFlag(info[3], _AllowAutomaticMapProgression);
            _SendProgressionAnalytics = ParseFlag(info[4], _SendProgressionAnalytics);
            _SendMatchAnalytics = ParseFlag(info[5], _SendMatchAnalytics);
            if (TryParseInt(info[6], out var res)) _GameResolutionSettings = BoundIndex("resolution setting", res, _GameResolutionSettings, _RenderResolutionCoefficients.Count);
            // The eighth field is optional: a record of seven is still whole, and the sign-in
            // setting then keeps the value it already has, such as one read by GetPreInitData.
            if (info.Length > 7 && TryParseInt(info[7], out var cloud)) _SignInToCloudSettings = cloud;
        }
        // Runs whether or not a record was read, so the setting in memory takes effect either way.
        UpdateRenderResolution();

        LoadFinishedTutorials();

        // Summed as a long so that many large map counts cannot overflow before the cap below.
        long total = 0;
        var missions = MissionData;
        if (missions is not null)
        {
            foreach (var arena in missions.Arenas)
            {
                var key = ArenaCrownsKey(arena._ArenaID);
                var pieces = SplitSaved(ReadString(key));
                // A wrong count only warns; the part that fits is still taken. With three stored
                // pieces and five maps, maps 0 to 2 are filled and the last two keep their counts
                // in memory, which still enter the total.
                if (pieces.Length != arena._Maps.Count && IsSaved(key)) Debug.LogWarning(TAG + "Map Crown save might be corrupt!");
                for (int j = 0; j < pieces.Length && j < arena._Maps.Count; j++)
                    arena._Maps[j]._NumCrownsWon = BoundMapCrowns(arena._ArenaID, j, Security.DecodeInt(pieces[j]));
                foreach (var map in arena._Maps) total += map._NumCrownsWon;
            }
        }
        total = Math.Min(total, int.MaxValue);
        int stored = Security.DecodeInt(_CrownsStored);
        // The maps decide, not the stored total: with 12 stored and maps adding up to 15, the
        // player has 15 crowns. SetCrowns changes memory only; the corrected total reaches the
        // save with the next SaveResources.
        if (total != stored)
        {
            Debug.LogWarning(TAG + "Computed crowns: " + total + " do not match stored crowns " + stored);
            SetCrowns((int)total);
        }

        var selected = SplitSaved(ReadString(KeySelectedMap));
        var selection = new SelectedMapInfo();
        // An index that does not parse counts as 0 here and in the assignment below, so the index
        // that was checked is the one used.
        if (selected.Length == 2 && IsValidSelection(selected[0], TryParseInt(selected[1], out var idx) ? idx : 0))
        {
            selection._SelectedArenaID = selected[0];
            selection._SelectedMapIndex = TryParseInt(selected[1], out var i) ? i : 0;
        }
        else
        {
            if (IsSaved(KeySelectedMap)) Debug.LogWarning(TAG + "Selected Map save is corrupt, resetting.");
            // Without an owned arena the selection keeps the arena ID it was constructed with.
            selection._SelectedArenaID = _OwnedArenas.Count > 0 ? _OwnedArenas[0] : selection._SelectedArenaID;
            selection._SelectedMapIndex = 0;
        }
        _SelectedMap = selection;
        // The selection's crown counts are not saved with it. They come from the map counts read
        // above, so this must follow that loop; AddCrowns later raises them in step with the map.
        var selectedArena = missions is not null && missions.HasArena(selection._SelectedArenaID) ? missions.GetArenaInfo(selection._SelectedArenaID) : null;
        if (selectedArena is not null && selection._SelectedMapIndex < selectedArena._Maps.Count)
        {
            selection._SelectedMapCrowns = selectedArena.GetOwnedCrownsForMapIndex(selection._SelectedMapIndex);
            selection._SelectedArenaCrowns = selectedArena.GetOwnedCrowns();
        }
        return true;
    }

    // A stored index into an authored list must lie inside it; one outside keeps the current setting (moved into
    // the list), with a warning. An empty list bounds nothing.
    private static int BoundIndex(string name, int stored, int current, int count)
    {
        // With four entries, a stored 7 and a current 2 give 2, while a current 9 is moved to 3.
        // The empty list has to be handled first, because Math.Clamp throws when the upper bound
        // is -1.
        if (count == 0 || (stored >= 0 && stored < count)) return stored;
        int used = Math.Clamp(current, 0, count - 1);
        Debug.LogWarning(TAG + "Stored " + name + " " + stored + " is out of range; using " + used + ".");
        return used;
    }

    // A stored name longer than the limit is cut to it (never inside a surrogate pair).
    private string LimitPlayerName(string name)
    {
        // At least 1, so that the index limit - 1 below stays inside the name.
        int limit = Math.Max(_PlayerNameLength, 1);
        if (name.Length <= limit) return name;
        // With a limit of 10 and a surrogate pair at positions 9 and 10, the cut falls at 9 and
        // drops the whole pair.
        int cut = char.IsHighSurrogate(name[limit - 1]) ? limit - 1 : limit;
        // Cleaned again because the cut can expose a trailing '#': "Rex#Bo" cut to four characters
        // is "Rex#" and becomes "Rex".
        var limited = SanitizePlayerName(name[..cut]);
        Debug.LogWarning(TAG + "Player name longer than " + limit + " characters; using " + limited + ".");
        return limited;
    }

    /// <summary>
    /// A number other than 1 reads as false; text that is no number keeps the current setting.
    /// </summary>
    private static bool ParseFlag(string s, bool current) => TryParseInt(s, out var v) ? v == 1 : current;

    public bool SavePlayerInfo()
    {
        // Until the data is initialized nothing is written, so a setter used earlier changes
        // memory only.
        if (!IsInitialized()) return false;
        Debug.Log(TAG + "Saving player info.");
        using var commit = BeginCommit();
        // LoadPlayerInfo reads these fields by position, so their order is the save format. A new
        // field belongs at the end, read behind a length check like the eighth, or existing
        // records would be misread.
        var info = string.Join(Sep,
            SanitizePlayerName(_PlayerName),
            Dec(_PlayerTeamColorIndex),
            GUIUtils.GetIntStringFromBool(_AllowHealthbars),
            GUIUtils.GetIntStringFromBool(_AllowAutomaticMapProgression),
            GUIUtils.GetIntStringFromBool(_SendProgressionAnalytics),
            GUIUtils.GetIntStringFromBool(_SendMatchAnalytics),
            Dec(_GameResolutionSettings),
            Dec(_SignInToCloudSettings));
        WriteString(KeyPlayerInfo, info);
        WriteString(KeySelectedMap, _SelectedMap._SelectedArenaID + Sep + Dec(_SelectedMap._SelectedMapIndex));
        // A second copy outside the save, for GetPreInitData, which runs before the save is
        // loaded.
        Prefs.SetString(KeyPreInit, Dec(_SignInToCloudSettings));
        SaveArenaInfos();
        return true;
    }

    public void UpdateRenderResolution()
    {
        // An index outside the list leaves the screen resolution as it is.
        if (_GameResolutionSettings < 0 || _GameResolutionSettings >= _RenderResolutionCoefficients.Count) return;
        App.Get()?.ClampScreenResolutionRelative(_RenderResolutionCoefficients[_GameResolutionSettings]);
    }

    // ---- settings outside the progress ----

    /// <summary>Reads the cloud sign-in setting straight from the preferences, before the save is loaded.</summary>
    public void GetPreInitData(out bool automaticCloudSignIn)
    {
        // Set first from memory, so a missing or unreadable preference still gives an answer; it
        // is computed again once the field has been replaced.
        automaticCloudSignIn = AutomaticCloudSignIn;
        var text = Prefs.GetString(KeyPreInit, "");
        if (text.Length > 0 && TryParseInt(text, out var v))
        {
            _SignInToCloudSettings = v;
            automaticCloudSignIn = AutomaticCloudSignIn;
        }
    }

    public void SaveVolume(float relValue)
    {
        if (!IsInitialized()) return;
        Store?.SetFloat(KeyVolume, relValue);
    }

    /// <summary>The saved volume, default 1; a stored value that is no number or outside 0..1 is clamped with a warning.</summary>
    public float LoadVolume()
    {
        float v = GameSaveController.Get()?.GetFloat(KeyVolume, 1f) ?? 1f;
        if (v >= 0f && v <= 1f) return v;
        // NaN fails both comparisons above and would pass through Math.Clamp unchanged, so it gets
        // the default 1. Otherwise 1.4 becomes 1 and -0.2 becomes 0.
        float used = float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
        Debug.LogWarning(TAG + "Stored volume " + v.ToString(CultureInfo.InvariantCulture) + " is out of range; using " + used.ToString(CultureInfo.InvariantCulture) + ".");
        return used;
    }

    public void SaveVideoSettings(string filename, float FOVslider, float convSlider, float sepSlider)
    {
        if (!IsInitialized()) return;
        // Nothing reads these back; they are written in the device's number format.
        string F(float v) => v.ToString("0.####", CultureInfo.CurrentCulture);
        WriteString(filename, F(FOVslider) + " " + F(convSlider) + " " + F(sepSlider));
    }

    public void LoadVideoSettings(string filename, out float FOVslider, out float convSlider, out float sepSlider)
    {
        FOVslider = 0f;
        convSlider = 0f;
        sepSlider = 0f;
    }

    /// <summary>The saved control scheme; a stored value that names no scheme gives the default with a warning.</summary>
    public EControlScheme LoadControllerScheme()
    {
        long v = GameSaveController.Get()?.GetInt64(KeyControlScheme, (long)_DefaultControllerScheme) ?? (long)_DefaultControllerScheme;
        // The range is checked before the cast because a long such as 4294967296 would wrap to 0
        // and could pass for a real scheme.
        if (v >= int.MinValue && v <= int.MaxValue && Enum.IsDefined(typeof(EControlScheme), (int)v)) return (EControlScheme)(int)v;
        Debug.LogWarning(TAG + "Stored control scheme " + v + " is not a scheme; using " + _DefaultControllerScheme + ".");
        return _DefaultControllerScheme;
    }

    public void SaveControllerScheme(EControlScheme newScheme)
    {
        if (!IsInitialized()) return;
        Store?.SetInt(KeyControlScheme, (long)newScheme);
    }
}
