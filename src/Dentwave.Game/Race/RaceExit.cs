using Dentwave.Engine.Core;
using Dentwave.Game.Data;
using Dentwave.Game.State;

namespace Dentwave.Game.Race;

/// <summary>How a race scene is left: its bonus paid once, then the garage or a numbered track.</summary>
public static class RaceExit
{
    /// <summary>Pays <paramref name="sceneBonus"/>, <paramref name="times"/> over, unless this scene has paid already.</summary>
    public static void PayOnce(Runtime runtime, ref bool paid, int sceneBonus, int times, string what)
    {
        if (paid) return;
        paid = true;
        long amount = (long)Math.Max(0, sceneBonus) * times;
        GameState.Of(runtime).Wallet.Credit((int)Math.Min(amount, int.MaxValue), what);
    }

    /// <summary>Opens the numbered track, recorded as the track played so that finishing it counts for the
    /// progress; the garage when the game has no such track.</summary>
    public static void OpenTrack(Runtime runtime, int number)
    {
        string scene = TrackRaceScene.TrackName(number);
        if (!runtime.Scenes.Exists(scene))
        {
            runtime.Scenes.Load(Shell.SceneTable.Garage);
            return;
        }
        GameState.Of(runtime).Profile.SetInt(ProfileKeys.TrackIndex, number);
        runtime.Scenes.Load(scene);
    }

    /// <summary>Back to the garage, which opens on its garage panel.</summary>
    public static void ToGarage(Runtime runtime, Action pay)
    {
        runtime.Time.TimeScale = 1f;
        GameState.Of(runtime).Profile.SetInt(ProfileKeys.MenuIndex, 1);
        pay();
        runtime.Scenes.Load(Shell.SceneTable.Garage);
    }
}
