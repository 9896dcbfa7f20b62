namespace ChengyuQuiz.AssetPipeline;

/// <summary>
/// Packs rectangles onto pages in rows ("shelves"), tallest first; a page is opened when the current one is full.
/// Simple and deterministic; good enough for pictures of similar size and small UI parts.
/// </summary>
internal static class ShelfPacker
{
    public readonly record struct Item(string Name, int Width, int Height);

    public readonly record struct Placement(string Name, int Page, int X, int Y, int Width, int Height);

    /// <returns>Placements in the order of the input, and the used size of each page.</returns>
    public static (Placement[] Placements, List<(int Width, int Height)> Pages) Pack(IReadOnlyList<Item> items, int maxPageSize, int padding)
    {
        var order = Enumerable.Range(0, items.Count)
            .OrderByDescending(i => items[i].Height)
            .ThenByDescending(i => items[i].Width)
            .ThenBy(i => items[i].Name, StringComparer.Ordinal)
            .ToList();
        var placements = new Placement[items.Count];
        var pages = new List<(int Width, int Height)>();
        int page = -1, x = 0, y = 0, shelfHeight = 0, usedWidth = 0, usedHeight = 0;

        foreach (var index in order)
        {
            var item = items[index];
            if (item.Width > maxPageSize || item.Height > maxPageSize)
            {
                throw new ArgumentException($"'{item.Name}' is {item.Width} x {item.Height}, larger than a page of {maxPageSize} x {maxPageSize}.");
            }

            if (page >= 0 && x + item.Width > maxPageSize)
            {
                y += shelfHeight + padding;
                x = 0;
                shelfHeight = 0;
            }

            if (page < 0 || y + item.Height > maxPageSize)
            {
                if (page >= 0)
                {
                    pages[page] = (usedWidth, usedHeight);
                }

                page++;
                pages.Add((0, 0));
                x = y = shelfHeight = usedWidth = usedHeight = 0;
            }

            placements[index] = new Placement(item.Name, page, x, y, item.Width, item.Height);
            x += item.Width + padding;
            shelfHeight = Math.Max(shelfHeight, item.Height);
            usedWidth = Math.Max(usedWidth, x - padding);
            usedHeight = Math.Max(usedHeight, y + item.Height);
        }

        if (page >= 0)
        {
            pages[page] = (usedWidth, usedHeight);
        }

        return (placements, pages);
    }
}
