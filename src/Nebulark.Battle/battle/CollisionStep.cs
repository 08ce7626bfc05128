namespace Nebulark.Battle;

/// <summary>
/// The collision step in near-linear time, with the same events, marks and removals in the same order
/// as <see cref="ReferenceCollision"/>. Ships are bucketed each tick into a uniform grid per owner;
/// for a ship s the partner is, among the hostile unmarked ships in contact, the one earliest in map
/// order, which is exactly the first one the literal search would meet. Buckets keep map order, so a
/// bucket scan stops at the first ship past the best partner so far.
/// </summary>
/// <remarks>
/// PERF: all buffers are kept between ticks and grow only when the fleet outgrows them, so a tick in
/// steady state allocates nothing.
/// </remarks>
internal sealed class CollisionStep
{
    // Cells at least as wide as the contact distance (two ship radii) so that any pair in contact
    // lies in the same or neighbouring cells. Points outside the grid are clamped to its border
    // cells, which keeps neighbouring points neighbouring.
    private const float cellSize = 1f;
    private const int gridSize = 48;
    private const float gridOrigin = -gridSize * cellSize / 2f;
    private const int cellCount = gridSize * gridSize;
    private const int ownerCount = 4;

    private Ship[] _ships = new Ship[256];
    private Vec2[] _positions = new Vec2[256];
    private float[] _radii = new float[256];
    private int[] _owners = new int[256];
    private bool[] _marked = new bool[256];
    private int[] _cells = new int[256];
    private int[] _bucketItems = new int[256];
    // Per owner, the start of each cell's run in _bucketItems; one more entry closes the last run.
    private readonly int[] _bucketStart = new int[ownerCount * (cellCount + 1)];
    private readonly int[] _bucketFill = new int[ownerCount * (cellCount + 1)];

    public void Check(BattleLogic world)
    {
        int n = Gather(world);
        BuildBuckets(n);

        for (int k = 0; k < n; k++)
        {
            if (_marked[k])
                continue;
            Ship s = _ships[k];
            int partner = FindPartner(k);
            if (partner >= 0)
            {
                world.ExplodeShipPair(s, _ships[partner]);
                _marked[k] = true;
                _marked[partner] = true;
                continue;
            }
            world.HitTargetPlanet(s);
            _marked[k] = s.reservedDestory;
        }

        Array.Clear(_ships, 0, n);
        world.RemoveMarkedShips();
    }

    private int Gather(BattleLogic world)
    {
        int count = world.shipDic.Count;
        if (_ships.Length < count)
            Grow(count);

        int n = 0;
        foreach (KeyValuePair<int, Ship> entry in world.shipDic)
        {
            Ship ship = entry.Value;
            _ships[n] = ship;
            _positions[n] = ship.position;
            _radii[n] = ship.radius;
            _owners[n] = (int)ship.playerIndex & (ownerCount - 1);
            _marked[n] = ship.reservedDestory;
            _cells[n] = CellOf(ship.position);
            n++;
        }
        return n;
    }

    private void BuildBuckets(int n)
    {
        Array.Clear(_bucketFill);
        for (int k = 0; k < n; k++)
            _bucketFill[_owners[k] * (cellCount + 1) + _cells[k]]++;

        int start = 0;
        for (int b = 0; b < _bucketStart.Length; b++)
        {
            _bucketStart[b] = start;
            start += _bucketFill[b];
            _bucketFill[b] = _bucketStart[b];
        }

        // Ships enter their buckets in map order, so every bucket lists them in map order.
        for (int k = 0; k < n; k++)
            _bucketItems[_bucketFill[_owners[k] * (cellCount + 1) + _cells[k]]++] = k;
    }

    /// <summary>The earliest unmarked hostile ship in contact with ship k, or −1.</summary>
    private int FindPartner(int k)
    {
        Vec2 sPosition = _positions[k];
        float sRadius = _radii[k];
        int sOwner = _owners[k];
        int cell = _cells[k];
        int cx = cell % gridSize;
        int cy = cell / gridSize;
        int x0 = Math.Max(cx - 1, 0);
        int x1 = Math.Min(cx + 1, gridSize - 1);
        int y0 = Math.Max(cy - 1, 0);
        int y1 = Math.Min(cy + 1, gridSize - 1);

        int best = int.MaxValue;
        for (int owner = 0; owner < ownerCount; owner++)
        {
            if (owner == sOwner)
                continue;
            int ownerBase = owner * (cellCount + 1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int b = ownerBase + y * gridSize + x;
                    int end = _bucketStart[b + 1];
                    for (int i = _bucketStart[b]; i < end; i++)
                    {
                        int u = _bucketItems[i];
                        if (u >= best)
                            break;
                        if (!_marked[u] && Ship.Touch(_positions[u], _radii[u], sPosition, sRadius))
                        {
                            best = u;
                            break;
                        }
                    }
                }
            }
        }
        return best == int.MaxValue ? -1 : best;
    }

    private static int CellOf(Vec2 position)
    {
        return CellCoordinate(position.y) * gridSize + CellCoordinate(position.x);
    }

    private static int CellCoordinate(float v)
    {
        // Double keeps the offset exact; NaN and infinities land on a border cell and never touch anything.
        double c = Math.Floor(((double)v - gridOrigin) / cellSize);
        if (!(c >= 0))
            return 0;
        if (c >= gridSize - 1)
            return gridSize - 1;
        return (int)c;
    }

    private void Grow(int count)
    {
        int capacity = Math.Max(count, _ships.Length * 2);
        Array.Resize(ref _ships, capacity);
        Array.Resize(ref _positions, capacity);
        Array.Resize(ref _radii, capacity);
        Array.Resize(ref _owners, capacity);
        Array.Resize(ref _marked, capacity);
        Array.Resize(ref _cells, capacity);
        Array.Resize(ref _bucketItems, capacity);
    }
}
