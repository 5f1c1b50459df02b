using Dentwave.Engine.Core;
using Dentwave.Game.State;

namespace Dentwave.Game.Shell;

/// <summary>
/// Where the player goes when a scene breaks outside its components (its builder, the physics, a scene-loaded
/// listener, the drawing): back to the garage, which tells them. A garage that breaks stays, and says so; a garage
/// that cannot even be built ends the game with the reason in the log.
/// </summary>
public static class SceneFaults
{
    sealed class Installed;

    public static void Install(Runtime runtime)
    {
        if (runtime.Services.Get<Installed>() != null) return;
        runtime.Services.Set(new Installed());
        runtime.Faulted += fault => OnFault(runtime, fault);
    }

    static void OnFault(Runtime runtime, SceneFault fault)
    {
        var details = Log.FilePath is { } log ? $" The log has the details: {log}" : " The log has the details.";
        var notices = GameState.Of(runtime).Notices;
        if (fault.Scene == SceneTable.Garage)
        {
            if (fault.Where == SceneFault.Building)
            {
                Log.Error("the garage cannot be built, so the game cannot go on");
                runtime.Quit();
                return;
            }
            notices.Tell($"Something went wrong in the garage ({fault.Where}); you can carry on.{details}");
            return;
        }
        notices.Tell($"\"{fault.Scene}\" ran into a fault ({fault.Where}) and was left; you are back in the garage, with all that was saved before it.{details}");
        runtime.Time.TimeScale = 1f;
        runtime.Scenes.Load(SceneTable.Garage);
    }
}
