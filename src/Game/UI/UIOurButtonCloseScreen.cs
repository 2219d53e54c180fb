namespace Our.Game.UI;

/// <summary>A button that closes the nearest screen on or above it after its click.</summary>
public class UIOurButtonCloseScreen : UIOurButton
{
    public override void OnButtonClicked()
    {
        base.OnButtonClicked();
        GetComponentInParent<UIScreen>()?.CloseScreen();
    }
}
