/*
 * Breaks the prepared items into lines at one base size and searches for the largest size whose
 * lines fit. Arrange is the shared step: Measure scales the items, BreakLines turns them into
 * _lines through AddLine, and PlaceBaselines stacks those lines. Each trial overwrites _items,
 * _lines and _brokeWord, so after FindBestFit they hold the last size tried, and Compute arranges
 * again at the chosen one. BuildItems must run first for the same text, because items index its
 * runs.
 */
using System.Runtime.InteropServices;

namespace Quizora.Engine.Text;

public sealed partial class TextLayout
{
    private float FindBestFit(RichText text, in TextLayoutSettings settings)
    {
        // Swapped limits are put in order, and the floor of Tolerance keeps the size above zero.
        var low = MathF.Max(Tolerance, MathF.Min(settings.MinFontSize, settings.MaxFontSize));
        var high = MathF.Max(low, MathF.Max(settings.MinFontSize, settings.MaxFontSize));
        if (Arrange(text, high, settings))
            return high;
        // Below the minimum is never chosen: overflow is the builder's to fix, not a reason to shrink further.
        if (high == low || !Arrange(text, low, settings))
            return low;

        // Invariant: step `fitting` fits and step `failing` does not (the last step stands for the maximum).
        var fitting = 0;
        // Rounding up may put the last step above high, but it is never tried. From 10 to 10.7
        // gives 2 steps, so only step 1 (10.5) is tested.
        var failing = (int)MathF.Ceiling((high - low) / BestFitStep);
        while (failing - fitting > 1)
        {
            var middle = (fitting + failing) / 2;
            if (Arrange(text, low + middle * BestFitStep, settings))
                fitting = middle;
            else
                failing = middle;
        }
        return low + fitting * BestFitStep;
    }

    /// <summary>Measures every item at this base size and breaks the lines; true when the text fits.</summary>
    private bool Arrange(RichText text, float baseSize, in TextLayoutSettings settings)
    {
        Measure(text, baseSize);
        BreakLines(settings.WordWrap ? settings.Width : float.PositiveInfinity, baseSize);
        var lines = CollectionsMarshal.AsSpan(_lines);
        var width = 0f;
        foreach (ref readonly var line in lines)
            width = MathF.Max(width, line.Width);
        var height = PlaceBaselines(settings.LineSpacing);
        // A broken word fails the fit even when the lines stay inside the rectangle, which pushes
        // best fit to a smaller size.
        return !_brokeWord && width <= settings.Width + Tolerance && height <= settings.Height + Tolerance;
    }

    private void Measure(RichText text, float baseSize)
    {
        var runs = text.RunArray;
        var items = CollectionsMarshal.AsSpan(_items);
        for (var i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            var face = item.Face;
            // A run with an absolute size ignores baseSize, so shrinking the base may not shrink
            // all text.
            item.Size = runs[item.Run].Style.Size.Resolve(baseSize);
            item.Scale = face.ScaleForPixelHeight(item.Size);
            // Breaks take no width but still get a Size and Scale, which AddLine needs for the
            // height of empty lines.
            item.Advance = item.Kind switch
            {
                ItemKind.Sprite => item.Size * SpriteAdvanceFactor,
                ItemKind.Break => 0f,
                _ => item.AdvanceUnits * item.Scale,
            };
            item.Kern = item.KernUnits * item.Scale;
        }
    }

