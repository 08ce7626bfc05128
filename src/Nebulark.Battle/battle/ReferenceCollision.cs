namespace Nebulark.Battle;

/// <summary>
/// The collision step exactly as the rules read it: for each ship, a fresh copy of the ship map is
/// searched from the start for the first hostile ship in contact. Quadratic in the number of ships;
/// kept as the yardstick that <see cref="CollisionStep"/> must match event for event.
/// </summary>
internal sealed class ReferenceCollision
{
    private Ship[] _a = new Ship[64];
    private Ship[] _b = new Ship[64];

    public void Check(BattleLogic world)
    {
        int n = CopyShips(world, ref _a);
        for (int i = 0; i < n; i++)
        {
            Ship s = _a[i];
            if (s.reservedDestory)
                continue;

            CopyShips(world, ref _b);
            for (int j = 0; j < n; j++)
            {
                Ship u = _b[j];
                if (u.reservedDestory || u.playerIndex == s.playerIndex)
                    continue;
                if (Ship.Touch(u.position, u.radius, s.position, s.radius))
                {
                    world.ExplodeShipPair(s, u);
                    break;
                }
            }

            if (!s.reservedDestory)
                world.HitTargetPlanet(s);
        }
        Array.Clear(_a, 0, n);
        Array.Clear(_b, 0, n);
        world.RemoveMarkedShips();
    }

    private static int CopyShips(BattleLogic world, ref Ship[] array)
    {
        if (array.Length < world.shipDic.Count)
            array = new Ship[Math.Max(world.shipDic.Count, array.Length * 2)];
        int n = 0;
        foreach (KeyValuePair<int, Ship> entry in world.shipDic)
            array[n++] = entry.Value;
        return n;
    }
}
