namespace Our.Game.UI;

/// <summary>Something that follows a screen's opening and closing and may hold either back.</summary>
public interface UIScreenComponent
{
    /// <summary>An open was requested.</summary>
    void OnScreenOpen();

    /// <summary>A close was requested.</summary>
    void OnScreenClose();

    /// <summary>Holds a pending open back.</summary>
    bool BlockingScreenOpen();

    /// <summary>Holds a pending close back.</summary>
    bool BlockingScreenClose();

    /// <summary>Whether the screen tells it anything and asks it at all.</summary>
    bool IsEnabled();
}
