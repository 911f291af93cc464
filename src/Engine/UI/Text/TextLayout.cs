/*
 * Places rich text elements as boxes in lines, in a space whose y grows downwards. Build first
 * flattens the elements into boxes flagged with where a line may or must end, then cuts them
 * greedily into lines no wider than the limit where possible, and last stacks the lines, which
 * gives boxes their y and line number. Lines refer to their boxes by index range, so the order of
 * the box list must not change afterwards.
 */
namespace Tidewright.Engine.UI;

/// <summary>One placed piece of a laid-out text: a glyph or a picture, with its box in the text's space.</summary>
internal struct LaidBox
{
    /// <summary>
    /// Zero for pictures and for the placeholders of line breaks; a tab is stored as a space.
    /// </summary>
    public int codepoint;
    public TextStyle style;
    public Glyph glyph;
    /// <summary>Interface units per glyph pixel.</summary>
    public float scale;
    /// <summary>
    /// Null when the address leads to no image item; the box keeps its room all the same.
    /// </summary>
    public UIPackageItem image;
    public float x, y, width, height;
    public int line;
    /// <summary>
    /// A space never starts a new line by overflowing, and trailing ones are left out of the line's
    /// width.
    /// </summary>
    public bool isSpace, isImage;
}

internal struct LaidLine
{
    /// <summary>
    /// The width reaches to the right edge of the last box that is not a space.
    /// </summary>
    public float y, width, height;
    /// <summary>
    /// A range in TextLayout.boxes; an empty line has count 0, and its first may lie just past the
    /// last box.
    /// </summary>
    public int first, count;
}

/// <summary>
/// Lays rich text out in lines: left to right, breaking at spaces, beside East Asian characters and pictures,
/// inside a word only when the word alone is too wide, and at line breaks. Pieces sit on the line's bottom.
/// </summary>
internal sealed class TextLayout
{
    public readonly List<LaidBox> boxes = new();
    public readonly List<LaidLine> lines = new();
    /// <summary>
    /// The width is that of the widest line and can exceed the limit when a single box does.
    /// </summary>
    public float width, height;

    public static TextLayout Build(List<TextElement> elements, Dictionary<uint, UIEmoji> emojies, float maxWidth, float leading,
        float letterSpacing, float defaultSize)
    {
        // Boxes and tuples are values, so changing a flag means copying the entry out, altering it
        // and writing it back.
        var boxes = new List<(LaidBox box, bool breakAfter, bool forceBreak)>();
        foreach (TextElement e in elements)
        {
            switch (e)
            {
                case LineBreakElement:
                    // The break is a flag on the box before it and takes no room; with no box yet,
                    // a placeholder of zero width gives the line its height.
                    if (boxes.Count > 0) { var last = boxes[^1]; last.forceBreak = true; boxes[^1] = last; }
                    else boxes.Add((new LaidBox { isSpace = true, height = defaultSize }, false, true));
                    break;
                case ImageElement img:
                    boxes.Add((ImageBox(img.src, img.width, img.height, img.style.size), true, false));
                    // Has to follow the Add, because it flags the box before the newest one.
                    MarkBreakBefore(boxes);
                    break;
                case TextRun run:
                    AddRun(boxes, run, emojies, letterSpacing);
                    break;
            }
        }

        var layout = new TextLayout();
        int lineStart = 0;
        int count = boxes.Count;
        var placed = new List<LaidBox>(count);
        while (lineStart < count)
        {
            // find where this line ends
            float x = 0f;
            int lastBreak = -1, end = lineStart;
            bool forced = false;
            for (end = lineStart; end < count; end++)
            {
                var (box, breakAfter, forceBreak) = boxes[end];
                // The first box of a line is accepted at any width, so every line advances. The
                // 0.01 absorbs rounding in the summed widths.
                bool overflow = x + box.width > maxWidth + 0.01f && end > lineStart && !box.isSpace;
                if (overflow)
                {
                    // With a limit of 50 and boxes 10 wide, "ab cdefg" overflows at e; the last
                    // break is the space at index 2, so the next line starts at c. Without a break
                    // in the line, the word is cut before the overflowing box.
                    if (lastBreak >= lineStart) end = lastBreak + 1;
                    break;
                }
                x += box.width;
                if (breakAfter) lastBreak = end;
                if (forceBreak) { end++; forced = true; break; }
            }
            if (end <= lineStart) end = lineStart + 1;
            layout.AddLine(boxes, lineStart, end, placed, defaultSize);
            lineStart = end;
            // Text that ends in a break gets an empty last line: "a\n" has two lines.
            if (forced && lineStart >= count) layout.AddEmptyLine(placed.Count, defaultSize);
        }
        // Empty text still has one line, so its height is not zero.
        if (layout.lines.Count == 0) layout.AddEmptyLine(0, defaultSize);

        // stack the lines
        float y = 0f;
        for (int l = 0; l < layout.lines.Count; l++)
        {
            LaidLine line = layout.lines[l];
            line.y = y;
            layout.lines[l] = line;
            for (int b = line.first; b < line.first + line.count; b++)
            {
                LaidBox box = placed[b];
                box.line = l;
                box.y = y + line.height - box.height;
                placed[b] = box;
            }
            // Leading goes between lines only, not below the last.
            y += line.height + (l < layout.lines.Count - 1 ? leading : 0f);
            layout.width = MathF.Max(layout.width, line.width);
        }
        layout.height = y;
        layout.boxes.AddRange(placed);
        return layout;
    }

