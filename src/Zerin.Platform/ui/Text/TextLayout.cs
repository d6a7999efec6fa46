namespace Zerin.Platform.UI;

/// <summary>One coloured piece of a laid-out line; <see cref="X"/> is measured from the line's left edge.</summary>
public readonly record struct PlacedRun(string Text, uint? Rgba, float X, float Width);

/// <summary>One line of laid-out text. <see cref="Width"/> leaves out trailing blanks, for alignment.</summary>
public sealed class LayoutLine
{
    public List<PlacedRun> Runs { get; } = new();
    public float Width { get; internal set; }

    /// <summary>The line's characters without colour information.</summary>
    public string Text => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>Text broken into lines, with its overall size in the measurer's units.</summary>
public sealed class TextLayoutResult
{
    public List<LayoutLine> Lines { get; } = new();
    public float LineHeight { get; internal set; }
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
    public float Height => Lines.Count * LineHeight;
}

/// <summary>
/// Breaks rich-text runs into lines: at every line break, and with wrapping on, between words so that no line is
/// wider than the box (a word wider than the box is cut between characters). Pure; thread-safe.
/// </summary>
public static class TextLayout
{
    private readonly record struct Segment(string Text, uint? Rgba);

    private enum UnitKind { Word, Blank, Break }

    private sealed record Unit(UnitKind Kind, List<Segment> Segments);

    /// <summary>Lays out <paramref name="runs"/> at <paramref name="fontSize"/> in a box <paramref name="maxWidth"/> wide.</summary>
    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        var result = new TextLayoutResult { LineHeight = measurer.LineHeight(fontSize) };
        var line = new List<Segment>();
        float x = 0;
        bool wrappedStart = false;

        void EndLine(bool wrapped)
        {
            // blanks at a wrap point belong to neither line
            while (wrapped && line.Count > 0 && line[^1].Text.Trim(' ').Length == 0) line.RemoveAt(line.Count - 1);
            if (wrapped && line.Count > 0) line[^1] = line[^1] with { Text = line[^1].Text.TrimEnd(' ') };
            result.Lines.Add(BuildLine(line, fontSize, measurer));
            line.Clear();
            x = 0;
        }

        foreach (Unit unit in Split(runs))
        {
            switch (unit.Kind)
            {
                case UnitKind.Break:
                    EndLine(false);
                    wrappedStart = false;
                    break;
                case UnitKind.Blank:
                    if (wrappedStart) break;
                    line.AddRange(unit.Segments);
                    x += Width(unit.Segments, fontSize, measurer);
                    break;
                case UnitKind.Word:
                    float w = Width(unit.Segments, fontSize, measurer);
                    if (wrap && line.Count > 0 && x + w > maxWidth)
                    {
                        EndLine(true);
                        wrappedStart = true;
                    }
                    if (wrap && w > maxWidth)
                    {
                        PlaceByCharacters(unit.Segments, ref x, line, fontSize, maxWidth, measurer, () => EndLine(true));
                    }
                    else
                    {
                        line.AddRange(unit.Segments);
                        x += w;
                    }
                    wrappedStart = false;
                    break;
            }
        }
        EndLine(false);
        return result;
    }

    private static void PlaceByCharacters(List<Segment> segments, ref float x, List<Segment> line, float fontSize, float maxWidth,
        ITextMeasurer measurer, Action endLine)
    {
        foreach (Segment seg in segments)
        {
            int i = 0;
            while (i < seg.Text.Length)
            {
                int len = char.IsHighSurrogate(seg.Text[i]) && i + 1 < seg.Text.Length ? 2 : 1;
                string piece = seg.Text.Substring(i, len);
                float w = measurer.MeasureWidth(piece, fontSize);
                if (x > 0 && x + w > maxWidth)
                {
                    endLine();
                    x = 0;
                }
                line.Add(new Segment(piece, seg.Rgba));
                x += w;
                i += len;
            }
        }
    }

    private static float Width(List<Segment> segments, float fontSize, ITextMeasurer measurer)
    {
        float w = 0;
        foreach (Segment s in segments) w += measurer.MeasureWidth(s.Text, fontSize);
        return w;
    }

    private static LayoutLine BuildLine(List<Segment> segments, float fontSize, ITextMeasurer measurer)
    {
        var line = new LayoutLine();
        // merge neighbours of one colour, so a line draws with as few calls as possible
        var merged = new List<Segment>();
        foreach (Segment s in segments)
        {
            if (merged.Count > 0 && merged[^1].Rgba == s.Rgba) merged[^1] = merged[^1] with { Text = merged[^1].Text + s.Text };
            else merged.Add(s);
        }
        float x = 0;
        float visible = 0;
        foreach (Segment s in merged)
        {
            float w = measurer.MeasureWidth(s.Text, fontSize);
            line.Runs.Add(new PlacedRun(s.Text, s.Rgba, x, w));
            string trimmed = s.Text.TrimEnd(' ');
            if (trimmed.Length > 0) visible = x + measurer.MeasureWidth(trimmed, fontSize);
            x += w;
        }
        line.Width = visible;
        return line;
    }

    private static List<Unit> Split(IReadOnlyList<TextRun> runs)
    {
        var units = new List<Unit>();
        foreach (TextRun run in runs)
        {
            string t = run.Text;
            int i = 0;
            while (i < t.Length)
            {
                char c = t[i];
                if (c == '\n')
                {
                    units.Add(new Unit(UnitKind.Break, new List<Segment>()));
                    i++;
                    continue;
                }
                if (c == '\r') { i++; continue; }
                bool blank = c == ' ' || c == '\t';
                int start = i;
                while (i < t.Length && t[i] != '\n' && t[i] != '\r' && (t[i] == ' ' || t[i] == '\t') == blank) i++;
                var seg = new Segment(t[start..i].Replace('\t', ' '), run.Rgba);
                UnitKind kind = blank ? UnitKind.Blank : UnitKind.Word;
                // a word that goes on in the next colour run is one word for wrapping
                if (units.Count > 0 && units[^1].Kind == kind && kind == UnitKind.Word) units[^1].Segments.Add(seg);
                else units.Add(new Unit(kind, new List<Segment> { seg }));
            }
        }
        return units;
    }
}
