using System.Collections;
using System.Globalization;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Shell;

namespace Dentwave.Game.Garage;

// Track buttons, the five game modes and the garage's asynchronous scene load.
public sealed partial class garageScript
{
    public static readonly Color FinishedTrackColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The track scene started by the track button at <paramref name="position"/>. Finishing a track raises
    /// the progress only when its number equals the progress, so the button at the progress (the white one) must
    /// start the scene of that very number.</summary>
    public static int TrackButtonArgument(int position) => position;

    /// <summary>Greys and locks finished tracks, whitens the next one, hides the rest.</summary>
    public void CheckOpenedTracks()
    {
        int p = trackProgress;
        for (int a = 0; a < tracks.Count; a++)
        {
            var button = tracks[a];
            if (button == null) continue;
            var o = button.SceneObject;
            if (a > p)
            {
                o.SetActive(false);
                continue;
            }
            if (o.FindChild("Image")?.GetComponent<Image>() is { } picture) picture.Color = a < p ? FinishedTrackColor : Color.White;
            SetText(o.FindChild("Text"), "Track " + (a + 1).ToString(CultureInfo.InvariantCulture));
            if (a < p) button.Interactable = false;
        }
    }

    public void OnTracksTypeClick()
    {
        raceTypeMenu?.SetActive(false);
        selectTrackMenu?.SetActive(true);
        CheckOpenedTracks();
    }

    public void OnSelectTrackBackClick()
    {
        mainMenu?.SetActive(true);
        selectTrackMenu?.SetActive(false);
    }

    public void OnSelectTrackClick(int index)
    {
        if (Loading() || RefuseLocked(currentVehicleIndex, "race it")) return;
        profile.InTransaction(() =>
        {
            profile.SetInt(ProfileKeys.CurrentVehicleIndex, currentVehicleIndex);
            profile.SetInt(ProfileKeys.TrackIndex, index);
            // A numbered track is never an online race, whatever an earlier mode button left behind.
            profile.SetInt(ProfileKeys.IsMultiplayer, 0);
        });
        LoadNow(index.ToString(CultureInfo.InvariantCulture));
    }

    public void OnEndlessTypeClick()
    {
        if (Loading() || RefuseLocked(currentVehicleIndex, "race it")) return;
        profile.SetInt(ProfileKeys.CurrentVehicleIndex, currentVehicleIndex);
        profile.SetInt(ProfileKeys.IsMultiplayer, 0);
        LoadNow(SceneTable.Endless);
    }

    public void OnMultiplayerClick()
    {
        if (Loading() || RefuseLocked(currentVehicleIndex, "race it")) return;
        profile.SetInt(ProfileKeys.CurrentVehicleIndex, currentVehicleIndex);
        profile.SetInt(ProfileKeys.IsMultiplayer, 1);
        LoadNow(SceneTable.Multiplayer);
    }

    public void OnFreerideClick() => StartTrackRace(gametype: 0);

    public void OnHotpursuitClick() => StartTrackRace(gametype: 1);

    void StartTrackRace(int gametype)
    {
        if (Loading() || RefuseLocked(currentVehicleIndex, "race it")) return;
        profile.InTransaction(() =>
        {
            profile.SetInt(ProfileKeys.IsMultiplayer, 0);
            profile.SetInt(ProfileKeys.CurrentVehicleIndex, currentVehicleIndex);
            profile.SetInt(ProfileKeys.Gametype, gametype);
        });
        if (!Engine.Scenes.Exists(SceneTable.FreeRide) || Engine.Scenes.Lookup(SceneTable.FreeRideIndex) == null)
        {
            Log.Warn($"garage: the scene at build position {SceneTable.FreeRideIndex} (\"{SceneTable.FreeRide}\") is not in this build; staying in the garage");
            return;
        }
        loading = true;
        // The bar's track is hidden until there is something to show.
        progressImage?.SceneObject.Parent?.SetActive(true);
        StartSequence(LoadNextScene(SceneTable.FreeRideIndex));
    }

    bool loading;

    /// <summary>A mode button pressed while a scene is already on its way changes nothing.</summary>
    bool Loading()
    {
        if (!loading) return false;
        Log.Info("garage: a scene is already loading; the button is ignored");
        return true;
    }

    void LoadNow(string scene)
    {
        if (!Engine.Scenes.Exists(scene))
        {
            Log.Warn($"garage: there is no scene \"{scene}\" in this build yet; staying in the garage");
            return;
        }
        loading = true;
        Engine.Scenes.Load(scene);
    }

    /// <summary>Loads the scene at build position <paramref name="index"/> in the background, filling the progress bar.</summary>
    public IEnumerator LoadNextScene(int index)
    {
        yield return new WaitSeconds(0.1f);
        async = Engine.Scenes.LoadAsync(index);
        if (async == null)
        {
            loading = false;
            yield break;
        }
        yield return LoadProgress.Follow(async, p => percent = p);
    }
}
