using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.Client.Tutorial;

/// <summary>Puts the five steps of the scripted tutorial on the battle panel, in order, above its other layers.</summary>
public static class BattleTutorialSteps
{
    public static void Install(BattlePanelUI panel, ResourceManager resources, IBattleDriver driver)
    {
        var steps = new BaseBattleTutorial[]
        {
            new BattleTutorial1(panel, resources, driver),
            new BattleTutorial2(panel, resources, driver),
            new BattleTutorial3(panel, resources, driver),
            new BattleTutorial4(panel, resources, driver),
            new BattleTutorial5(panel, resources, driver),
        };
        foreach (BaseBattleTutorial step in steps)
        {
            panel.root.AddChild(step);
            panel._battleTutorialArray.Add(step);
        }
    }
}
