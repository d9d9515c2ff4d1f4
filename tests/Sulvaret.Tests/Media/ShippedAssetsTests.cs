/*
 * Checks that the assets copied beside the tests hold every picture, sprite and sound the program
 * asks for by name. The names come from CardArt and from the sound and music enums, so a new entry
 * there without its file fails here. Both classes call Resources.ResetRoot first, because the root
 * is static and has to be the default one. The second class checks how an emoji is matched inside
 * a text.
 */
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Tests.Support;
using Sulvaret.Tool.Art;

namespace Sulvaret.Tests.Media;

/// <summary>The generated art and sounds shipped in assets/ (copied beside the tests) are complete.</summary>
public sealed class ShippedAssetsTests : RuntimeTest
{
    public ShippedAssetsTests() => Resources.ResetRoot();

    /// <summary>
    /// The order of CardNames is fixed: twelve cards for each of four suits, then two jokers, 50 in
    /// all. The index is suit times 12 plus rank minus 1, so Golds 12 is 2 * 12 + 11 = 35.
    /// </summary>
    [Fact]
    public void Card_names_follow_the_engine_identities()
    {
        Assert.Equal(50, CardArt.CardNames.Count);
        Assert.Equal("CardSwords1", CardArt.CardNames[0]);
        Assert.Equal("CardClubs1", CardArt.CardNames[12]);
        Assert.Equal("CardGolds12", CardArt.CardNames[35]);
        Assert.Equal("CardCups12", CardArt.CardNames[47]);
        Assert.Equal(["CardJoker1", "CardJoker2"], CardArt.CardNames.Skip(48));
        Assert.Equal("card-golds-7", CardArt.ImageName("CardGolds7"));
        Assert.Equal("card-cups-12", CardArt.ImageName("CardCups12"));
        // The joker's number is dropped, so its image name is shared.
        Assert.Equal("card-joker", CardArt.ImageName("CardJoker2"));
    }

    /// <summary>
    /// Cards can be reached under two names: the engine name in the full atlas and the image name
    /// in a smaller suit view. Both must give the same rectangle.
    /// </summary>
    [Fact]
    public void Every_card_and_the_back_is_in_the_card_atlas_and_in_its_suit_view()
    {
        var atlas = Resources.LoadAtlas("Images/Cards");
        Assert.NotNull(atlas);
        foreach (var name in CardArt.CardNames.Append(CardArt.BackName))
        {
            // Coordinates below are offset by the sprite's rectangle, because the texture is the
            // whole atlas.
            var s = atlas.Get(name);
            Assert.True(s != null, name + " is missing");
            Assert.Equal((CardArt.Width, CardArt.Height), (s.Rect.Width, s.Rect.Height));
            // the card's centre is opaque, its very corner transparent (rounded)
            Assert.Equal(255, s.Texture.GetPixel(s.Rect.X + s.Rect.Width / 2, s.Rect.Y + s.Rect.Height / 2).A);
            Assert.Equal(0, s.Texture.GetPixel(s.Rect.X, s.Rect.Y).A);
        }
        Assert.Equal(atlas.Get("CardGolds7")!.Rect, Resources.GetSpriteInAtlas("Images/Cards/cards-golds", "card-golds-7")!.Rect);
        Assert.Equal(atlas.Get("CardJoker1")!.Rect, Resources.GetSpriteInAtlas("Images/Cards/cards-joker", "card-joker")!.Rect);
        Assert.Equal(atlas.Get("CardBack")!.Rect, Resources.GetSpriteInAtlas("Images/Cards/cards-joker", "card-back")!.Rect);
        Assert.NotNull(Resources.LoadSprite("Images/Cards/CardSwords12"));
        // Jokers and the back have a view of their own, so a suit view holds exactly its twelve
        // cards.
        foreach (var suit in new[] { "swords", "clubs", "golds", "cups" })
            Assert.Equal(12, Resources.LoadAtlas("Images/Cards/cards-" + suit)!.Count);
    }

