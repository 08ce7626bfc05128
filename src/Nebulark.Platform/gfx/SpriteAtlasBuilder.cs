/*
 * Gathers named canvases and packs them onto texture pages, returning an atlas that finds them by
 * name. Add only records a picture; Build sorts the entries, chooses one width for all pages and
 * assigns positions shelf by shelf. Pages are created after that, because their heights are known
 * only once everything is placed, and the pixels are copied in last. Canvases are kept by
 * reference, so painting on one before Build shows in the atlas. Build leaves the entries in place
 * and can run again.
 */
using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Gfx;

/// <summary>
/// Collects generated pictures and packs them onto pages: tallest first, in shelves, each picture
/// framed by a border of its own edge pixels so bilinear filtering never picks up a neighbour.
/// Every page also carries a small white block that flat-coloured quads draw from.
/// </summary>
public sealed class SpriteAtlasBuilder
{
    const int whiteSize = 4;

    readonly List<Entry> _entries = new();
    /// <summary>
    /// Holds the name of each entry, so Add rejects duplicates without a search and Build can fill
    /// its dictionary without a key clash.
    /// </summary>
    readonly HashSet<string> _names = new();

    sealed record Entry(string name, PixelCanvas canvas, Vector2 pivot, SpriteBorder border);

    public int count => _entries.Count;

    /// <summary>
    /// Returns the builder so calls can be chained; a null pivot becomes the picture's centre.
    /// </summary>
    public SpriteAtlasBuilder Add(string name, PixelCanvas canvas, Vector2? pivot = null, SpriteBorder border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(canvas);
        if (!_names.Add(name)) throw new ArgumentException($"a sprite named {name} was already added", nameof(name));
        _entries.Add(new Entry(name, canvas, pivot ?? new Vector2(0.5f, 0.5f), border));
        return this;
    }

