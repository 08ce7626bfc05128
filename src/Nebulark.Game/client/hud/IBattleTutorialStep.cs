namespace Nebulark.Game.Client.Hud;

/// <summary>A step of the scripted tutorial as the battle panel runs them: shown one after another, each hidden when the next comes.</summary>
public interface IBattleTutorialStep
{
    void Show();
    void Hide();
}
