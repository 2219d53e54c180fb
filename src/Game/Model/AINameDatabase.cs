using System.Text;
using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Model;

/// <summary>Generates computer-player names from an authored list: leetspeak, clan tags and two-digit numbers.</summary>
public class AINameDatabase : DataAsset
{
    public const string TAG = "AINameDatabase: ";

    /// <summary>Editor rebuild input: the texts of the name files, one name per line.</summary>
    public List<string> _NamesAssets = new();
    public int _MaxNamesWithStartLetter = 10;
    public List<char> _ClanElibigleChars = new();
    public List<string> _Names = new();

    public string GenerateName(int minLength, int maxLength) => GenerateName(minLength, maxLength, Rng.Current);

    /// <summary>A new name drawn with <paramref name="random"/> (draw order: clan roll, digit roll, base name, ...).</summary>
    public string GenerateName(int minLength, int maxLength, RandomSource random)
    {
        float clanRoll = random.Value;
        float digitRoll = random.Value;
        string baseName = _Names[random.Range(0, _Names.Count)];
        string name = baseName;

        if (digitRoll < 0.4f)
        {
            name = name.Replace('i', '1');
            int repeats = random.Range(1, 3);
            char last = baseName[^1];
            name += new string(last, repeats);
        }

        if (clanRoll < 0.67f && name.Length + 5 <= maxLength)
        {
            int tagLength = random.Range(3, 5);
            var tag = new StringBuilder(tagLength);
            for (int i = 0; i < tagLength; i++) tag.Append(_ClanElibigleChars[random.Range(0, _ClanElibigleChars.Count)]);
            name = "[" + tag + "]" + name;
        }

        if (name.Length + 2 <= maxLength)
        {
            float numberRoll = random.Value;
            if (numberRoll < 0.25f) name += random.Range(70, 98).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return name;
    }

    /// <summary>Editor tool: refills the names from the name texts, at most one more than the per-letter limit each.</summary>
    public void EditorRebuildDatabase() => EditorRebuildDatabase(Rng.Current);

    public void EditorRebuildDatabase(RandomSource random)
    {
        _Names.Clear();
        var buckets = new List<string>[64];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new List<string>();
        foreach (var text in _NamesAssets)
        {
            foreach (var line in text.Split('\n'))
            {
                if (line.Length == 0) continue;
                int bucket = line[0] - 65;
                if (bucket < 0 || bucket >= buckets.Length)
                {
                    Debug.LogError(TAG + "Name starts with an unsupported character: " + line);
                    return;
                }
                buckets[bucket].Add(line);
            }
        }
        foreach (var bucket in buckets)
        {
            int taken = 0;
            while (bucket.Count > 0 && taken < _MaxNamesWithStartLetter + 1)
            {
                int pick = random.Range(0, bucket.Count);
                _Names.Add(bucket[pick]);
                bucket.RemoveAt(pick);
                taken++;
            }
        }
    }
}
