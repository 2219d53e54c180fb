using Our.Engine;

namespace Our.Game.Core;

/// <summary>A translation table for one locale. The base answers every key with "NOT IMPLEMENTED".</summary>
public class LocalizationDatabase : DataAsset
{
    public enum ELocalizationStrings
    {
        ENG = 0,
        GER = 1,
        CZE = 2,
    }

    public ELocalizationStrings _Locale = ELocalizationStrings.ENG;

    public ELocalizationStrings Locale => _Locale;

    public virtual string Translate(string key) => "NOT IMPLEMENTED";
}

/// <summary>The database in use: every key is its own translation.</summary>
public class DefaultLocalizationDatabase : LocalizationDatabase
{
    public override string Translate(string key) => key;
}

/// <summary>The translation facade on the persistent object. Every text key shown passes through <see cref="Translate"/>.</summary>
public class LocalizationController : Component
{
    public const string TAG = "LocalizationController: ";

    /// <summary>Authored databases; kept for content, not consulted.</summary>
    public List<LocalizationDatabase> _Databases = new();
    [NonCopied] public LocalizationDatabase? _CurrentDatabase;

    public static LocalizationController? Get() => SingleInstance<LocalizationController>.Get();

    public LocalizationDatabase? CurrentDatabase => _CurrentDatabase;

    /// <summary>The live controller's translation; the key itself when there is no controller.</summary>
    public static string Translate(string key) => Get() is { } c ? c.TranslateString(key) : key;

    public string TranslateString(string key) => _CurrentDatabase is { } db ? db.Translate(key) : key;

    public void UpdateCurrentLanguage() => _CurrentDatabase = new DefaultLocalizationDatabase();

    protected override void OnCreate()
    {
        var duplicate = new DuplicateRule(TAG + DuplicateRule.AlreadyInScene, LogLevel.Log, EDuplicateInstance.DestroyObject);
        if (!SingleInstance<LocalizationController>.Claim(this, duplicate)) return;
        UpdateCurrentLanguage();
    }

    protected override void OnDestroyed()
    {
        SingleInstance<LocalizationController>.Release(this);
    }
}
