namespace Nebulark.Game.Online;

/// <summary>The popup that asks a new player for an account name; registration waits while it is shown.</summary>
public interface INamePrompt
{
    bool isShowPopup { get; }

    void Show();
}
