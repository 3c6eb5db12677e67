/*
 * Checks how label text is parsed into styled spans and then laid out as pieces, the runs of text
 * and sprites placed on numbered lines. The parser tests compare a compact description of the
 * spans, while the layout tests read label.pieces or call UiSystem.BuildDrawList directly, so no
 * test here steps the host. Several tests also demand that repeated layouts allocate nothing.
 * These first run the code once to fill its caches, then compare the thread's allocation counter
 * before and after the measured work, and leave checks that allocate outside that span.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class RichTextTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(1080, 1920);

    public void Dispose() => m_Host.Dispose();

    /// <summary>One line per span: T'text'[b][#colour][@size], S:name for sprites, / for breaks.</summary>
    private static string Describe(string text, bool rich = true)
    {
        // Spans hold a start and length into the source text, so the words are cut from it here. A
        // size of 0 means that no size tag applies.
        var spans = new List<RichTextSpan>();
        RichText.Parse(text, rich, spans);
        return string.Join(" ", spans.Select(s =>
            s.lineBreak ? "/"
            : s.isSprite ? $"S:{s.sprite!.name}"
            : $"T'{text.Substring(s.start, s.length)}'{(s.bold ? "b" : "")}{(s.hasColor ? s.color.ToHtml() : "")}{(s.size != 0 ? "@" + s.size : "")}"));
    }

    /// <summary>
    /// Styles nest: in the long colour case, closing the blue tag brings back the outer red for
    /// "d", which also stays bold until its own tag closes. A colour given without alpha gets FF,
    /// and a tag left open runs to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("120 <sprite=\"coin\" index=0>", "T'120 ' S:coin")]
    [InlineData(" <sprite=\"coin\" index=0>", "T' ' S:coin")]
    [InlineData("<sprite=coin>x", "S:coin T'x'")]
    [InlineData("<sprite name=\"crown\" index=0>", "S:crown")]
    [InlineData("<sprite name=coin>", "S:coin")]
    [InlineData("<b>LEVEL</b> 3", "T'LEVEL'b T' 3'")]
    [InlineData("<color=#FF0000>-50</color>", "T'-50'#FF0000FF")]
    [InlineData("<color=\"#00FF0080\">a</color>", "T'a'#00FF0080")]
    [InlineData("<color=yellow>a</color>", "T'a'#FFEB04FF")]
    [InlineData("<size=70>NO, THANKS</size>", "T'NO, THANKS'@70")]
    [InlineData("<color=#FF0000>a<b>b<color=#0000FF>c</color>d</b></color>e", "T'a'#FF0000FF T'b'b#FF0000FF T'c'b#0000FFFF T'd'b#FF0000FF T'e'")]
    [InlineData("<b>never closed", "T'never closed'b")]
    [InlineData("one\ntwo<br>three", "T'one' / T'two' / T'three'")]
    public void Well_formed_markup_becomes_styled_spans(string text, string expected) => Assert.Equal(expected, Describe(text));

    /// <summary>
    /// A refused tag stays in the text character for character, joined with what follows it into a
    /// single span. That covers a closing tag with nothing open, a sprite set or index that cannot
    /// be found, and a sprite tag that names its sprite twice or with an empty name.
    /// </summary>
    [Theory]
    [InlineData("a < b", "T'a < b'")]
    [InlineData("<i>x</i>", "T'<i>x</i>'")]
    [InlineData("</b>x", "T'</b>x'")]
    [InlineData("<color=#GG0000>x</color>", "T'<color=#GG0000>x</color>'")]
    [InlineData("<color=>x", "T'<color=>x'")]
    [InlineData("<size=-3>x", "T'<size=-3>x'")]
    [InlineData("<sprite=\"gem\" index=0>", "T'<sprite=\"gem\" index=0>'")]
    [InlineData("<sprite=\"coin\" index=4>", "T'<sprite=\"coin\" index=4>'")]
    [InlineData("<sprite=\"coin\" index=x>", "T'<sprite=\"coin\" index=x>'")]
    [InlineData("<sprite=\"coin index=0>", "T'<sprite=\"coin index=0>'")]
    [InlineData("5 <b", "T'5 <b'")]
    [InlineData("<sprite=\"coin\" name=\"coin\" index=0>", "T'<sprite=\"coin\" name=\"coin\" index=0>'")]
    [InlineData("<sprite name=coin name=crown>", "T'<sprite name=coin name=crown>'")]
    [InlineData("<sprite name=\"\">", "T'<sprite name=\"\">'")]
    public void Malformed_or_unknown_tags_are_shown_as_text(string text, string expected) => Assert.Equal(expected, Describe(text));

    [Fact]
    public void Markup_is_plain_text_when_rich_text_is_off() =>
        Assert.Equal("T'<b>x</b>'", Describe("<b>x</b>", rich: false));

    [Fact]
    public void A_registered_sprite_set_is_found_by_name_and_index()
    {
        // The index follows the order of the arguments from 0, so index 1 finds the ring.
        SpriteRegistry.Register("gem", Sprite.Circle("gem0"), Sprite.Ring(name: "gem1"));
        Assert.Equal("S:gem1", Describe("<sprite=\"gem\" index=1>"));
    }

    [Fact]
    public void A_label_wraps_at_its_width_aligns_lines_and_sizes_inline_sprites()
    {
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        var rt = UiFixture.Element(canvas.transform, "price", new(.5f), new(.5f), new(.5f), Vector2.Zero, new(250, 300));
        var label = rt.gameObject.AddComponent<Label>();
        label.fontSize = 40;
        label.alignment = TextAnchor.UpperLeft;
        label.text = "aaaa aaaa aaaa aaaa <sprite=\"coin\" index=0>";
        var pieces = label.pieces;
        var m = HeadlessTextMeasurer.Instance;
        var lineH = m.LineHeight(40);
        // "aaaa" is 4 × 0.55 em = 88 units and a space 12: two words fit in 250 units, three do not
        var texts = pieces.Where(p => p.text != null).Select(p => (p.line, p.text!.TrimEnd())).ToArray();
        // Two words take 88 + 12 + 88 = 188 units and three would take 288. A piece keeps the
        // space it was broken at, which is why the texts are trimmed before they are compared.
        Assert.Equal(new[] { (0, "aaaa aaaa"), (1, "aaaa aaaa") }, texts);
        var sprite = Assert.Single(pieces, p => p.sprite != null);
        // The second line holds 188 units of words, a space of 12 and the sprite's 40, together
        // 240, so the sprite still fits within 250.
        Assert.Equal(1, sprite.line);
        Assert.Equal(40, sprite.height, 3);   // as high as the font size, coin aspect 1
        Assert.Equal(40, sprite.width, 3);
        Assert.Equal(lineH, pieces.First(p => p.line == 1).y, 3);

        label.alignment = TextAnchor.MiddleRight;
        var right = label.pieces.First(p => p.line == 0);
        // The space at the break does not count towards the line's width: the line starts at 250 -
        // 188 = 62, not at 50.
        Assert.Equal(250 - m.MeasureWidth("aaaa aaaa", 40, false), right.x, 2);
        Assert.Equal((300 - 2 * lineH) / 2, right.y, 2);
    }

    [Fact]
    public void A_shrinking_label_fits_its_rectangle_and_a_long_word_breaks_between_letters()
    {
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        var rt = UiFixture.Element(canvas.transform, "title", new(.5f), new(.5f), new(.5f), Vector2.Zero, new(300, 60));
        var label = rt.gameObject.AddComponent<Label>();
        label.fontSize = 100;
        label.wrap = false;
        label.overflow = TextOverflow.Shrink;
        label.text = "OUTSTANDING";
        // Without wrapping the word is too wide at size 100, so the label must choose a smaller
        // size that fits both ways. The extra 0.01 below allows for rounding.
        Assert.True(label.usedFontSize < 100);
        Assert.True(label.contentSize.X <= 300.01f && label.contentSize.Y <= 60.01f, $"content {label.contentSize}");

        // With Overflow the font size is no longer reduced, so the word can only stay within 300
        // units by being broken.
        label.overflow = TextOverflow.Overflow;
        label.wrap = true;
        label.fontSize = 60;
        var lines = label.pieces.Select(p => p.line).Distinct().Count();
        Assert.True(lines >= 2);
        Assert.All(label.pieces, p => Assert.True(p.width <= 300.01f));
        // Joined again, the pieces must give the word exactly, with no letter lost and no hyphen
        // added at a break.
        Assert.Equal("OUTSTANDING", string.Concat(label.pieces.Select(p => p.text)));
    }
    [Fact]
    public void A_wrapped_label_changing_back_and_forth_lays_its_lines_out_without_new_strings()
    {
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        var rt = UiFixture.Element(canvas.transform, "tips", new(.5f), new(.5f), new(.5f), Vector2.Zero, new(250, 300));
        var label = rt.gameObject.AddComponent<Label>();
        label.fontSize = 40;
        string[] texts = { "aaaa aaaa aaaa 5", "aaaa aaaa aaaa 4" };
        string Joined() => string.Join("|", label.pieces.Where(p => p.text != null).Select(p => p.text));
        // Both texts are laid out once before counting starts, so the strings cut for their lines
        // already exist when the loop comes back to them.
        label.text = texts[0];
        var first = Joined();
        label.text = texts[1];
        Assert.Equal("aaaa aaaa |aaaa 4", Joined());

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 10; round++)
        {
            label.text = texts[round % 2];
            // Reading the pieces makes sure that the layout has been done within the measured
            // span.
            _ = label.pieces;
        }
        // The division drops a remainder under 10 bytes, but one object is already larger than
        // that, so a result of 0 means nothing was allocated.
        long perLayout = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        // The loop ends on the second text. Going back to the first shows that the reused strings
        // still belong to the right text.
        label.text = texts[0];
        Assert.Equal(first, Joined());
        // the cut-out lines ("aaaa aaaa ", "aaaa 4") are some 40 bytes each when made anew
        Assert.Equal(0, perLayout);
    }

    [Fact]
    public void A_label_made_with_the_screen_and_first_shown_later_lays_its_text_out_without_garbage()
    {
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        Label Make(string name, string text)
        {
            var rt = UiFixture.Element(canvas.transform, name, new(.5f), new(.5f), new(.5f), Vector2.Zero, new(600, 120));
            var label = rt.gameObject.AddComponent<Label>();
            label.fontSize = 64;
            label.text = text;
            return label;
        }
        // One label shows from the start (the code has run); a panel's caption waits hidden, as the
        // game-over panel's do until the first level ends.
        var shown = Make("shown", "LEVEL 1");
        // This builds the list once with a visible label, so that work done only on a first run
        // does not count against the caption.
        UiSystem.BuildDrawList();
        var caption = Make("caption", "VICTORY!");
        caption.gameObject.SetActive(false);
        UiSystem.BuildDrawList();

        // Showing the caption happens before the counter is read; only its first layout and
        // listing are measured.
        caption.gameObject.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        UiSystem.BuildDrawList();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // This proves that the caption really was drawn in the measured call. It has to come after
        // the counter is read, because ToArray allocates.
        Assert.Contains(UiSystem.GetDrawList().Commands.ToArray(), c => c.kind == UiDrawKind.Text && c.text == "VICTORY!");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_wrapped_text_never_shown_before_is_laid_out_and_listed_for_drawing_without_cutting_strings()
    {
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        var rt = UiFixture.Element(canvas.transform, "tip", new(.5f), new(.5f), new(.5f), Vector2.Zero, new(800, 320));
        var label = rt.gameObject.AddComponent<Label>();
        label.fontSize = 50;
        // The outline is what makes each line come out as nine draws instead of one.
        label.outlineColor = Color.black;
        label.text = "Gold buys heavier cannons and thicker planks.";
        // The first text only warms the code up. The tip set afterwards has not been laid out
        // before, so no string kept from an earlier layout can help it.
        UiSystem.BuildDrawList();

        // A tip the player has not seen yet: its lines are drawn from the text itself.
        const string tip = "Once per level a short advert loads a second ball into every cannon.";
        label.text = tip;
        long before = GC.GetAllocatedBytesForCurrentThread();
        UiSystem.BuildDrawList();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var runs = UiSystem.GetDrawList().Commands.ToArray().Where(c => c.kind == UiDrawKind.Text).ToArray();
        // Same compares references: each command must point at the label's own string and not at a
        // copy of a part of it.
        Assert.All(runs, c => Assert.Same(tip, c.textSource));
        // Each line is drawn nine times (eight for the rim, once over it), and the lines read as the tip.
        var lines = runs.Where((_, i) => i % 9 == 8).Select(c => c.text).ToArray();
        Assert.True(lines.Length >= 2, $"the tip is on {lines.Length} line(s)");
        Assert.Equal(tip, string.Concat(lines));
        Assert.Equal(lines, label.pieces.Select(p => p.text));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Pieces_cut_from_many_different_texts_always_read_as_their_source()
    {
        // far more distinct pieces than the kept table has slots, so slots are taken over again and again
        var rng = new System.Random(7);
        for (var n = 0; n < 5000; n++)
        {
            // The texts have 2 to 23 letters. The start is at most the second-last letter and the
            // length at least 1, so a piece is never empty or out of range. With six letters to
            // choose from, short pieces also come up repeatedly. The fixed seed gives the same
            // series on each run.
            var chars = new char[rng.Next(2, 24)];
            for (var k = 0; k < chars.Length; k++) chars[k] = (char)('a' + rng.Next(0, 6));
            var text = new string(chars);
            var start = rng.Next(0, text.Length - 1);
            var length = rng.Next(1, text.Length - start);
            Assert.Equal(text.Substring(start, length), TextLayout.PieceText(text, start, length));
        }
        var kept = TextLayout.PieceText("xx gold yy", 3, 4);
        // The same four letters cut from another text at another position return the very same
        // string, so kept pieces are found by their content and not by their source.
        Assert.Same(kept, TextLayout.PieceText("the gold", 4, 4));
    }
    [Fact]
    public void A_price_with_the_coin_sprite_changing_from_level_to_level_is_read_and_laid_out_without_garbage()
    {
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        var rt = UiFixture.Element(canvas.transform, "price", new(.5f), new(.5f), new(.5f), Vector2.Zero, new(250, 60));
        var label = rt.gameObject.AddComponent<Label>();
        label.fontSize = 40;
        label.overflow = TextOverflow.Shrink;
        string[] prices = { "120 <sprite=\"coin\" index=0>", "1450 <sprite=\"coin\" index=0>" };
        // Both prices are laid out before counting. The second is left in the label, which is why
        // the checks below expect "1450 ".
        foreach (var price in prices) { label.text = price; _ = label.pieces; }
        Assert.Equal(new[] { "1450 " }, label.pieces.Where(p => p.text != null).Select(p => p.text));
        Assert.NotNull(Assert.Single(label.pieces, p => p.sprite != null).sprite);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 10; round++)
        {
            label.text = prices[round % 2];
            _ = label.pieces;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
