using Dentwave.Engine.Core;
using Dentwave.Engine.UI;

namespace Dentwave.Game.Lobby;

/// <summary>Rows of the lobby's lists (rooms, players, chat lines), made from templates and removed at once.</summary>
static class LobbyRows
{
    public static SceneObject Make(Runtime runtime, SceneObject template, SceneObject list, string name)
    {
        var row = runtime.Instantiate(template, parent: list);
        row.Name = name;
        row.SetActive(true);
        return row;
    }

    /// <summary>The row leaves its list now, so a list rebuilt in the same frame never shows it.</summary>
    public static void Remove(Runtime runtime, SceneObject row)
    {
        if (row.IsDestroyed) return;
        row.SetActive(false);
        row.SetParent(null, keepWorldPose: false);
        runtime.Destroy(row);
    }

    public static void SetText(SceneObject row, string child, string text)
    {
        if (row.FindDescendant(child)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    /// <summary>The row's first text widget: its own, then its children's in order.</summary>
    public static Label? FirstLabel(SceneObject row)
    {
        if (row.GetComponent<Label>() is { } own) return own;
        foreach (var child in row.Children)
            if (FirstLabel(child) is { } label) return label;
        return null;
    }
}
