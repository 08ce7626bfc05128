using System.Numerics;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client;

/// <summary>
/// What drawing the battle could cost at best on this machine: as many plain pictures as ships in
/// flight, one ship picture of one atlas page at the ships' size, where the ships are, in one batch
/// and one blend mode over nothing else. The benchmark times frames of it the way it times the
/// battle's, so the two figures show how far the battle's drawing is from the floor.
/// </summary>
public static class BenchFloor
{
    /// <summary>A batch in canvas coordinates of <paramref name="count"/> copies of the first ship view's picture, laid over the live views' places in turn.</summary>
    public static SpriteBatch Build(BattleSession session, ShipLayer layer, int count)
    {
        List<ShipModel> views = session.shipModelList;
        if (views.Count == 0) throw new InvalidOperationException("no ship in flight to lay the floor over");
        Sprite picture = views[0].compositeSprite ?? views[0].skinSprite
                         ?? throw new InvalidOperationException("the ships have no picture");
        Matrix3x2 toCanvas = layer.hullBatch.canvasMatrix;
        float canvasPerUnit = new Vector2(toCanvas.M11, toCanvas.M12).Length();
        var scale = new Vector2(ShipLayer.pictureScale * canvasPerUnit);
        var floor = new SpriteBatch(count) { name = "BenchFloor" };
        for (int i = 0; i < count; i++)
        {
            ShipModel view = views[i % views.Count];
            floor.Add(picture, Vector2.Transform(view.position, toCanvas), view.rotation, scale, Color.white);
        }
        return floor;
    }
}
