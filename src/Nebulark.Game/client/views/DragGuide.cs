using System.Numerics;
using Nebulark.Game.Client.Art;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Views;

/// <summary>The rubber band of a drag, from the selected planet to the finger or the planet under it. At most one exists.</summary>
public sealed class DragGuide : GuideLine
{
    public DragGuide(ResourceManager resources, Func<int> shipLevel)
        : base(nameof(DragGuide), resources.GetUiSpriteAtlas("guide_dash"), 0.26f, 0.42f, new Color(255, 255, 255, 230), BlendMode.Additive, shipLevel)
    {
    }

    BattleSession? _session;
    bool _hasDest;

    /// <summary>Becomes the battle's drag guide.</summary>
    public void Init(BattleSession session)
    {
        session.dragGuide = this;
        _session = session;
    }

    /// <summary>The first point of the line, a displayed position used as it is; until an end is set the line has no length.</summary>
    public void SetSrc(Vector2 worldPosition) => SetPoints(worldPosition, _hasDest ? to : worldPosition);

    /// <summary>The second point of the line, a displayed position used as it is.</summary>
    public void SetDest(Vector2 worldPosition)
    {
        _hasDest = true;
        SetPoints(from, worldPosition);
    }

    /// <summary>Leaves the battle at once (it is drawn no more) and destroys it.</summary>
    public void DestroyNow()
    {
        Forget();
        Destroy();
    }

    void Forget()
    {
        if (_session?.dragGuide == this) _session.dragGuide = null;
        _session = null;
    }

    public override void OnDestroy()
    {
        Forget();
        base.OnDestroy();
    }
}
