/*
 * Sets up the garage scene on a Runtime and gives tests short ways to read and press its widgets.
 * The constructor fills the profile, registers scenes and car templates, loads "garage" and runs
 * one frame; after that a test acts on G and moves time on with Frames. Disposing the kit closes
 * the profile store, even one the caller passed in.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Garage;
using Dentwave.Game.Tests.Vehicle;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Garage;

/// <summary>The real garage scene on a headless runtime, its cars the small test cars, its catalogue a fresh copy.</summary>
sealed class GarageKit : IDisposable
{
    public readonly ProfileStore Profile;
    public readonly Runtime Runtime;
    public readonly List<string> Loaded = new();
    /// <summary>
    /// Assigned while the garage scene is being built, so it is set before the constructor returns;
    /// sceneData receives it before the first frame.
    /// </summary>
    public garageScript G = null!;

    public GarageKit(int testMoney = 0, Action<ProfileStore>? profile = null, Action<garageScript>? sceneData = null,
        bool withFreeRide = true, ProfileStore? store = null)
    {
        Profile = store ?? ProfileStore.OpenInMemory();
        // Must come before the scene is loaded, because the garage takes its starting state from
        // the profile.
        profile?.Invoke(Profile);
        Runtime = new Runtime(seed: 11) { Profile = Profile };
        Runtime.Services.Set(new GarageSettings { TestMoney = testMoney });
        Runtime.Scenes.Register("boot", 0, _ => { });
        Runtime.Scenes.Register("garage", 1, s =>
        {
            GarageScene.Build(s);
            G = s.Roots.First(r => r.Name == garageScript.ObjectName).GetComponent<garageScript>()!;
            // Each garage gets its own catalogue, so the cars' open flags of one test never reach another.
            G.constants = GameConstants.Load(GameConstants.DefaultFolder);
            sceneData?.Invoke(G);
        });
        // Leaving this scene out lets a test start a mode that has nowhere to go.
        if (withFreeRide) Runtime.Scenes.Register("freeride", 2, _ => { });
        Runtime.Scenes.Register("4", 14, _ => { });
        Runtime.Scenes.SceneLoaded += (name, _) => Loaded.Add(name);
        for (int i = 0; i < 6; i++)
        {
            // The factory runs later and would see the shared loop variable at its final value 6,
            // so each one captures its own copy.
            int car = i;
            Runtime.Resources.Register(GameConstants.CarTemplateName(i), () => TestCars.Rex(car == 2 ? "Bison" : "Rex"));
        }
        Runtime.Scenes.LoadNow("garage");
        Frames(1);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(1 / 60f);
    }

    public carControl Car => G.currentVehicle!.GetComponent<carControl>()!;

    /// <summary>
    /// Looks on the object itself, then on its "Text" child, then through all descendants, inactive
    /// ones included. A missing object or label gives "", so a misspelled child name appears as
    /// empty text, not as an exception.
    /// </summary>
    public static string TextOf(SceneObject? o) =>
        (o?.GetComponent<Label>() ?? o?.FindChild("Text")?.GetComponent<Label>() ?? o?.GetComponentInChildren<Label>(true))?.Text ?? "";

    /// <summary>Catalogue indices of the live buttons under a list, in order.</summary>
    public static int[] Indices(SceneObject? list) =>
        list!.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<buttonIndexScript>()!.index).ToArray();

    public static SceneObject Row(SceneObject? list, int position) => list!.Children.Where(c => !c.IsDestroyed).ElementAt(position);

    /// <summary>
    /// Calls the button directly, without pointer input or a frame, so it also reaches buttons on
    /// hidden panels.
    /// </summary>
    public static void Press(SceneObject? o) => o!.GetComponent<Button>()!.Click();

    public void Dispose() => Profile.Dispose();
}
