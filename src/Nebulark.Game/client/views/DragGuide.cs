using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Views;

/// <summary>The rubber band of a drag, from the selected planet to the finger or the planet under it. At most one exists.</summary>
public sealed class DragGuide : GuideLine
{
    public static DragGuide? instance { get; private set; }

    public DragGuide(ResourceManager resources)
        : base(nameof(DragGuide), resources.GetUiSpriteAtlas("guide_dash"), 0.26f, 0.42f, new Color(255, 255, 255, 230), BlendMode.Additive)
    {
        instance = this;
    }

    bool _hasDest;

    /// <summary>The first point of the line, a displayed position used as it is; until an end is set the line has no length.</summary>
    public void SetSrc(Vector2 worldPosition) => SetPoints(worldPosition, _hasDest ? to : worldPosition);

    /// <summary>The second point of the line, a displayed position used as it is.</summary>
    public void SetDest(Vector2 worldPosition)
    {
        _hasDest = true;
        SetPoints(from, worldPosition);
    }

    /// <summary>Forgets this guide as the instance at once (it is drawn no more) and destroys it.</summary>
    public void DestroyNow()
    {
        if (instance == this) instance = null;
        Destroy();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
