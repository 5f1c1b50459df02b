using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

/// <summary>One click action of a button, with the name of the handler it calls (playtests find buttons by it).</summary>
public readonly record struct ClickAction(string HandlerName, Action Run);

/// <summary>
/// A pressable control. Its look is the picture on the same object, tinted by state (normal, hover, pressed,
/// disabled); a focus frame shows when keys or the game select it.
/// </summary>
public sealed class Button : Selectable
{
    List<ClickAction> clicks = new();

    public IReadOnlyList<ClickAction> ClickActions => clicks;

    /// <summary>Adds an action; named methods keep their own name as the handler name.</summary>
    public void AddClick(Action run) => AddClick(HandlerNameOf(run), run);
    public void AddClick(string handlerName, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        clicks.Add(new ClickAction(handlerName ?? "", run));
    }

    /// <summary>Replaces every action by this one.</summary>
    public void SetClick(Action run) => SetClick(HandlerNameOf(run), run);
    public void SetClick(string handlerName, Action run)
    {
        clicks.Clear();
        AddClick(handlerName, run);
    }

    public void RemoveAllClicks() => clicks.Clear();

    public bool HasHandler(string handlerName) => clicks.Exists(c => c.HandlerName == handlerName);

    /// <summary>Runs the click actions in the order they were added. A failing action is logged; the rest still run.</summary>
    public void Click()
    {
        foreach (var c in clicks.ToArray())
        {
            try { c.Run(); }
            catch (Exception e) { Log.Error($"button '{(Runtime != null ? Name : "?")}' handler {c.HandlerName} failed", e); }
        }
    }

    internal override void PointerUp(bool inside)
    {
        if (inside && CanInteract) Click();
    }

    internal override void Submit()
    {
        if (CanInteract) Click();
    }
}
