using System.Numerics;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.UI;

public enum ButtonLook { Primary, Secondary, Quiet, Danger }

/// <summary>
/// Builders for screens: each makes a child object with its <see cref="WidgetRect"/> and widgets, styled from
/// <see cref="Theme.Current"/>. Place the result with <c>obj.Rect().Place(...)</c> (or At, Stretch, Top, Bottom).
/// </summary>
public static class Ui
{
    static Theme T => Theme.Current;

    /// <summary>The object's placement, added when it has none.</summary>
    public static WidgetRect Rect(this SceneObject o) => o.GetComponent<WidgetRect>() ?? o.AddComponent<WidgetRect>();

    /// <summary>A root covering the whole screen; higher sort orders are drawn over lower ones.</summary>
    public static SceneObject Screen(Scene scene, string name, int sortOrder = 0)
    {
        var o = scene.Create(name);
        o.AddComponent<WidgetRect>().Stretch().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty child widget object filling its parent (a holder for placing others).</summary>
    public static SceneObject Box(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<WidgetRect>().Stretch();
        return o;
    }

    /// <summary>A dark translucent card with rounded corners and a panel group (fade, lock, input blocking).</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<WidgetRect>().Place(WidgetRect.Center, size);
        var img = o.AddComponent<Image>();
        img.Color = T.Panel;
        img.CornerRadius = T.CornerRadius * 1.5f;
        img.BorderColor = T.PanelBorder;
        img.BorderWidth = 1;
        img.Shadow = 18;
        o.AddComponent<PanelGroup>();
        return o;
    }

    /// <summary>A full-screen dimming layer that also stops presses from reaching what lies below.</summary>
    public static Image Backdrop(SceneObject parent, string name = "Backdrop")
    {
        var o = Box(parent, name);
        var img = o.AddComponent<Image>();
        img.Color = T.Backdrop;
        return img;
    }

    public static Label Label(SceneObject parent, string name, string text, float? size = null, bool bold = false, TextAlign align = TextAlign.Left)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<WidgetRect>().Stretch();
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size ?? T.FontBody;
        l.Bold = bold;
        l.Align = align;
        return l;
    }

    public static Image Image(SceneObject parent, string name, Color color, float cornerRadius = 0f)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<WidgetRect>().Stretch();
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A button with a centred caption (child "Text") calling one named handler.</summary>
    public static Button Button(SceneObject parent, string name, string caption, string handlerName, Action run, ButtonLook look = ButtonLook.Primary)
    {
        var b = Button(parent, name, caption, look);
        b.AddClick(handlerName, run);
        return b;
    }

    /// <summary>A button calling a named method (its name is the handler name).</summary>
    public static Button Button(SceneObject parent, string name, string caption, Action run, ButtonLook look = ButtonLook.Primary)
    {
        var b = Button(parent, name, caption, look);
        b.AddClick(run);
        return b;
    }

    /// <summary>A button with no action yet.</summary>
    public static Button Button(SceneObject parent, string name, string caption, ButtonLook look = ButtonLook.Primary)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<WidgetRect>().Place(WidgetRect.Center, new Vector2(240, T.ButtonHeight));
        var img = o.AddComponent<Image>();
        img.CornerRadius = T.SmallRadius;
        img.Color = look switch
        {
            ButtonLook.Primary => T.Accent,
            ButtonLook.Danger => T.Danger,
            ButtonLook.Quiet => new Color(1, 1, 1, 0.06f),
            _ => T.Surface,
        };
        if (look is ButtonLook.Secondary or ButtonLook.Quiet) { img.BorderColor = T.SurfaceBorder; img.BorderWidth = 1; }
        var b = o.AddComponent<Button>();
        var text = Label(o, "Text", caption, T.FontBody, bold: true, TextAlign.Center);
        text.Color = look is ButtonLook.Primary or ButtonLook.Danger ? T.TextOnAccent : T.Text;
        return b;
    }

    public static Slider Slider(SceneObject parent, string name, float min, float max, float value, bool wholeNumbers = false)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<WidgetRect>().Place(WidgetRect.Center, new Vector2(320, 36));
        var s = o.AddComponent<Slider>();
        s.WholeNumbers = wholeNumbers;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A switch with its caption (child "Label") to the right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string caption, bool isOn)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<WidgetRect>().Place(WidgetRect.Center, new Vector2(320, 36));
        var t = o.AddComponent<Toggle>();
        t.SetIsOnWithoutNotify(isOn);
        var l = Label(o, "Label", caption);
        l.SceneObject.Rect().Stretch(72, 0, 0, 0);
        return t;
    }

    public static InputField InputField(SceneObject parent, string name, string placeholder, int maxLength = 0)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<WidgetRect>().Place(WidgetRect.Center, new Vector2(360, T.ButtonHeight));
        var f = o.AddComponent<InputField>();
        f.Placeholder = placeholder;
        f.MaxLength = maxLength;
        return f;
    }

    /// <summary>A horizontal bar filled to value (0..1): a track and a fill (child "Fill", whose FillAmount moves).</summary>
    public static Image Bar(SceneObject parent, string name, float value, Color? color = null)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<WidgetRect>().Place(WidgetRect.Center, new Vector2(320, 10));
        var track = o.AddComponent<Image>();
        track.Color = T.Track;
        track.CornerRadius = 5;
        track.RaycastTarget = false;
        var fill = Image(o, "Fill", color ?? T.Accent, 5);
        fill.RaycastTarget = false;
        fill.FillAmount = value;
        return fill;
    }

    /// <summary>
    /// A scroll area (this object) holding a list (its child "Content", returned): rows added under the content
    /// are placed one after another; Vertical and Grid scroll up and down, Horizontal sideways.
    /// </summary>
    public static SceneObject ScrollList(SceneObject parent, string name, ListKind kind, out ScrollArea area)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<WidgetRect>().Stretch();
        area = o.AddComponent<ScrollArea>();
        area.Vertical = kind != ListKind.Horizontal;
        area.Horizontal = kind == ListKind.Horizontal;
        var content = o.CreateChild("Content");
        var r = content.AddComponent<WidgetRect>();
        if (kind == ListKind.Horizontal) { r.AnchorMin = new(0, 0); r.AnchorMax = new(0, 1); r.Pivot = new(0, 0); r.Size = Vector2.Zero; }
        else { r.AnchorMin = new(0, 0); r.AnchorMax = new(1, 0); r.Pivot = new(0, 0); r.Size = Vector2.Zero; }
        var list = content.AddComponent<ListLayout>();
        list.Kind = kind;
        if (kind != ListKind.Horizontal) list.PaddingRight = 14; // room for the scroll bar
        area.Content = content;
        return content;
    }
}
