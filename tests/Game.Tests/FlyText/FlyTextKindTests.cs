/*
 * Checks how the critical and icon kinds of floating text look, from the chosen sprites down to
 * the draw commands and atlas pixels. The tests build a FlyTextRig, and those that show a text
 * create the pool for its type first, because an item can only come from an existing pool. Checks
 * on the draw list also need frames to run after the text is shown, while checks on the item's own
 * fields do not.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame.Tests.FlyText;

public class FlyTextKindTests
{
    [Theory]
    [InlineData("-123", new[] { "-", "1", "2", "3" })]
    [InlineData("-1.2K", new[] { "-", "1", ".", "2", "K" })]
    [InlineData("-3.4M", new[] { "-", "3", ".", "4", "M" })]
    [InlineData("+90", new[] { "+", "9", "0" })]
    public void A_critical_text_is_drawn_in_the_digit_sprites_one_per_character(string text, string[] characters)
    {
        var rig = new FlyTextRig();
        rig.FlyText.CreateObjectPool(2, 5);
        rig.FlyText.ShowFlyText(2, text, new Vector2(360f, 720f), "#292929");
        rig.Frames(2);

        var item = Assert.IsType<FlyTextItem2>(Assert.Single(rig.Items()));
        Assert.Same(rig.Atlas, item.Text!.SpriteAsset);
        var sprites = item.Text.Pieces.Where(p => p.Sprite != null).Select(p => p.Sprite!).ToArray();
        // The sprite name is the prefix plus the character itself, so "-1.2K" gives five names,
        // from "icon_sz_-" to "icon_sz_K", in reading order.
        Assert.Equal(characters.Select(c => "icon_sz_" + c), sprites);
        Assert.DoesNotContain(item.Text.Pieces, p => !string.IsNullOrEmpty(p.Text)); // no plain glyphs
        Assert.All(sprites, s => Assert.NotNull(rig.Atlas!.GetSprite(s)));           // every one is drawn, no placeholder
        var texture = rig.Atlas!.GetSprite(sprites[0])!.Texture;
        // Counting by the first sprite's texture also proves that the characters share one
        // texture: "-123" must give four triangle commands on it.
        Assert.Equal(characters.Length, rig.Core.DrawList.Commands2D.Count(c => c.Kind == Draw2DKind.Triangles && c.Texture == texture));
        Assert.Equal(0, rig.Logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void Without_the_digit_atlas_a_critical_text_is_shown_as_styled_text()
    {
        // No atlas is loaded here, so the item has no sprite asset to use and must keep the string
        // as ordinary text.
        var rig = new FlyTextRig(uiAtlas: false);
        rig.FlyText.CreateObjectPool(2, 5);
        rig.FlyText.ShowFlyText(2, "-123", new Vector2(360f, 720f), "#292929");

        var item = Assert.IsType<FlyTextItem2>(Assert.Single(rig.Items()));
        Assert.Null(item.Text!.SpriteAsset);
        Assert.Equal("-123", item.Text.TextValue);
    }

    [Fact]
    public void The_icon_kind_shows_its_icon_sprite_and_no_text()
    {
        var rig = new FlyTextRig();
        rig.FlyText.CreateObjectPool(3, 3);
        rig.FlyText.ShowFlyText(3, "-100", new Vector2(360f, 720f), "#292929");
        rig.Frames(2);

        var item = Assert.IsType<FlyTextItem3>(Assert.Single(rig.Items()));
        Assert.Same(rig.Atlas!.GetSprite("icon_flytext"), item.Icon!.Sprite);
        Assert.False(item.Icon.Sprite!.IsPlaceholder);
        var texts = new List<Text>();
        // The search includes inactive children, so a hidden Text component would fail the test as
        // well.
        item.GameObject.GetComponentsInChildren(texts, includeInactive: true);
        Assert.Empty(texts);
        Assert.Contains(rig.Core.DrawList.Commands2D, c => c.Kind == Draw2DKind.Triangles && c.Texture == item.Icon.Sprite.Texture);
        Assert.DoesNotContain(rig.Core.DrawList.Commands2D, c => c.Kind == Draw2DKind.Text);
    }

    [Fact]
    public void The_digit_sprites_are_opaque_digits_with_a_dark_stroke_on_a_clear_ground()
    {
        var rig = new FlyTextRig();
        var sprite = rig.Atlas!.GetSprite("icon_sz_1")!;
        var texture = rig.Core.Textures.Get(sprite.Texture);
        Assert.NotNull(texture);
        var px = texture!.Pixels;
        int w = texture.Width;
        (byte R, byte G, byte B, byte A) At(int x, int y)
        {
            // Pixels are stored row by row with four bytes each, so the sprite's offset within the
            // atlas is added before multiplying by 4. In a texture 100 wide, a sprite at (10, 2)
            // has its pixel (1, 1) at (3 * 100 + 11) * 4 = 1244.
            int k = (((int)sprite.Rect.Y + y) * w + (int)sprite.Rect.X + x) * 4;
            return (px[k], px[k + 1], px[k + 2], px[k + 3]);
        }
        var corner = At(1, 1);
        var stem = At((int)sprite.Rect.Width / 2, (int)sprite.Rect.Height / 2); // the middle of the "1"'s stem
        Assert.Equal(0, corner.A);
        Assert.Equal(255, stem.A);
        // High red with fairly high green means a warm, bright fill; exact values are not
        // required.
        Assert.True(stem.R > 200 && stem.G > 150, $"stem {stem}");
        // somewhere beside the stem the stroke is dark and opaque
        var row = Enumerable.Range(0, (int)sprite.Rect.Width).Select(x => At(x, (int)sprite.Rect.Height / 2)).ToList();
        Assert.Contains(row, p => p.A == 255 && p.R < 120 && p.G < 60);
    }
}
