using Nebulark.Game.Client.Hud;

namespace Nebulark.Game.Client.Tutorial;

/// <summary>Puts the five steps of the scripted tutorial on the battle panel, in order, above its other layers.</summary>
public static class BattleTutorialSteps
{
    public static void Install(BattlePanelUI panel, ResourceManager resources)
    {
        var steps = new BaseBattleTutorial[]
        {
            new BattleTutorial1(panel, resources),
            new BattleTutorial2(panel, resources),
            new BattleTutorial3(panel, resources),
            new BattleTutorial4(panel, resources),
            new BattleTutorial5(panel, resources),
        };
        foreach (BaseBattleTutorial step in steps)
        {
            panel.root.AddChild(step);
            panel._battleTutorialArray.Add(step);
        }
    }
}