    /// <param name="maxPageSize">Largest page edge in pixels.</param>
    /// <param name="padding">Extruded edge pixels around each picture.</param>
    public SpriteAtlas Build(int maxPageSize = 2048, int padding = 2)
    {
        if (maxPageSize < 16) throw new ArgumentOutOfRangeException(nameof(maxPageSize));
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding));
        // Padding counts on both sides: with the defaults an edge of 2044 pixels passes and 2045
        // throws.
        foreach (Entry e in _entries)
            if (e.canvas.width + 2 * padding > maxPageSize || e.canvas.height + 2 * padding > maxPageSize)
                throw new ArgumentException($"sprite {e.name} ({e.canvas.width}×{e.canvas.height}) does not fit a {maxPageSize} page");

        List<Entry> order = new(_entries);
        // Similar heights end up side by side, which wastes little space above shorter pictures.
        // Width and then the unique name settle ties, so the layout does not depend on the order
        // of Add calls, which matters because List.Sort is not stable.
        order.Sort(static (a, b) => b.canvas.height != a.canvas.height ? b.canvas.height.CompareTo(a.canvas.height)
            : b.canvas.width != a.canvas.width ? b.canvas.width.CompareTo(a.canvas.width)
            : string.CompareOrdinal(a.name, b.name));

        int pageWidth = ChoosePageWidth(order, maxPageSize, padding);
        var placements = new List<(Entry entry, int page, int x, int y)>();
        var pageHeights = new List<int>();
        int pageIndex = -1, shelfX = 0, shelfY = 0, shelfHeight = 0;

        // Resets the shelf variables shared with the loop below. With a padding of 2, the white
        // block takes 8 pixels, so the first picture starts at x = 8 on a shelf already 8 high.
        void NewPage()
        {
            pageIndex++;
            pageHeights.Add(0);
            // The white block opens the first shelf of every page.
            shelfX = whiteSize + 2 * padding;
            shelfY = 0;
            shelfHeight = whiteSize + 2 * padding;
            pageHeights[pageIndex] = shelfHeight;
        }

        NewPage();
        foreach (Entry e in order)
        {
            int w = e.canvas.width + 2 * padding, h = e.canvas.height + 2 * padding;
            if (shelfX + w > pageWidth)
            {
                // The shelf is full, so the next one starts under its tallest picture.
                shelfY += shelfHeight;
                shelfX = 0;
                shelfHeight = 0;
            }
            if (shelfY + h > maxPageSize)
            {
                NewPage();
                // The new page's first shelf is partly taken by the white block, so the width is
                // tested again.
                if (shelfX + w > pageWidth)
                {
                    shelfY += shelfHeight;
                    shelfX = 0;
                    shelfHeight = 0;
                }
            }
            // Stores the corner of the picture itself, inside its padding; the sprite's rectangle
            // therefore leaves the repeated edge pixels out.
            placements.Add((e, pageIndex, shelfX + padding, shelfY + padding));
            shelfX += w;
            shelfHeight = Math.Max(shelfHeight, h);
            pageHeights[pageIndex] = Math.Max(pageHeights[pageIndex], shelfY + shelfHeight);
        }

        var pages = new List<TexturePage>();
        for (int i = 0; i <= pageIndex; i++)
        {
            // Rounds the used height up to a multiple of 4 (130 becomes 132), but not past the
            // page limit.
            int height = Math.Min(maxPageSize, (pageHeights[i] + 3) & ~3);
            var canvas = new PixelCanvas(pageWidth, height);
            canvas.FillRect(new RectF(padding, padding, whiteSize, whiteSize), Color.white);
            var page = new TexturePage(canvas)
            {
                // Sample the middle of the block so filtering stays inside the white.
                whiteUv = new RectF((padding + 1f) / pageWidth, (padding + 1f) / height, (whiteSize - 2f) / pageWidth, (whiteSize - 2f) / height),
                hasWhite = true,
            };
            pages.Add(page);
        }

        var sprites = new Dictionary<string, Sprite>(placements.Count);
        foreach (var (entry, page, x, y) in placements)
        {
            Blit(pages[page].pixels!, entry.canvas, x, y, padding);
            sprites.Add(entry.name, new Sprite(entry.name, pages[page], new RectF(x, y, entry.canvas.width, entry.canvas.height), entry.pivot, entry.border));
        }
        return new SpriteAtlas(pages, sprites);
    }

    /// <summary>
    /// Doubles the width from 64 until a square page would hold the total area plus a quarter for
    /// waste, and the widest padded picture fits. An area of 10000 asks for 12500: 64² is 4096,
    /// 128² is 16384, so the width is 128. The limit has the last word and may give a width that is
    /// no power of two.
    /// </summary>
    static int ChoosePageWidth(List<Entry> entries, int maxPageSize, int padding)
    {
        long area = (whiteSize + 2L * padding) * (whiteSize + 2L * padding);
        int widest = whiteSize + 2 * padding;
        foreach (Entry e in entries)
        {
            area += (long)(e.canvas.width + 2 * padding) * (e.canvas.height + 2 * padding);
            widest = Math.Max(widest, e.canvas.width + 2 * padding);
        }
        int width = 64;
        while (width < maxPageSize && ((long)width * width < area * 5 / 4 || width < widest)) width *= 2;
        return Math.Min(width, maxPageSize);
    }

    /// <summary>Copies the picture and repeats its outermost pixels into the padding around it.</summary>
    static void Blit(PixelCanvas page, PixelCanvas source, int x, int y, int padding)
    {
        // Runs past the picture by the padding on each side, while the clamped source index
        // repeats the nearest edge pixel; corners repeat the corner pixel. With a padding of 2, dx
        // = -2 and -1 both read column 0.
        for (int dy = -padding; dy < source.height + padding; dy++)
        {
            int sy = Math.Clamp(dy, 0, source.height - 1);
            int ty = y + dy;
            if ((uint)ty >= (uint)page.height) continue;
            for (int dx = -padding; dx < source.width + padding; dx++)
            {
                int sx = Math.Clamp(dx, 0, source.width - 1);
                int tx = x + dx;
                if ((uint)tx >= (uint)page.width) continue;
                int si = (sy * source.width + sx) * 4, ti = (ty * page.width + tx) * 4;
                // Bytes are copied, not blended, so transparent pixels keep their colour for
                // filtering.
                page.pixels[ti] = source.pixels[si];
                page.pixels[ti + 1] = source.pixels[si + 1];
                page.pixels[ti + 2] = source.pixels[si + 2];
                page.pixels[ti + 3] = source.pixels[si + 3];
            }
        }
    }
}
