using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client;

// The end of play: the field stays as the battle left it, without what belonged to playing.
public sealed partial class BattlePresentation
{
    /// <summary>
    /// Takes down the standing order's guide and the drag's, the move and upgrade hints and the
    /// winner banner over the field: the result screen shows the final field with its own banner,
    /// the same face in the same place, so the outcome is announced in one style.
    /// </summary>
    public void EndBattle()
    {
        DestroyMoveGuides();
        DestroyDragGuide();
        panel?.HideMoveTutoral();
        panel?.HideUpgradeTutoral();
        foreach (Node banner in modelRoot.overlayLayer.children) banner.Destroy();
    }
}
