/*
 * Turns keyed drawing functions into PNG files for checking by eye. WriteAll draws each group in
 * parallel, shrinks the results with Thumbnail and lays them out with Sheet, then shrinks those
 * same cells again for a combined sheet. WritePictures takes the other route: it picks groups by
 * name prefix and saves each picture unscaled on a dark ground. The drawing functions run on
 * several threads at once, so they must not share changing state.
 */
namespace Nimbrel.DemoContent.Art;

/// <summary>
/// Contact sheets of the artwork for looking at it: every picture scaled into a cell over a checkerboard (so
/// transparency shows), with its key under it; one sheet per group.
/// </summary>
public static class ContactSheet
{
    public const int Cell = 300;
    private const int Label = 22;
    private const int Columns = 8;
    private const int SmallCell = 150;
    private const int SmallColumns = 18;

    /// <summary>
    /// Returns the written paths in group order, with the combined sheet last. Group names become
    /// file names, so they must be valid as such and differ from "all".
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string folder, IEnumerable<(string Group, IEnumerable<(string Key, Func<Canvas> Draw)> Pictures)> groups)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var allKeys = new List<string>();
        var allCells = new List<Canvas>();
        foreach (var (group, pictures) in groups)
        {
            var list = pictures.ToList();
            var cells = new Canvas[list.Count];
            // Each pass writes just its own slot, so no lock is needed and cells[i] still belongs
            // to list[i] whatever order the threads finish in.
            Parallel.For(0, list.Count, i => cells[i] = Thumbnail(list[i].Draw(), Cell));
            string path = Path.Combine(folder, group + ".png");
            File.WriteAllBytes(path, Sheet(list.Select(p => p.Key).ToList(), cells, Cell, Columns, true).ToPng());
            written.Add(path);
            allKeys.AddRange(list.Select(p => p.Key));
            // The small cells come from the 300-pixel ones, which spares drawing each picture a
            // second time.
            allCells.AddRange(cells.Select(cell => Thumbnail(cell, SmallCell)));
        }
        // Everything on one sheet, smaller and without labels.
        string all = Path.Combine(folder, "all.png");
        File.WriteAllBytes(all, Sheet(allKeys, allCells.ToArray(), SmallCell, SmallColumns, false).ToPng());
        written.Add(all);
        return written;
    }

    /// <summary>Writes the pictures of the groups whose name starts with <paramref name="groupPrefix"/> at full size.</summary>
    public static int WritePictures(string folder, string groupPrefix, IEnumerable<(string Group, IEnumerable<(string Key, Func<Canvas> Draw)> Pictures)> groups)
    {
        // An empty prefix matches every group; with no match nothing is written and the result is
        // 0.
        var list = groups.Where(g => g.Group.StartsWith(groupPrefix, StringComparison.Ordinal)).SelectMany(g => g.Pictures).ToList();
        Parallel.ForEach(list, p =>
        {
            // A slash in a key would be read as a folder, so "a/b" is saved as "a_b.png".
            string path = Path.Combine(folder, p.Key.Replace('/', '_') + ".png");
            Directory.CreateDirectory(folder);
            // Over a dark ground, as most of it is shown.
            var picture = p.Draw();
            var ground = new Canvas(picture.Width, picture.Height);
            ground.Fill(Rgb.FromHex(0x15182A));
            ground.Draw(picture, 0, 0);
            File.WriteAllBytes(path, ground.ToPng());
        });
        return list.Count;
    }

    private static Canvas Thumbnail(Canvas picture, int cell)
    {
        // The tighter side decides: 1920 by 1080 in a 300 cell gives min(0.156, 0.278), so the
        // result is 300 by 168.
        float scale = MathF.Min(1f, MathF.Min((float)cell / picture.Width, (float)cell / picture.Height));
        // A very thin picture could round down to zero pixels, hence the floor of 1.
        int w = Math.Max(1, (int)(picture.Width * scale));
        int h = Math.Max(1, (int)(picture.Height * scale));
        // Small pictures are not enlarged; the same canvas comes back, so callers must not draw on
        // the result.
        return scale >= 1f ? picture : picture.Resize(w, h);
    }

    private static Canvas Sheet(IReadOnlyList<string> keys, Canvas[] cells, int cell, int columns, bool labels)
    {
        int label = labels ? Label : 0;
        // Rounds up: 17 cells in 8 columns give (17 + 7) / 8 = 3 rows.
        int rows = (cells.Length + columns - 1) / columns;
        var sheet = new Canvas(columns * (cell + 8) + 8, rows * (cell + label + 8) + 8);
        sheet.Fill(Rgb.FromHex(0x1A1C22));
        for (int i = 0; i < cells.Length; i++)
        {
            int x = 8 + i % columns * (cell + 8);
            int y = 8 + i / columns * (cell + label + 8);
            sheet.Paint(new Bounds(x, y, x + cell, y + cell), (px, py) =>
                ((((int)px / 12) + ((int)py / 12)) % 2 == 0 ? Rgb.FromHex(0x3A3D46) : Rgb.FromHex(0x2A2C33), 1f));
            var picture = cells[i];
            sheet.Draw(picture, x + (cell - picture.Width) / 2, y + (cell - picture.Height) / 2);
            if (labels)
            {
                string key = keys[i].Length > 42 ? keys[i][..42] : keys[i];
                sheet.Text(key, x + 2, y + cell + 6, 2, Rgb.FromHex(0xDDE3EE));
            }
        }
        return sheet;
    }
}
