using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;

namespace Dentwave.Game.Monetisation;

/// <summary>The community link of the garage's main menu: an immediate-mode button with a speech-bubble picture.</summary>
public static class LinkButtons
{
    public const string CommunityName = "CommunityButton";

    public static buttonVKFBScript Community(SceneObject menu)
    {
        var data = MonetisationData.Instance;
        var link = menu.CreateChild(CommunityName).AddComponent<buttonVKFBScript>();
        link.gameName = data.communityGameName;
        link.gameURL = data.communityUrl;
        var r = data.communityRect;
        link.buttonPositionDimension = new RectF(r.X, r.Y, r.Z, r.W);
        link.gameButton = new GuiStyle
        {
            Normal = Picture(Theme.Current.Accent),
            Hover = Picture(Theme.Current.Accent * 1.15f),
            Active = Picture(Theme.Current.Accent * 0.8f),
            Border = Color.Clear,
        };
        // Beside the button, which is stretched over the screen axis by axis: placed by the same fractions of it.
        var caption = Ui.Label(menu, "CommunityText", "Join the community", Theme.Current.FontSmall, bold: true);
        caption.Color = Theme.Current.TextMuted;
        var place = caption.SceneObject.Rect();
        place.AnchorMin = new Vector2((r.X + r.Z) / buttonVKFBScript.ReferenceWidth, r.Y / buttonVKFBScript.ReferenceHeight);
        place.AnchorMax = new Vector2(place.AnchorMin.X, (r.Y + r.W) / buttonVKFBScript.ReferenceHeight);
        place.Pivot = Vector2.Zero;
        place.Size = new Vector2(220, 0);
        place.Position = new Vector2(14, 0);
        return link;
    }

    /// <summary>A rounded badge of the colour with a white speech bubble in it, twice as wide as high.</summary>
    static Texture2D Picture(Color fill)
    {
        const int w = 128, h = 64;
        var t = new Texture2D(w, h, "communityButton") { Repeat = false };
        t.Fill((u, v) =>
        {
            var p = new Vector2((u - 0.5f) * w, (v - 0.5f) * h);
            float badge = RoundBox(p, new Vector2(w / 2f - 2, h / 2f - 2), 14);
            float bubble = MathF.Min(RoundBox(p - new Vector2(0, -3), new Vector2(24, 15), 9),
                Triangle(p - new Vector2(-10, 15)));
            float dots = MathF.Min(MathF.Min(Vector2.Distance(p, new(-10, -3)), Vector2.Distance(p, new(0, -3))), Vector2.Distance(p, new(10, -3))) - 3.2f;
            var c = Color.Lerp(fill, Color.White, Coverage(bubble));
            c = Color.Lerp(c, fill, Coverage(dots));
            return c with { A = Coverage(badge) };
        });
        return t;
    }

    static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    static float RoundBox(Vector2 p, Vector2 half, float radius)
    {
        var d = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - radius;
    }

    /// <summary>The bubble's tail: a small wedge pointing down and left.</summary>
    static float Triangle(Vector2 p) => MathF.Max(MathF.Max(-p.Y, p.Y + p.X * 0.9f - 9f), -p.X - 2f);
}