    /// <summary>
    /// Copies the boxes from start up to but not including end into placed, with x counted from the
    /// line's left edge; their y follows when the lines are stacked.
    /// </summary>
    private void AddLine(List<(LaidBox box, bool breakAfter, bool forceBreak)> src, int start, int end, List<LaidBox> placed, float defaultSize)
    {
        float x = 0f, h = 0f, visibleWidth = 0f;
        int first = placed.Count;
        for (int k = start; k < end; k++)
        {
            LaidBox b = src[k].box;
            b.x = x;
            x += b.width;
            if (!b.isSpace) visibleWidth = x;
            h = MathF.Max(h, b.height);
            placed.Add(b);
        }
        lines.Add(new LaidLine { width = visibleWidth, height = h > 0 ? h : defaultSize, first = first, count = end - start });
    }

    private void AddEmptyLine(int first, float defaultSize) => lines.Add(new LaidLine { height = defaultSize, first = first, count = 0 });

    private static void MarkBreakBefore(List<(LaidBox box, bool breakAfter, bool forceBreak)> boxes)
    {
        if (boxes.Count < 2) return;
        var prev = boxes[^2];
        prev.breakAfter = true;
        boxes[^2] = prev;
    }

    private static void AddRun(List<(LaidBox box, bool breakAfter, bool forceBreak)> boxes, TextRun run, Dictionary<uint, UIEmoji> emojies, float letterSpacing)
    {
        string t = run.text;
        TextStyle st = run.style;
        // The bold family is used only if it exists; otherwise the run's own font is, and the
        // box's style still says bold.
        string font = st.bold && UIFonts.HasFamily((st.font ?? UIFonts.DefaultFont) + " Bold") ? (st.font ?? UIFonts.DefaultFont) + " Bold" : st.font;
        int px = UIFonts.RasterSize(st.size);
        // Glyphs are rastered at a whole pixel size and scaled to the wanted one: size 30 rastered
        // at 40 would give 0.75.
        float scale = st.size / px;
        for (int i = 0; i < t.Length; i++)
        {
            char c = t[i];
            // Skipped so that "\r\n" counts as one break.
            if (c == '\r') continue;
            if (c == '\n')
            {
                // A second newline in a row finds the flag already set and adds a placeholder,
                // which becomes a blank line: "a\n\nb" has three lines.
                if (boxes.Count > 0 && !boxes[^1].forceBreak) { var last = boxes[^1]; last.forceBreak = true; boxes[^1] = last; }
                else boxes.Add((new LaidBox { isSpace = true, height = st.size, style = st }, false, true));
                continue;
            }
            int cp = c;
            int units = 1;
            if (char.IsHighSurrogate(c) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1]))
            {
                cp = char.ConvertToUtf32(c, t[i + 1]);
                units = 2;
            }
            if (emojies is not null && emojies.TryGetValue((uint)cp, out UIEmoji emoji))
            {
                boxes.Add((ImageBox(emoji.url, emoji.width, emoji.height, st.size), true, false));
                MarkBreakBefore(boxes);
                // The loop itself steps one unit, so a surrogate pair needs one more.
                i += units - 1;
                continue;
            }
            i += units - 1;
            if (cp == '\t') cp = ' ';
            Glyph g = UIFonts.GetGlyph(font, cp, px);
            // A no-break space is not counted here, so it allows no break as a space would.
            bool space = cp == ' ' || cp == 0x3000;
            // The height is the style's size, not the glyph's, so a line's height does not vary
            // with its letters.
            var box = new LaidBox
            {
                codepoint = cp, style = st, glyph = g, scale = scale,
                width = g.advance * scale + letterSpacing, height = st.size, isSpace = space,
            };
            bool wide = UIFonts.IsWide(cp);
            boxes.Add((box, space || wide || cp == '-', false));
            if (wide) MarkBreakBefore(boxes);
        }
    }

    private static LaidBox ImageBox(string src, float w, float h, float lineSize)
    {
        UIPackageItem item = UIPackage.GetItemByURL(src);
        if (item is not null && item.type != PackageItemType.Image) item = null;
        // A single missing side follows the picture's proportions: for a 64 by 32 picture with
        // height 16, the width is 64 * 16 / 32 = 32.
        if (item is not null && (w <= 0 || h <= 0))
        {
            _ = item.sprite; // a picture whose description gave no size takes its sprite's
            float iw = item.width, ih = item.height;
            if (w <= 0 && h <= 0) { w = iw; h = ih; }
            else if (w <= 0) w = ih > 0 ? iw * h / ih : h;
            else h = iw > 0 ? ih * w / iw : w;
        }
        // Without a usable size the picture becomes a square as high as the text.
        if (w <= 0 || h <= 0) { w = lineSize; h = lineSize; }
        return new LaidBox { isImage = true, image = item, width = w, height = h };
    }
}

/// <summary>An emoji shown as a picture of a package item in place of its code point (input fields, chat).</summary>
public sealed class UIEmoji
{
    public UIEmoji(string url, int width = 0, int height = 0)
    {
        this.url = url;
        this.width = width;
        this.height = height;
    }

    public string url { get; }
    /// <summary>0 takes the picture's own size.</summary>
    public int width { get; }
    /// <summary>
    /// Zero with a width given is worked out from the picture's proportions.
    /// </summary>
    public int height { get; }
}
