/*
 * Keeps one line of text with a caret and a selection, edits it from keys and pointer, and draws
 * it. Edit, the Text setter and Insert funnel through Replace, which applies the length limit,
 * puts the caret back on a valid index and runs the change handlers. Clean filters incoming text
 * before that. Draw also records the font measure, pixel size, left edge and scroll that IndexAt
 * later uses to turn a pointer position into a text index, so clicks are resolved against the last
 * drawn frame.
 */
using System.Numerics;
using System.Text;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

/// <summary>
/// One line of editable text: caret, selection, maximum length in characters, change and submit handlers.
/// Takes any Unicode text; control characters are left out.
/// </summary>
public sealed class InputField : Selectable
{
    string text = "";
    /// <summary>
    /// Both are UTF-16 indexes into text. The selection is the span between them, in either order,
    /// and equal values mean no selection; extending it moves caret and leaves anchor in place.
    /// </summary>
    int caret, anchor;
    List<(string HandlerName, Action<InputField> Run)> changes = new(), submits = new();
    // Where the text was last drawn, to turn a click into a caret position.
    ITextMeasure? measure;
    float drawnPx, drawnX, scrollX;

    public string Placeholder = "";
    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int MaxLength;
    public float FontSize = Theme.Current.FontBody;
    public Color TextColor = Theme.Current.Text;
    public Color PlaceholderColor = Theme.Current.TextMuted;
    public Color Background = Theme.Current.Surface;
    public float CornerRadius = Theme.Current.SmallRadius;

    /// <summary>Setting the text (cut to the maximum length) calls the change handlers once when it differs.</summary>
    public string Text
    {
        get => text;
        set => Replace(Clean(value ?? ""), notify: true, keepCaret: false);
    }

    /// <summary>
    /// Same cleaning, length cut and caret move to the end as the Text setter, but the change
    /// handlers stay silent.
    /// </summary>
    public void SetTextWithoutNotify(string value) => Replace(Clean(value ?? ""), notify: false, keepCaret: false);

    /// <summary>Caret position as an index into Text (never inside a surrogate pair).</summary>
    public int CaretIndex => caret;
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionLength => Math.Abs(caret - anchor);
    public string SelectedText => text.Substring(SelectionStart, SelectionLength);
    /// <summary>
    /// Counts runes, the unit MaxLength uses, so an emoji stored as a surrogate pair counts as 1
    /// although it takes two places in Text.
    /// </summary>
    public int CharacterCount => RuneCount(text);

    public void AddChange(Action<InputField> run) => AddChange(HandlerNameOf(run), run);
    /// <summary>
    /// A null handler is refused here, at registration, and not later when the text changes.
    /// </summary>
    public void AddChange(string handlerName, Action<InputField> run) => changes.Add((handlerName ?? "", run ?? throw new ArgumentNullException(nameof(run))));
    public void AddSubmit(Action<InputField> run) => AddSubmit(HandlerNameOf(run), run);
    public void AddSubmit(string handlerName, Action<InputField> run) => submits.Add((handlerName ?? "", run ?? throw new ArgumentNullException(nameof(run))));
    public void RemoveAllHandlers() { changes.Clear(); submits.Clear(); }

    /// <summary>Places the caret (and empties the selection), held to the text.</summary>
    public void MoveCaret(int index, bool select = false)
    {
        // Clamping comes first, so Snap sees an index within the text; with select set, the old
        // anchor stays and the selection stretches to the new caret.
        caret = Snap(Math.Clamp(index, 0, text.Length));
        if (!select) anchor = caret;
    }

    public void SelectAll() { anchor = 0; caret = text.Length; }

    /// <summary>Types text at the caret, replacing the selection; what passes the maximum length is dropped.</summary>
    public void Insert(string typed)
    {
        typed = Clean(typed);
        int start = SelectionStart, len = SelectionLength;
        var rest = text.Remove(start, len);
        if (MaxLength > 0)
        {
            // Room is counted after the selection is taken out. With MaxLength 5, text "abcd",
            // "bc" selected and "xyz" typed, "ad" leaves room for 3 and the result is "axyzd".
            // Room goes negative if MaxLength was lowered below the current length, hence the Max
            // with 0 below.
            int room = MaxLength - RuneCount(rest);
            typed = TakeRunes(typed, Math.Max(0, room));
        }
        // Empty input with a selection goes on and deletes it, which Backspace, Delete and cut
        // rely on; with no selection nothing changes.
        if (typed.Length == 0 && len == 0) return;
        var next = rest.Insert(start, typed);
        // Set before Replace so that change handlers already see the caret behind the inserted
        // text.
        caret = anchor = start + typed.Length;
        Replace(next, notify: true, keepCaret: true);
    }

    /// <summary>Calls the submit handlers, as Enter does.</summary>
    public void SubmitText() => Notify(submits, this, $"input field '{SafeName}' submit");