    private void BreakLines(float width, float baseSize)
    {
        _lines.Clear();
        _brokeWord = false;
        var items = CollectionsMarshal.AsSpan(_items);
        if (items.Length == 0)
            return;

        var limit = width + Tolerance;
        var lineStart = 0;
        var contentEnd = 0;
        var hasContent = false;
        var x = 0f;
        var i = 0;
        while (i < items.Length)
        {
            ref var item = ref items[i];
            if (item.Kind == ItemKind.Break)
            {
                item.X = x;
                // The break belongs to the line it ends. After a final break lineStart equals
                // items.Length, so the closing AddLine adds an empty line.
                AddLine(lineStart, hasContent ? contentEnd : lineStart, i + 1, baseSize);
                lineStart = contentEnd = i + 1;
                hasContent = false;
                x = 0f;
                i++;
                continue;
            }
            // Spaces move x but not contentEnd, so trailing ones never count towards the width or
            // cause a wrap.
            if (item.Kind == ItemKind.Space)
            {
                item.X = x;
                x += item.Advance;
                i++;
                continue;
            }

            var wordEnd = i;
            var wordWidth = 0f;
            while (wordEnd < items.Length && items[wordEnd].Kind is ItemKind.Glyph or ItemKind.Sprite)
            {
                wordWidth += items[wordEnd].Advance + (wordEnd > i ? items[wordEnd - 1].Kern : 0f);
                wordEnd++;
            }

            if (hasContent && x + wordWidth > limit)
            {
                // The spaces before the word end the old line; the new one starts at the word.
                AddLine(lineStart, contentEnd, i, baseSize);
                lineStart = contentEnd = i;
                hasContent = false;
                x = 0f;
            }

            // True when the word is too wide even with no content before it on the line.
            var breakInside = x + wordWidth > limit;
            for (var k = i; k < wordEnd; k++)
            {
                ref var part = ref items[k];
                // Requiring content puts at least one item on each line, however narrow. At width
                // 25, glyphs of 10 go two to a line, since the third would reach 30.
                if (breakInside && hasContent && x + part.Advance > limit)
                {
                    AddLine(lineStart, k, k, baseSize);
                    lineStart = k;
                    x = 0f;
                    _brokeWord = true;
                }
                part.X = x;
                x += part.Advance + part.Kern;
                hasContent = true;
                contentEnd = k + 1;
            }
            i = wordEnd;
        }
        AddLine(lineStart, hasContent ? contentEnd : lineStart, items.Length, baseSize);
    }

    /// <summary>
    /// Reads the X of the last content item, so items must be positioned before their line is
    /// added.
    /// </summary>
    private void AddLine(int start, int contentEnd, int end, float baseSize)
    {
        var items = CollectionsMarshal.AsSpan(_items);
        var line = new Line { Start = start, ContentEnd = contentEnd, End = end };
        if (contentEnd > start)
        {
            ref readonly var last = ref items[contentEnd - 1];
            line.Width = last.X + last.Advance;
        }

        // The line is as tall as its largest content; an empty line takes the size of its break, and an empty
        // last line that of the break before it.
        int from, to;
        if (contentEnd > start)
            (from, to) = (start, contentEnd);
        else if (end > start)
            (from, to) = (start, end);
        else
            (from, to) = (Math.Max(0, start - 1), start);
        for (var k = from; k < to; k++)
        {
            ref readonly var item = ref items[k];
            var face = item.Face;
            line.Ascent = MathF.Max(line.Ascent, face.Ascent * item.Scale);
            line.Descent = MathF.Max(line.Descent, -face.Descent * item.Scale);
            line.Gap = MathF.Max(line.Gap, face.LineGap * item.Scale);
        }
        // Without any height from its items, the line takes the base size in the default face
        // instead of collapsing.
        if (line.Ascent == 0f && line.Descent == 0f)
        {
            var face = _itemsFont!.GetFace(_itemsBold);
            var scale = face.ScaleForPixelHeight(baseSize);
            line.Ascent = face.Ascent * scale;
            line.Descent = -face.Descent * scale;
            line.Gap = face.LineGap * scale;
        }
        _lines.Add(line);
    }

    /// <summary>Sets each line's baseline below the top (y = 0) and returns the height of all lines.</summary>
    private float PlaceBaselines(float lineSpacing)
    {
        var lines = CollectionsMarshal.AsSpan(_lines);
        if (lines.Length == 0)
            return 0f;
        lines[0].Baseline = -lines[0].Ascent;
        for (var i = 1; i < lines.Length; i++)
        {
            ref readonly var above = ref lines[i - 1];
            // Spacing scales the whole step between baselines. With descent 4, gap 2, next ascent
            // 16 and spacing 1.5, the baseline drops by 33.
            lines[i].Baseline = above.Baseline - (above.Descent + above.Gap + lines[i].Ascent) * lineSpacing;
        }
        // The last line's gap is left out of the height.
        return -lines[^1].Baseline + lines[^1].Descent;
    }
}
