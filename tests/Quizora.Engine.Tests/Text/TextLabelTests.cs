/*
 * Checks how TextLabel keeps its layout and when it renews it. The work happens when Layout is
 * read, not when a property is set, so tests change something, read Layout and then compare two
 * counters: ArrangeCount for full layouts and LayoutVersion, which also rises when glyphs are
 * merely recoloured. Every test case has its own headless host and scene, set up before its body
 * and disposed after it. The remaining tests map layout points into the world, copy a template and
 * look up sprites in an atlas.
 */
using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.Text;

public sealed class TextLabelTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    /// <summary>
    /// The scene has to be there before the test body, as CreateLabel makes its objects without
    /// naming one.
    /// </summary>
    public TextLabelTests() => _host.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The 400 by 100 rectangle matters to the width and height rows of Changes, which have to set
    /// something else to count as a change.
    /// </summary>
    private static TextLabel CreateLabel(string text, Transform? parent = null)
    {
        var go = parent is null ? new GameObject("label", rect: true) : new GameObject("label", parent, rect: true);
        go.RectTransform.SizeDelta = new Vector2(400, 100);
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        return label;
    }

    [Fact]
    public void The_layout_is_kept_while_nothing_changes_and_reading_it_allocates_nothing()
    {
        var label = CreateLabel("Win <b>500</b> <sprite=1>!");
        var first = label.Layout;
        var version = label.LayoutVersion;

        // Warm up, then count what a frame's worth of reads allocates.
        _ = label.Layout;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            _ = label.Layout;
        // The counter covers the current thread alone, so tests running on other threads do not
        // disturb it.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The asserts wait until both readings are taken, because they may allocate themselves,
        // for example by boxing.
        Assert.Same(first, label.Layout);
        // One layout in all: setting the size and the text in CreateLabel did not cause one each.
        Assert.Equal(1, label.ArrangeCount);
        Assert.Equal(version, label.LayoutVersion);
        Assert.Equal(0, allocated);
    }

    public static TheoryData<string, Action<TextLabel>> Changes => new()
    {
        { "text", l => l.Text = "Other words" },
        { "font size", l => l.FontSize = 20 },
        { "bold", l => l.Bold = true },
        { "horizontal alignment", l => l.HorizontalAlignment = TextHorizontalAlignment.Center },
        { "vertical alignment", l => l.VerticalAlignment = TextVerticalAlignment.Bottom },
        { "word wrap", l => l.WordWrap = false },
        { "best fit", l => l.BestFit = true },
        { "best fit range", l => { l.BestFit = true; _ = l.Layout; l.MaxFontSize = 30; } },
        { "line spacing", l => l.LineSpacing = 2 },
        { "rich text", l => l.RichText = false },
        { "width", l => l.RectTransform.SizeDelta = new Vector2(300, 100) },
        { "height", l => l.RectTransform.SizeDelta = new Vector2(400, 50) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_text_style_or_size_lays_the_text_out_again(string what, Action<TextLabel> change)
    {
        var label = CreateLabel("Hello world");
        _ = label.Layout;
        // Read after the first layout, so that the comparison below leaves that one out.
        var arranged = label.ArrangeCount;
        var version = label.LayoutVersion;

        change(label);
        _ = label.Layout;

        Assert.True(label.ArrangeCount > arranged, $"{what} did not lay out again");
        Assert.True(label.LayoutVersion > version, $"{what} did not change the version");
        // A further read without a change must come from the kept layout; a label that stayed out
        // of date would lay out on every read.
        var settled = label.ArrangeCount;
        _ = label.Layout;
        Assert.Equal(settled, label.ArrangeCount);
    }

    [Fact]
    public void Setting_the_same_text_again_keeps_the_layout()
    {
        var label = CreateLabel("Hello world");
        _ = label.Layout;
        // Concat builds a new string object with equal characters, so the setter has to compare by
        // value and not by reference.
        label.Text = string.Concat("Hello", " world");
        label.FontSize = label.FontSize;
        _ = label.Layout;
        Assert.Equal(1, label.ArrangeCount);
    }

    [Fact]
    public void A_new_colour_recolours_the_glyphs_without_laying_out_again()
    {
        var label = CreateLabel("a<color=#FF0000>b</color><sprite=0>");
        _ = label.Layout;
        var version = label.LayoutVersion;

        label.Color = new Color(0f, 1f, 0f, 0.5f);
        var layout = label.Layout;

        Assert.Equal(1, label.ArrangeCount);
        // The version rises although nothing was arranged again, so whoever watches it learns of
        // the new colours.
        Assert.True(label.LayoutVersion > version);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), layout.Glyphs[0].Color);
        // The tag's red wins over the label's green, but the label's alpha of 0.5 still applies;
        // the sprite without a tint stays white in the same way.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), layout.Glyphs[1].Color);
        Assert.Equal(Color.White.WithAlpha(0.5f), layout.Sprites[0].Color);
    }

    [Fact]
    public void Links_are_found_at_world_points_through_the_transforms()
    {
        var panel = new GameObject("panel", rect: true);
        // The parent is moved, turned by 90 degrees and doubled in size, so the lookup has to undo
        // all three to find the link.
        panel.Transform.LocalPosition = new Vector3(200, -50, 0);
        panel.Transform.LocalRotation = 90;
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var label = CreateLabel("Read the <link=faq>FAQ</link> first", panel.Transform);
        label.HorizontalAlignment = TextHorizontalAlignment.Center;

        var linkRect = label.Layout.Links[0].Rects[0];
        // Layout points count from the layout's origin. Adding LayoutOrigin brings them into the
        // label's local space, and TransformPoint then carries them through the parent into the
        // world.
        Vector2 World(Vector2 layoutPoint) => label.Transform.TransformPoint(layoutPoint + label.LayoutOrigin);

        Assert.Equal("faq", label.GetLinkAt(World(linkRect.Center)));
        // Lies just right of and above the start of the first glyph, on "Read", and so outside the
        // link.
        Assert.Null(label.GetLinkAt(World(label.Layout.Glyphs[0].Position + new Vector2(3, 5))));
        // The same point without the parent's rotation and scale misses.
        Assert.Null(label.GetLinkAt(linkRect.Center + label.LayoutOrigin + new Vector2(200, -50)));
    }

    [Fact]
    public void Without_rich_text_tags_are_drawn_as_written()
    {
        var label = CreateLabel("<b>x</b>");
        label.RichText = false;
        // All eight characters of "<b>x</b>" become glyphs, none of them bold.
        Assert.Equal(8, label.Layout.Glyphs.Length);
        Assert.All(label.Layout.Glyphs.ToArray(), g => Assert.False(g.Bold));
    }

    [Fact]
    public void A_copy_of_a_template_lays_out_its_own_text()
    {
        var template = GameObject.CreateTemplate("label", rect: true);
        template.RectTransform.SizeDelta = new Vector2(400, 100);
        var original = template.AddComponent<TextLabel>();
        original.Text = "abc";
        // Lays out before copying, so a copy that shared the kept layout would show up in the
        // glyph counts below.
        _ = original.Layout;

        var copy = GameObject.Instantiate(template).GetComponent<TextLabel>()!;
        copy.Text = "abcdef";

        Assert.Equal(6, copy.Layout.Glyphs.Length);
        Assert.Equal(3, original.Layout.Glyphs.Length);
        Assert.NotSame(original.Layout, copy.Layout);
    }

    [Fact]
    public void The_sprite_atlas_resolves_indices_and_misses_quietly()
    {
        var atlas = new TextSpriteAtlas();
        var texture = Quizora.Engine.Graphics.Texture.FromPixels(new Quizora.Engine.Graphics.PixelImage(8, 8), "coin");
        atlas.Sprites.Add(new Quizora.Engine.Graphics.Sprite(texture));

        // The atlas holds one sprite, at index 0. An index without a sprite, -1 included, gives
        // null and does not throw.
        Assert.Same(atlas.Sprites[0], atlas.Get(TextSpriteAtlas.SatoshiCoin));
        Assert.Null(atlas.Get(TextSpriteAtlas.SatoshiSymbol));
        Assert.Null(atlas.Get(-1));
    }
}
