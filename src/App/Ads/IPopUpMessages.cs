namespace Meadow.App.Ads;

/// <summary>The message pop-up of a screen, as the ads manager reports an unavailable video through it.</summary>
public interface IPopUpMessages
{
    /// <summary>Sets the message pop-up's title; shows nothing.</summary>
    void ShowPopUpMessageTitleText(string title);

    /// <summary>Sets the message and shows the pop-up.</summary>
    void ShowPopUpMessageCustomMessageText(string message);
}
