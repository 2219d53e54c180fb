using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens.Platform;
using Our.Game.UI;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The settings dialog of the play page: the player-name input, the privacy screen and the terms-of-service page.
/// It hangs under a notch pointing at the button that opened it, kept between 2 % and 98 % of its parent's width.
/// </summary>
public class QXSettingsScreen : UIScreen
{
    public new const string TAG = "QXSettingsScreen: ";

    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_NotchTransform))]
    public string _NotchTransformID = "notch";
    [NonCopied] public RectTransform? _NotchTransform;
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_CenterTransform))]
    public string _CenterTransformID = "center";
    [NonCopied] public RectTransform? _CenterTransform;
    [RequiredComponentID(typeof(Text), Bind = nameof(_PlayerName))]
    public string _PlayerNameID = "player_name";
    [NonCopied] public Text? _PlayerName;
    [RequiredComponentID(typeof(InputField), Bind = nameof(_PlayerNameInput))]
    public string _PlayerNameInputID = "player_name_input";
    [NonCopied] public InputField? _PlayerNameInput;

    /// <summary>The panel's size.</summary>
    public Vector2 _ScreenSize = new(900f, 1000f);

    /// <summary>Address of the terms-of-service web page.</summary>
    public string _TOS_Url = "";

    public static QXSettingsScreen? Get() => SingleInstance<QXSettingsScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<QXSettingsScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        SingleInstance<QXSettingsScreen>.Release(this);
    }

    /// <summary>Places the dialog under <paramref name="instigator"/> and opens it.</summary>
    public virtual bool OpenScreen(RectTransform instigator)
    {
        PrepareScreenTransform(instigator);
        return base.OpenScreen();
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        PrepareScreen();
    }

    public override void OnScreenClosed()
    {
        _PlayerNameInput?.OnEndEdit.RemoveAllListeners();
        base.OnScreenClosed();
    }

    /// <summary>The notch on the instigator's centre, the panel hanging under it and pushed back inside its parent.</summary>
    public void PrepareScreenTransform(RectTransform instigator)
    {
        if (_NotchTransform is null || _CenterTransform is null) return;
        _NotchTransform.Position = instigator.CalculateWorldCenterPoint();
        _CenterTransform.SizeDelta = _ScreenSize;
        _CenterTransform.AnchoredPosition = _NotchTransform.AnchoredPosition
                                            + new Vector2(0f, -0.5f * _ScreenSize.Y - _NotchTransform.SizeDelta.Y);
        var parentWidth = _CenterTransform.ParentRectTransform?.Rect.Size.X ?? 0f;
        var x = _CenterTransform.AnchoredPosition.X;
        var w = _CenterTransform.SizeDelta.X;
        var right = MathF.Max(x + 0.5f * w - 0.98f * parentWidth, 0f);
        var left = MathF.Min(x - (0.02f * parentWidth + 0.5f * w), 0f);
        _CenterTransform.AnchoredPosition = new Vector2(x - (right + left), _CenterTransform.AnchoredPosition.Y);
    }

    public void PrepareScreen()
    {
        if (_PlayerNameInput is null) return;
        _PlayerNameInput.Text = GameController.Get()?._PlayerData?.PlayerName ?? "";
        _PlayerNameInput.OnEndEdit.AddListener(OnPlayerNameChanged);
    }

    /// <summary>
    /// The player finished editing the name: the save format's separators are taken out, an empty name becomes the
    /// default one, a long one is cut; the local player and the progress get it and the input shows it.
    /// </summary>
    public void OnPlayerNameChanged(string playerName)
    {
        if (GameController.Get()?._PlayerData is not { } data) return;
        var name = CleanPlayerName(playerName, data.PlayerNameLength);
        QXSceneController.Get()?.GetLocalPlayer()?.SetPlayerName(name);
        data.PlayerName = name;
        _PlayerNameInput?.SetTextWithoutNotify(name);
    }

    /// <summary>
    /// A typed name as it is stored: without the save format's separators ("###", "[##]") and trailing '#', cut to
    /// <paramref name="maxLength"/> text units, the default name when nothing is left.
    /// </summary>
    public static string CleanPlayerName(string? typed, int maxLength)
    {
        var s = typed ?? "";
        string before;
        do
        {
            before = s;
            s = s.Replace("###", "", StringComparison.Ordinal).Replace("[##]", "", StringComparison.Ordinal);
        } while (s != before);
        s = s.Trim();
        if (maxLength >= 0 && s.Length > maxLength) s = s[..maxLength];
        s = s.TrimEnd('#').TrimEnd();
        return s.Length == 0 ? PlayerData.DefaultPlayerName : s;
    }

    public void OnPrivacySettingsButtonClicked()
    {
        PrivacySettingsScreen.Get()?.OpenScreen();
        CloseScreen();
    }

    public void OnTOSButtonClicked()
    {
        if (_TOS_Url.Length > 0) Application.OpenUrl(_TOS_Url);
    }
}
