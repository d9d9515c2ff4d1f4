/*
 * Tiles pictures into one PNG grid, with each cell sized to fit the largest picture.
 */
using Sulvaret.Platform;

namespace Sulvaret.Tool.Art;

/// <summary>Contact sheets: pictures side by side on a table-green ground, for looking at the art.</summary>
public static class Sheet
{
    public static void Write(string file, IReadOnlyList<Raster> pictures, int columns, int downsample = 1)
    {
        var small = pictures.Select(p => downsample > 1 ? p.Downsample(downsample) : p).ToList();
        int cw = small.Max(p => p.Width) + 6, ch = small.Max(p => p.Height) + 6;
        // Rounds up, so 7 pictures in 3 columns take 3 rows. An empty list has already thrown at
        // Max above.
        int rows = (small.Count + columns - 1) / columns;
        var sheet = new Raster(columns * cw + 6, rows * ch + 6);
        sheet.Clear(Paint.Hex("#2f6b3a"));
        for (int i = 0; i < small.Count; i++) sheet.Draw(small[i], 6 + i % columns * cw, 6 + i / columns * ch);
        File.WriteAllBytes(file, Png.Encode(sheet.ToTexture()));
    }

    /// <summary>
    /// For example, "out/cards.png" with "big" gives "out/cards-big.png".
    /// </summary>
    public static string Beside(string sheetFile, string suffix) => Path.ChangeExtension(sheetFile, null) + "-" + suffix + ".png";
}
