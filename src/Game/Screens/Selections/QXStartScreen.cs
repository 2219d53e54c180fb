using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The title screen of the start scene: the player's profile name, the start button that leaves for the selections,
/// and a credits panel that cross-fades with the start panel.
/// </summary>
public class QXStartScreen : UIScreen
{
    public new const string TAG = "QXStartScreen: ";

    /// <summary>The name a fresh profile carries; the title shows no name for it.</summary>
    public const string UnnamedProfile = "PlayerOne";

    [RequiredComponentID(typeof(Text), Bind = nameof(_ProfileNameText))]
    public string _ProfileNameTextID = "profile_name";
    [NonCopied] public Text? _ProfileNameText;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_CreditsRoot))]
    public string _CreditsRootID = "credits_root";
    [NonCopied] public TransitionsBase? _CreditsRoot;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_StartGameRoot))]
    public string _StartGameRootID = "startgame_root";
    [NonCopied] public TransitionsBase? _StartGameRoot;

    public static QXStartScreen? Get() => SingleInstance<QXStartScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<QXStartScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        SingleInstance<QXStartScreen>.Release(this);
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        PrepareScreen();
    }

    public override void OnScreenOpen() => base.OnScreenOpen();

    /// <summary>Shows the profile name and puts the start panel up and the credits away at once.</summary>
    public void PrepareScreen()
    {
        var name = GameController.Get()?._PlayerData?.PlayerName ?? "";
        if (_ProfileNameText is not null) _ProfileNameText.text = name == UnnamedProfile ? "" : name;
        _CreditsRoot?.StartTransition(0f, 0f);
        _StartGameRoot?.StartTransition(1f, 1f);
    }

    public void OnStartButtonClicked() => SelectionsScreens.RequestSceneChange(TAG);

    public void OnCreditsButtonClicked()
    {
        _CreditsRoot?.ContinueTransition(1f);
        _StartGameRoot?.ContinueTransition(0f);
    }

    public void OnCreditsCloseClicked()
    {
        _CreditsRoot?.ContinueTransition(0f);
        _StartGameRoot?.ContinueTransition(1f);
    }
}