    [Fact]
    public void Every_effect_and_music_piece_loads_as_a_clip_of_its_name()
    {
        // Together with MagicSpell at 50 these pin the numbering. A value inserted in the middle
        // would shift the ones after it and fail here.
        Assert.Equal(51, Enum.GetValues<SoundFx>().Length);
        Assert.Equal(50, (int)SoundFx.MagicSpell);
        Assert.Equal(26, (int)SoundFx.TicTac);
        Assert.Equal(1, (int)MusicFx.GameplayTheme);
        // Enum names double as file names under Sfx. The flag marks music, which has a longer
        // allowed length.
        var names = Enum.GetNames<SoundFx>().Select(n => (n, false)).Concat(Enum.GetNames<MusicFx>().Select(n => (n, true)));
        foreach (var (name, music) in names)
        {
            var clip = Resources.LoadAudio("Sfx/" + name);
            Assert.True(clip != null, name + " is missing");
            Assert.Equal(name, clip.Name);
            Assert.Equal((22050, 1), (clip.SampleRate, clip.Channels));
            // Lengths are in seconds: 4 to 20 for music, 0.03 to 3 for effects.
            Assert.InRange(clip.Length, music ? 4f : 0.03f, music ? 20f : 3f);
            // The loudest sample must pass 0.3 of full scale, which catches a clip that loads well
            // but holds next to nothing.
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.True(peak > 0.3f, name + " is nearly silent");
        }
    }

    [Fact]
    public void Avatars_icons_and_emoji_are_there()
    {
        foreach (var kind in new[] { "m", "w" })
            for (int i = 1; i <= 12; i++)
            {
                var t = Resources.LoadTexture("Images/Avatars/avatar_" + kind + "-" + i);
                Assert.True(t != null, kind + i);
                // Avatars 10 to 12 also need a blocked picture.
                if (i >= 10) Assert.NotNull(Resources.LoadTexture("Images/Avatars/avatar_" + kind + "-" + i + "_blocked"));
            }
        // the map asks "Maps-New", the dialogs "Maps-new": both reach the same atlas
        var icons = Resources.LoadAtlas("Images/Maps-new");
        Assert.NotNull(icons);
        // The textures are compared, not the atlas objects, so the check holds even if each
        // spelling gets its own atlas.
        Assert.Same(icons.Texture, Resources.LoadAtlas("Images/Maps-New")!.Texture);
        foreach (var n in new[] { "icon_bomb", "icon_bridge", "icon_question", "icon_two", "icon_present", "icon_back", "icon_empty",
                     "icon_cups_trophy", "icon_big_royal_straight", "icon_big_end_of_map_disabled", "icon_win_zero_points" })
            Assert.True(icons.Get(n) != null, n);
        Assert.NotNull(Resources.LoadTexture("Images/icon_sulvaret"));
        var emoji = Resources.LoadAtlas("Images/Emoji");
        Assert.NotNull(emoji);
        Assert.True(emoji.Count >= 30);
        // The heart is listed with and without the variation selector U+FE0F, since texts may
        // contain either form.
        foreach (var e in new[] { "😀", "😂", "👍", "❤", "❤\uFE0F", "🔥", "🃏" }) Assert.True(emoji.Get(e) != null, e);
    }
}

/// <summary>
/// Match looks for an emoji that starts exactly at the given index and returns how many chars it
/// takes, or 0 with a null sprite.
/// </summary>
public sealed class EmojiSpritesTests : RuntimeTest
{
    public EmojiSpritesTests() => Resources.ResetRoot();

    /// <summary>
    /// Index and length count UTF-16 chars. A smiley takes 2, a bare heart 1, and a heart with its
    /// selector 2, so the longer form must win. Index 1 of a lone smiley falls in the middle of its
    /// surrogate pair and matches nothing. Index 2 of two jokers is the start of the second.
    /// </summary>
    [Theory]
    [InlineData("¡Hola 😀!", 6, 2, "😀")]
    [InlineData("te ❤\uFE0F mucho", 3, 2, "❤\uFE0F")]
    [InlineData("te ❤ mucho", 3, 1, "❤")]
    [InlineData("ñandú", 0, 0, null)]
    [InlineData("😀", 1, 0, null)]
    [InlineData("🃏🃏", 2, 2, "🃏")]
    public void Emoji_are_found_where_they_start(string text, int index, int length, string? name)
    {
        Assert.Equal(length, EmojiSprites.Match(text, index, out var sprite));
        Assert.Equal(name, sprite?.Name);
    }
}