    string SafeName => Runtime != null ? Name : "?";

    /// <summary>
    /// Stores the text and repairs the caret before notifying, so a handler reads a consistent
    /// field. A handler that sets Text to something different enters here again.
    /// </summary>
    void Replace(string next, bool notify, bool keepCaret)
    {
        if (MaxLength > 0) next = TakeRunes(next, MaxLength);
        bool changed = next != text;
        text = next;
        if (!keepCaret) caret = anchor = text.Length;
        // Snap reads the new text, so this has to follow the assignment; a cut may have left
        // either index past the end.
        caret = Snap(Math.Min(caret, text.Length));
        anchor = Snap(Math.Min(anchor, text.Length));
        if (changed && notify) Notify(changes, this, $"input field '{SafeName}'");
    }

    /// <summary>
    /// Drops control characters, tabs and line breaks included. EnumerateRunes yields U+FFFD for a
    /// lone surrogate, so the result holds only whole pairs.
    /// </summary>
    static string Clean(string s)
    {
        if (s.Length == 0) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var r in s.EnumerateRunes())
            if (!Rune.IsControl(r)) sb.Append(r.ToString());
        return sb.ToString();
    }

    static int RuneCount(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    static string TakeRunes(string s, int count)
    {
        int n = 0, i = 0;
        // Steps over a surrogate pair as one unit, so the cut never splits it.
        while (i < s.Length && n < count) { i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? 2 : 1; n++; }
        return s[..i];
    }

    /// <summary>
    /// Moves an index between the halves of a pair back to its start. With a pair at 1 and 2 in a
    /// four-unit text, Snap(2) gives 1, Next(1) gives 3 and Prev(3) gives 1.
    /// </summary>
    int Snap(int i) => i > 0 && i < text.Length && char.IsLowSurrogate(text[i]) ? i - 1 : i;
    int Prev(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(text[i - 1]) ? i - 2 : i - 1;
    int Next(int i) => i >= text.Length ? text.Length : char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? i + 2 : i + 1;

    /// <summary>
    /// Skips spaces first, then the word before them: from 6 in "ab cd " it stops at 3. Only the
    /// plain space separates words.
    /// </summary>
    int WordLeft(int i)
    {
        while (i > 0 && text[i - 1] == ' ') i--;
        while (i > 0 && text[i - 1] != ' ') i--;
        return i;
    }

    /// <summary>
    /// Skips spaces, then the word, stopping at its end: in "ab cd", 0 goes to 2 and 2 goes to 5.
    /// </summary>
    int WordRight(int i)
    {
        while (i < text.Length && text[i] == ' ') i++;
        while (i < text.Length && text[i] != ' ') i++;
        return i;
    }

    internal override bool TakesText => true;

    internal override void Edit(UiKeys keys, double time)
    {
        if (!CanInteract) return;
        // Comparing before and after catches whatever the keys did, and keys without effect leave
        // the blink timing alone.
        var (beforeText, beforeCaret, beforeAnchor) = (text, caret, anchor);
        EditKeys(keys);
        if (text != beforeText || caret != beforeCaret || anchor != beforeAnchor) lastEdit = time;
    }

    void EditKeys(UiKeys keys)
    {
        bool shift = keys.Shift, ctrl = keys.Control;
        if (ctrl && keys.Pressed(Key.A)) { SelectAll(); return; }
        if (ctrl && keys.Pressed(Key.C) && SelectionLength > 0) { keys.Clipboard.Text = SelectedText; return; }
        if (ctrl && keys.Pressed(Key.X) && SelectionLength > 0) { keys.Clipboard.Text = SelectedText; Insert(""); return; }
        // Line feeds become spaces because Clean would remove them and join the words on either
        // side.
        if (ctrl && keys.Pressed(Key.V)) { Insert(keys.Clipboard.Text.Replace('\n', ' ')); return; }
        if (keys.Typed.Count > 0 && !ctrl)
        {
            var sb = new StringBuilder();
            foreach (var cp in keys.Typed)
                if (Rune.IsValid(cp) && cp >= 32) sb.Append(new Rune(cp).ToString());
            if (sb.Length > 0) Insert(sb.ToString());
        }
        if (keys.Pressed(Key.Backspace))
        {
            // Without a selection, the anchor moves to make one over the text to remove, and
            // Insert("") deletes it. At the start of the text Prev returns 0, so nothing happens.
            if (SelectionLength == 0) anchor = ctrl ? WordLeft(caret) : Prev(caret);
            Insert("");
        }
        if (keys.Pressed(Key.Delete))
        {
            if (SelectionLength == 0) anchor = ctrl ? WordRight(caret) : Next(caret);
            Insert("");
        }
        // Without Shift, a selection collapses to its left edge and the caret takes no further
        // step, even with Control held.
        if (keys.Pressed(Key.Left))
            MoveCaret(!shift && SelectionLength > 0 ? SelectionStart : ctrl ? WordLeft(caret) : Prev(caret), shift);
        if (keys.Pressed(Key.Right))
            MoveCaret(!shift && SelectionLength > 0 ? SelectionStart + SelectionLength : ctrl ? WordRight(caret) : Next(caret), shift);
        if (keys.Pressed(Key.Home)) MoveCaret(0, shift);
        if (keys.Pressed(Key.End)) MoveCaret(text.Length, shift);
        // Comes last, so submit handlers see characters typed in the same call.
        if (keys.WentDown(Key.Enter)) SubmitText();
    }

    /// <summary>
    /// Time given to Edit when keys last had an effect; Draw subtracts it from its own time, so
    /// both must run on the same clock.
    /// </summary>
    double lastEdit;

    internal override void PointerDown(Vector2 at, RectF rect, float scale)
    {
        if (!CanInteract) return;
        MoveCaret(IndexAt(at.X), select: false);
    }

    internal override void PointerDrag(Vector2 at, RectF rect, float scale)
    {
        if (!CanInteract) return;
        MoveCaret(IndexAt(at.X), select: true);
    }

    /// <summary>
    /// Finds the caret stop nearest to x by measuring the text up to each one; on a tie the earlier
    /// stop wins. Before the first Draw there is no measure, and the end of the text is returned.
    /// </summary>
    int IndexAt(float x)
    {
        if (measure == null || text.Length == 0) return text.Length;
        // From screen to text coordinates: with drawnX 100 and scrollX 30, a click at 150 lies 80
        // pixels into the text.
        float local = x - drawnX + scrollX;
        int best = 0;
        float bestD = MathF.Abs(local);
        for (int i = Next(0); ; i = Next(i))
        {
            float d = MathF.Abs(measure.Width(text[..i], drawnPx) - local);
            if (d < bestD) { best = i; bestD = d; }
            if (i >= text.Length) break;
        }
        return best;
    }

    protected internal override void Draw(in WidgetPaint p)
    {
        var t = p.Theme;
        var r = p.Rect;
        float radius = CornerRadius * p.Scale;
        p.Canvas.FillRect(r, p.Fade(Background * (CanInteract ? Color.White : t.DisabledTint)), radius);
        p.Canvas.StrokeRect(r, p.Fade(IsFocused ? t.Accent : IsHovered ? t.SurfaceBorder with { A = 0.25f } : t.SurfaceBorder), MathF.Max(1, (IsFocused ? 2 : 1) * p.Scale), radius);

        float px = TextLayout.PixelSize(FontSize, p);
        float padX = 14 * p.Scale;
        var inner = new RectF(r.X + padX, r.Y, MathF.Max(0, r.W - 2 * padX), r.H);
        measure = p.Fonts; drawnPx = px; drawnX = inner.X;
        float ty = r.Y + (r.H - px) / 2;

        float caretX = p.Fonts.Width(text[..caret], px);
        // Keep the caret in view when the text is longer than the field.
        if (caretX - scrollX > inner.W) scrollX = caretX - inner.W;
        if (caretX - scrollX < 0) scrollX = caretX;
        float full = p.Fonts.Width(text, px);
        // Pulls the text back after it gets shorter, so no needless gap stays on the right; text
        // that fits is not scrolled. The extra 2 pixels leave room for a caret at the end.
        scrollX = Math.Clamp(scrollX, 0, MathF.Max(0, full - inner.W + 2));

        // Two pixels wider on each side, so a caret at the edge is not wholly cut off.
        p.Canvas.PushClip(inner with { X = inner.X - 2, W = inner.W + 4 });
        if (text.Length == 0)
        {
            if (!IsFocused && Placeholder.Length > 0) p.Canvas.DrawText(Placeholder, new Vector2(inner.X, ty), px, p.Fade(PlaceholderColor));
        }
        else
        {
            if (SelectionLength > 0 && IsFocused)
            {
                float a = p.Fonts.Width(text[..SelectionStart], px), b = p.Fonts.Width(text[..(SelectionStart + SelectionLength)], px);
                p.Canvas.FillRect(new RectF(inner.X + a - scrollX, ty - px * 0.1f, b - a, px * 1.2f), p.Fade(t.Selection), 2 * p.Scale);
            }
            p.Canvas.DrawText(text, new Vector2(inner.X - scrollX, ty), px, p.Fade(CanInteract ? TextColor : TextColor * t.DisabledTint));
        }
        // Solid while typing, then blinking.
        if (IsFocused && ((p.Time - lastEdit) < 0.5 || (p.Time % 1.0) < 0.55))
        {
            float cx = MathF.Round(inner.X + caretX - scrollX);
            p.Canvas.FillRect(new RectF(cx, ty - px * 0.05f, MathF.Max(1.5f, 2 * p.Scale), px * 1.1f), p.Fade(t.Accent));
        }
        p.Canvas.PopClip();
    }
}
