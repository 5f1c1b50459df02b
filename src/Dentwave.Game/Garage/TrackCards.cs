using Dentwave.Engine.Core;
using Dentwave.Engine.UI;

namespace Dentwave.Game.Garage;

/// <summary>
/// Tells the state of each track card from its button as the garage leaves it: a hidden button uncovers the locked
/// card under it, a greyed one that cannot be pressed is done, the one that can is next; and counts those done.
/// </summary>
public sealed class TrackCards : Component
{
    public readonly List<Button> buttons = new();
    public readonly List<Label> badges = new();
    public readonly List<Image> badgeIcons = new();
    /// <summary>The locked look under each button, shown only where the button is hidden.</summary>
    public readonly List<SceneObject> lockedCards = new();
    public Label? progress;

    public override void OnFrame()
    {
        var t = Theme.Current;
        int done = 0;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            bool shown = b.SceneObject.ActiveSelf;
            if (i < lockedCards.Count && lockedCards[i].ActiveSelf == shown) lockedCards[i].SetActive(!shown);
            if (!shown) continue;
            bool finished = !b.Interactable;
            if (finished) done++;
            if (i < badges.Count)
            {
                badges[i].Text = finished ? "DONE" : "NEXT";
                badges[i].Color = finished ? t.Success : t.TextOnAccent;
                if (badges[i].SceneObject.Parent?.GetComponent<Image>() is { } pill) pill.Color = finished ? new Color(0, 0, 0, 0.62f) : t.Accent;
            }
            if (i < badgeIcons.Count) badgeIcons[i].SceneObject.SetActive(finished);
        }
        if (progress != null) progress.Text = $"{done} of {buttons.Count} done";
    }
}
