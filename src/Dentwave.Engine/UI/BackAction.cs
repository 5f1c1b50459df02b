namespace Dentwave.Engine.UI;

/// <summary>
/// What Escape (or the gamepad's B) does while this screen is shown: the top-most visible screen that has
/// one runs it.
/// </summary>
public sealed class BackAction : Core.Component
{
    public string HandlerName { get; private set; } = "";
    public Action? Run { get; private set; }

    /// <summary>Sets the action; a named method keeps its own name as the handler name.</summary>
    public void Set(Action run) => Set(Selectable.HandlerNameOf(run), run);
    public void Set(string handlerName, Action run)
    {
        HandlerName = handlerName ?? "";
        Run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public void Clear() { HandlerName = ""; Run = null; }
}
