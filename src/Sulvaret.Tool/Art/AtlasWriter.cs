using System.Text.Json;
using Sulvaret.Platform;

namespace Sulvaret.Tool.Art;

/// <summary>
/// Packs named pictures into one atlas: a PNG and the JSON index beside it
/// ({"sprites":[{"name","x","y","w","h"}]}), as the game's resource loader reads them.
/// </summary>
public static class AtlasWriter
{
    public sealed record Entry(string Name, Raster Picture, IReadOnlyList<string>? Aliases = null);

    /// <summary>Shelf packing in the given order, two pixels apart; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string baseFile, IReadOnlyList<Entry> entries, int maxWidth = 2048)
    {
        const int pad = 2;
        var places = new List<(Entry E, int X, int Y)>();
        int x = 0, y = 0, shelf = 0, width = 0;
        foreach (var e in entries)
        {
            if (x > 0 && x + e.Picture.Width > maxWidth) { x = 0; y += shelf + pad; shelf = 0; }
            places.Add((e, x, y));
            x += e.Picture.Width + pad;
            width = Math.Max(width, x - pad);
            shelf = Math.Max(shelf, e.Picture.Height);
        }
        int height = y + shelf;
        var sheet = new Raster(width, height);
        foreach (var (e, px, py) in places) sheet.Draw(e.Picture, px, py);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(baseFile))!);
        var png = baseFile + ".png";
        File.WriteAllBytes(png, Png.Encode(sheet.ToTexture()));
        var sprites = new List<object>();
        foreach (var (e, px, py) in places)
            foreach (var name in new[] { e.Name }.Concat(e.Aliases ?? []))
                sprites.Add(new { name, x = px, y = py, w = e.Picture.Width, h = e.Picture.Height });
        var json = baseFile + ".json";
        File.WriteAllText(json, JsonSerializer.Serialize(new { sprites }, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
        return [png, json];
    }

    /// <summary>An index that takes some sprites of another atlas's picture under the names given.</summary>
    public static string WriteView(string jsonFile, string imageResource, IEnumerable<(string Name, RectInt Rect)> sprites)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(jsonFile))!);
        var list = sprites.Select(s => new { name = s.Name, x = s.Rect.X, y = s.Rect.Y, w = s.Rect.Width, h = s.Rect.Height }).ToList();
        File.WriteAllText(jsonFile, JsonSerializer.Serialize(new { image = imageResource, sprites = list }) + "\n");
        return jsonFile;
    }
}
