using Sulvaret.Platform;

namespace Sulvaret.Tool.Art;

/// <summary>
/// The atlas "Images/Cards": every card under its identity name (CardGolds7) and its picture name
/// (card-golds-7), the back as CardBack and card-back; plus one view per suit,
/// "Images/Cards/cards-golds" … "Images/Cards/cards-joker", over the same picture.
/// </summary>
public static class CardAtlas
{
    public static IReadOnlyList<string> Write(string imagesDir, string? sheetFile)
    {
        // Both jokers share the picture name "card-joker": the first one answers it.
        var entries = CardArt.CardNames.Append(CardArt.BackName).AsParallel().AsOrdered()
            .Select(name => new AtlasWriter.Entry(name, CardArt.Draw(name),
                name == CardArt.BackName ? ["card-back"] : name == "CardJoker2" ? [] : [CardArt.ImageName(name)]))
            .ToList();
        var files = new List<string>(AtlasWriter.Write(Path.Combine(imagesDir, "Cards"), entries, maxWidth: 13 * 202));
        // Views per suit: the table asks "Cards/cards-<suit>" for "card-<suit>-<n>", and "Cards/cards-joker" for the back.
        var rects = ReadRects(Path.Combine(imagesDir, "Cards.json"));
        foreach (var suit in new[] { "golds", "cups", "swords", "clubs", "joker" })
        {
            var names = rects.Where(kv => kv.Key.StartsWith("card-" + suit, StringComparison.Ordinal) || suit == "joker" && kv.Key == "card-back");
            files.Add(AtlasWriter.WriteView(Path.Combine(imagesDir, "Cards", "cards-" + suit + ".json"), "Images/Cards",
                names.Select(kv => (kv.Key, kv.Value))));
        }
        if (sheetFile != null)
        {
            var sheet = new Raster(13 * 104 + 8, 4 * 156 + 8);
            sheet.Clear(Paint.Hex("#2f6b3a"));
            int i = 0;
            foreach (var e in entries)
            {
                var small = e.Picture.Downsample(2);
                sheet.Draw(small, 8 + (i % 13) * 104, 8 + (i / 13) * 156);
                i++;
            }
            File.WriteAllBytes(sheetFile, Png.Encode(sheet.ToTexture()));
            // A few cards at full size, to judge the detail.
            var picks = new[] { "CardGolds1", "CardCups1", "CardSwords1", "CardClubs1", "CardSwords5", "CardClubs9", "CardCups7",
                "CardSwords11", "CardClubs10", "CardGolds12", "CardCups11", "CardJoker1", "CardJoker2", CardArt.BackName };
            // A hand of seven at table size (100 × 150), overlapping as on the table.
            var hand = new[] { "CardGolds1", "CardGolds2", "CardCups10", "CardSwords11", "CardClubs12", "CardJoker2", "CardCups7" };
            var table = new Raster(7 * 56 + 60, 190);
            table.Clear(Paint.Hex("#2f6b3a"));
            for (int k = 0; k < hand.Length; k++) table.Draw(entries.First(e => e.Name == hand[k]).Picture.Downsample(2), 10 + k * 56, 20);
            File.WriteAllBytes(Sheet.Beside(sheetFile, "hand"), Png.Encode(table.ToTexture()));
            Sheet.Write(Sheet.Beside(sheetFile, "large"), picks.Select(p => entries.First(e => e.Name == p).Picture).ToList(), 7);
            
        }
        return files;
    }

    static List<KeyValuePair<string, RectInt>> ReadRects(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(json));
        var list = new List<KeyValuePair<string, RectInt>>();
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            list.Add(new(s.GetProperty("name").GetString()!, new RectInt(s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(),
                s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32())));
        return list;
    }
}
