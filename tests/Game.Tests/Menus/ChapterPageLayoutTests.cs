using Vexil.Engine.Core;
using Vexil.Engine.UI;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus;

/// <summary>
/// The chapter page with the side strip over it, laid out on the portrait screen of the whole game: the strip's
/// buttons and captions keep clear of the page's title, card, arrows, progress and start button, stay on screen,
/// and the sign-in badge is drawn large enough to read on the smallest supported window.
/// </summary>
[Collection("GameEntry")]
public class ChapterPageLayoutTests
{
    private const string Script = "until procedure ProcedureMenu 60\nuntil form StageForm 20\nuntil form MenuActivityForm 20\nwait 1.5\n";

    /// <summary>Width of the smallest window the game is played in, in pixels.</summary>
    private const float SmallestWindowWidth = 450f;

    private static RectTransform Rect(Transform root, string name) =>
        root.FindChildByName(name)?.GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException("no " + name);

    /// <summary>The screen box of what a widget draws: a centred text only as wide as its line, else its rectangle.</summary>
    private static RectF Drawn(RectTransform rect)
    {
        var box = rect.GetScreenBounds();
        if (rect.GameObject.GetComponent<Text>() is not { } text || rect.Rect.Width <= 0f) return box;
        float scale = box.Width / rect.Rect.Width;
        float width = MathF.Min(box.Width, text.PreferredWidth * scale);
        return new RectF(box.X + (box.Width - width) / 2f, box.Y, width, box.Height);
    }

    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData("en")]
    [InlineData("zh-CN")]
    public void The_side_strip_keeps_clear_of_the_chapter_card_and_stays_on_screen(string language)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, Script, language: language);
        Assert.True(run.RunUntil(() => run.Host.ScriptRunner!.Finished, 6000), run.Host.ScriptRunner?.Failure);
        Assert.Null(run.Host.ScriptRunner!.Failure);
        var page = run.OpenForm<StageForm>()!;
        var strip = run.OpenForm<MenuActivityForm>()!;
        strip.SignInButton!.SetActive(true); // shown once its chapter is reached; laid out the same before
        run.RunUntil(() => false, 60); // past its pop-in

        var screen = run.Host.Core.Screen;
        var stripParts = new[] { "BtnActivity", "TextActivity", "Halo", "Icon", "ContentName" }
            .Select(n => (n, Drawn(Rect(strip.Transform, n)))).ToList();
        var pageParts = new[] { "TitleBG", "Viewport", "LeftButton", "RightButton", "ProgressBG", "StartChapterButton", "MenuBuyPanel" }
            .Select(n => (n, Rect(page.Transform, n).GetScreenBounds())).ToList();

        foreach (var (name, box) in stripParts)
        {
            Assert.True(box.Width > 0f && box.Height > 0f, name + " has no size");
            Assert.True(box.X >= 0f && box.XMax <= screen.Width && box.Y >= 0f && box.YMax <= screen.Height, name + " leaves the screen: " + box);
            foreach (var (other, pageBox) in pageParts)
                Assert.False(Overlap(box, pageBox), name + " " + box + " overlaps " + other + " " + pageBox);
        }
    }

    [Fact]
    public void The_sign_in_badge_is_drawn_large_enough_to_read_on_the_smallest_window()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, Script);
        Assert.True(run.RunUntil(() => run.Host.ScriptRunner!.Finished, 6000), run.Host.ScriptRunner?.Failure);
        var strip = run.OpenForm<MenuActivityForm>()!;
        strip.SignInButton!.SetActive(true);
        run.RunUntil(() => false, 60); // past its pop-in

        var icon = Rect(strip.Transform, "Icon");
        var image = icon.GameObject.GetComponent<Image>()!;
        var sprite = image.Sprite!;
        var box = icon.GetScreenBounds();
        // An aspect-kept sprite is drawn at the largest size of its shape that fits the box.
        float fit = MathF.Min(box.Width / sprite.Rect.Width, box.Height / sprite.Rect.Height);
        if (!image.PreserveAspect) fit = box.Height / sprite.Rect.Height;
        float drawnHeight = sprite.Rect.Height * fit * SmallestWindowWidth / run.Host.Core.Screen.Width;
        // The badge's caption fills about half its height: at least 12 pixels of text.
        Assert.True(drawnHeight >= 24f, "the badge is " + drawnHeight + " pixels high at " + SmallestWindowWidth + " wide");
    }

    /// <summary>The screen box an image draws in: an aspect-kept sprite at its largest fitting size, centred.</summary>
    private static RectF DrawnImage(Image image)
    {
        var box = image.RectTransform.GetScreenBounds();
        if (!image.PreserveAspect || image.Sprite is not { } sprite) return box;
        float fit = MathF.Min(box.Width / sprite.Rect.Width, box.Height / sprite.Rect.Height);
        float w = sprite.Rect.Width * fit, h = sprite.Rect.Height * fit;
        return new RectF(box.X + (box.Width - w) / 2f, box.Y + (box.Height - h) / 2f, w, h);
    }

    /// <summary>
    /// A badge caption reads in full: the dictionary text on one line, every laid-out piece inside the caption's
    /// rectangle, the caption inside the drawn badge, and its letters at least 12 pixels on the smallest window.
    /// </summary>
    private static void AssertCaptionReads(GameRun run, Transform badge, string where)
    {
        var image = badge.GameObject.GetComponent<Image>()!;
        Assert.Equal("img_headline", image.Sprite?.Name);
        var caption = badge.FindChildByName(SignInHeadline.CaptionName)?.GameObject.GetComponent<Text>();
        Assert.True(caption != null, where + ": the badge has no caption");
        string full = CommonUtility.Localize(SignInHeadline.TextKey);
        Assert.Equal(full, caption.TextValue);
        Assert.Equal(full, string.Concat(caption.Pieces.Select(p => p.Text)));
        Assert.Equal(1, caption.LineCount);
        var r = caption.RectTransform.Rect;
        foreach (var piece in caption.Pieces)
            Assert.True(piece.Position.X >= r.XMin - 0.01f && piece.Position.X + piece.Width <= r.XMax + 0.01f
                && piece.Position.Y <= r.YMax + 0.01f && piece.Position.Y - piece.Height >= r.YMin - 0.01f,
                where + ": '" + piece.Text + "' at " + piece.Position + " size " + piece.Width + "x" + piece.Height + " leaves " + r);
        var drawn = DrawnImage(image);
        var box = caption.RectTransform.GetScreenBounds();
        Assert.True(box.X >= drawn.X - 0.5f && box.XMax <= drawn.XMax + 0.5f && box.Y >= drawn.Y - 0.5f && box.YMax <= drawn.YMax + 0.5f,
            where + ": caption " + box + " outside the badge " + drawn);
        float pixels = caption.UsedFontSize * SmallestWindowWidth / 720f;
        Assert.True(pixels >= 12f, where + ": the caption is " + pixels + " pixels at " + SmallestWindowWidth + " wide");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh-CN")]
    public void Every_sign_in_badge_carries_the_full_dictionary_caption_inside_its_box(string language)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, Script, language: language);
        Assert.True(run.RunUntil(() => run.Host.ScriptRunner!.Finished, 6000), run.Host.ScriptRunner?.Failure);
        string full = CommonUtility.Localize(SignInHeadline.TextKey);
        Assert.NotEqual(SignInHeadline.TextKey, full);
        Assert.True(full.Trim().Length > 1, "the caption is only '" + full + "'"); // more than the day count
        var strip = run.OpenForm<MenuActivityForm>()!;
        strip.SignInButton!.SetActive(true);
        run.RunUntil(() => false, 60); // past its pop-in
        AssertCaptionReads(run, Rect(strip.SignInButton.Transform, "Icon").Transform, "menu button");
        AssertCaptionReads(run, Rect(strip.Transform, "SignInAnimationItem").Transform, "unlock flight");

        run.Offers.CloseSignIn = false; // the test's player would close it at once
        GameEntry.UI.OpenUIForm(UIFormId.SignInForm);
        Assert.True(run.RunUntil(() => run.OpenForm<SignInForm>() != null, 300));
        run.RunUntil(() => false, 30);
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.SignInForm));
        AssertCaptionReads(run, Rect(run.OpenForm<SignInForm>()!.Transform, "SignInImg").Transform, "sign-in form");
        Assert.Empty(run.Errors);
    }
}
