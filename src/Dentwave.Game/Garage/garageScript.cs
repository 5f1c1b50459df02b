using System.Globalization;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.State;
using Dentwave.Game.Platform;
using Dentwave.Game.Vehicle;

#pragma warning disable CS8981

namespace Dentwave.Game.Garage;

/// <summary>
/// The garage scene's controller: the car on its spot, the menu panels, the car lists and the shop, the tuning
/// menu, the track buttons and the game modes. Its scene object is "MainScript", where the shown car finds it.
/// </summary>
public sealed partial class garageScript : Component
{
    public const string ObjectName = "MainScript";

    public SceneObject? mainCamera;
    public SceneObject? spawnPoint;
    public SceneObject? lookPoint;
    public SceneObject? currentVehicle;
    public int currentVehicleIndex;
    public GameConstants constants = null!;
    public SceneObject? tuningTypeButton;
    public int tuningTypeIndex;
    public int shopVehicleIndex;
    public SceneObject? background;
    public SceneObject? mainMenu;
    public SceneObject? optionsMenu;
    public SceneObject? mainMenuCar;
    public SceneObject? garageMenu;
    public SceneObject? mainGarageMenu;
    public SceneObject? carGarageScroll;
    public SceneObject? carGarageButton;
    public SceneObject? raceTypeMenu;
    public SceneObject? lockedMenu;
    public SceneObject? tuningTypesMenu;
    public List<SceneObject> tuningTypeButtons = new();
    public SceneObject? tuningTypes;
    public SceneObject? tuningItemsMenu;
    public SceneObject? tuningItemsScroll;
    public SceneObject? tuningItemsButton;
    public int tuningItemIndex;
    public SceneObject? buyItemButton;
    public Label? itemNameText;
    public SceneObject? carShopMenu;
    public SceneObject? carShopScroll;
    public SceneObject? carShopBuyButton;
    public SceneObject? sureBuyMenu;
    public SceneObject? notEnough;
    public SceneObject? selectTrackMenu;
    public List<Button> tracks = new();
    public Texture2D? trackOpenTexture, trackCloseTexture;
    public int trackProgress;
    public int menuIndex;
    public float percent;
    public SceneLoadOperation? async;
    public Image? progressImage;
    public int playerMoney;
    public int testMoney = 10000000;
    public Label? playerMoneyText;
    public SceneObject? musicPlayer;
    public string playerName = "";
    /// <summary>The name field's text (the field draws its own text, so this is the field).</summary>
    public InputField? playerNameText;
    public InputField? playerNameInput;
    public List<specItem> specItems = new();
    public List<SceneObject> cameraPivots = new();
    public SceneObject? currentTarget;
    public float smoothTime = 3f;

    GameState state = null!;
    ProfileStore profile = null!;

    public override void OnFirstFrame()
    {
        Time.TimeScale = 1f;
        state = GameState.Of(Engine);
        profile = state.Profile;

        // The money shown; the test money reaches the store with the first purchase.
        if (playerMoney == 0) playerMoney = Shown(state.Wallet.Ensure());
        currentVehicleIndex = profile.EnsureInt(ProfileKeys.CurrentVehicleIndex, 0);
        trackProgress = profile.EnsureInt(ProfileKeys.TrackProgress, 0);
        menuIndex = profile.EnsureInt(ProfileKeys.MenuIndex, 0);
        if (!IsCar(currentVehicleIndex))
        {
            Log.Warn($"garage: the profile's \"{ProfileKeys.CurrentVehicleIndex}\" {currentVehicleIndex} is not a car of the catalogue; showing car 0");
            currentVehicleIndex = 0;
        }

        var name = profile.EnsureString(ProfileKeys.PlayerName, () => ProfileDefaults.NewPlayerName(Random));
        playerNameInput?.SetTextWithoutNotify(name);

        CheckOpenedCars();
        SpawnVehicle(currentVehicleIndex);
        CheckOpenedTracks();
        SetMenuCar();
        currentTarget = Pivot(0);
        // Back from a race through its garage button, the player lands on the garage panel.
        SetMenu();
        state.Notices.Changed += ShowProfileNotice;
        state.Wallet.Credited += OnCredited;
        ShowProfileNotice();
    }

    /// <summary>The stored money with the test money on top, never past the largest amount.</summary>
    int Shown(int stored) => (int)Math.Min((long)stored + Math.Max(0, testMoney), int.MaxValue);

    bool IsCar(int index) => index >= 0 && index < constants.vehicles.Count;

    SceneObject? Pivot(int i) => i >= 0 && i < cameraPivots.Count ? cameraPivots[i] : currentTarget;

    carControl? CurrentCar => currentVehicle?.GetComponent<carControl>();

    public override void OnFrame()
    {
        if (mainCamera != null && currentTarget != null)
        {
            float t = Math.Clamp(smoothTime * Time.DeltaTime, 0f, 1f);
            var cam = mainCamera.Transform;
            var target = currentTarget.Transform;
            cam.Position += (target.Position - cam.Position) * t;
            cam.Rotation = NormalisedLerp(cam.Rotation, target.Rotation, t);
        }
        if (playerMoneyText != null) playerMoneyText.Text = Money(playerMoney);
        if (progressImage != null) progressImage.FillAmount = percent;
    }

    static Quaternion NormalisedLerp(Quaternion from, Quaternion to, float t)
    {
        // The shorter way round: q and -q are the same turn.
        if (Quaternion.Dot(from, to) < 0f) to = -to;
        return Quaternion.Normalize(Quaternion.Lerp(from, to, t));
    }

    public static string Money(int amount) => State.MoneyText.Of(amount);

    /// <summary>Shows catalogue car <paramref name="index"/> on the spot; in the car list it also becomes the chosen car.</summary>
    public void SpawnVehicle(int index)
    {
        if (!IsCar(index))
        {
            Log.Error($"garage: there is no car {index} in the catalogue");
            return;
        }
        if (currentVehicle != null) Engine.Destroy(currentVehicle);
        currentVehicle = null;

        var vehicle = constants.vehicles[index];
        var at = spawnPoint?.Transform;
        currentVehicle = Engine.Resources.Instantiate(vehicle.templateObject, at?.Position ?? Vector3.Zero, at?.Rotation ?? Quaternion.Identity);
        if (currentVehicle == null) Log.Error($"garage: the car template \"{vehicle.templateObject}\" of '{vehicle.name}' is missing");
        // On show, not on the road: the turntable holds it.
        if (currentVehicle?.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        // Nor do the arrow keys, which move through the menus here, turn its wheels.
        if (currentVehicle?.GetComponent<Dentwave.Vehicles.VehicleController>() is { } controller) controller.HumanInput = false;
        var car = CurrentCar;
        if (car != null)
        {
            car.human = true;
            // Once the car has put on its saved tuning, the bars show it.
            car.TuningShown += _ => ShowSpecs();
        }
        currentVehicle?.GetComponent<ITunableVehicle>()?.KillOrStartEngine();

        if (mainGarageMenu != null && mainGarageMenu.ActiveSelf) currentVehicleIndex = index;
        // The shop's buy button always offers the car on the turntable.
        shopVehicleIndex = index;

        foreach (var b in tuningTypeButtons) RemoveRow(b);
        tuningTypeButtons.Clear();
        if (car != null && tuningTypeButton != null && tuningTypes != null)
            for (int k = 0; k < car.tuningTypes.Length; k++)
            {
                var type = car.tuningTypes[k];
                var button = MakeRow(tuningTypeButton, tuningTypes, "TuningType" + k.ToString(CultureInfo.InvariantCulture));
                int kind = k;
                button.GetComponent<Button>()?.SetClick(nameof(OnTuningTypeClick), () => OnTuningTypeClick(kind));
                tuningTypeButtons.Add(button);
                SetText(button, type.useName ? type.name : "");
                if (type.image != null && button.FindChild("Image")?.GetComponent<Image>() is { } picture)
                {
                    picture.Texture = type.image;
                    picture.Color = Color.White;
                }
            }

        ShowLocked(index);
        MarkShown(carGarageScroll, index);
        MarkShown(carShopScroll, index);
        RefreshShopBuyButton();

        ShowTuningBars(false);
        ShowSpecs();
        currentTarget = Pivot(0);
    }

    void MarkShown(SceneObject? scroll, int index)
    {
        if (scroll == null) return;
        foreach (var row in Rows(scroll))
            row.FindChild("Mask")?.SetActive(row.GetComponent<buttonIndexScript>()?.index == index);
    }

    /// <summary>Puts the chosen car's picture on the main menu.</summary>
    public void SetMenuCar()
    {
        if (!IsCar(currentVehicleIndex)) return;
        var vehicle = constants.vehicles[currentVehicleIndex];
        if (mainMenuCar?.GetComponent<Image>() is { } picture)
        {
            picture.Texture = constants.Pictures(vehicle.image);
            // With no picture drawn yet the frame stays empty rather than a white patch.
            picture.Color = picture.Texture != null ? Color.White : Color.Clear;
        }
        SetText(mainMenuCar?.FindChild("CarName"), vehicle.name);
    }

    /// <summary>After a race left through its garage button, opens straight on the garage panel.</summary>
    public void SetMenu()
    {
        if (menuIndex != 1) return;
        mainMenu?.SetActive(false);
        garageMenu?.SetActive(true);
        background?.SetActive(false);
    }

    public void OnStartClick()
    {
        mainMenu?.SetActive(false);
        garageMenu?.SetActive(true);
        background?.SetActive(false);
    }

    public void OnGarageBackClick()
    {
        garageMenu?.SetActive(false);
        mainMenu?.SetActive(true);
        background?.SetActive(true);
        SetMenuCar();
    }

    /// <summary>From the main menu to the game modes.</summary>
    public void OnPlayClick()
    {
        mainMenu?.SetActive(false);
        raceTypeMenu?.SetActive(true);
    }

    public void OnRaceTypeBackClick()
    {
        raceTypeMenu?.SetActive(false);
        mainMenu?.SetActive(true);
    }

    public void OnGarageNextClick()
    {
        mainMenu?.SetActive(false);
        selectTrackMenu?.SetActive(true);
    }

    public void OnOptionsClick() => ShowOverlay("OptionsMenu");

    public void OnMoneyShopClick() => ShowOverlay("ShopMenu");

    void ShowOverlay(string name)
    {
        var group = Engine.FindIncludingInactive(name)?.GetComponent<PanelGroup>();
        if (group == null)
        {
            Log.Warn($"garage: there is no \"{name}\" panel in this scene");
            return;
        }
        group.Alpha = 1f;
        group.Interactable = true;
        group.BlocksInput = true;
    }

    public void OnExitClick() => Engine.Quit();

    public void OnPlayerNameOkClick()
    {
        if (playerNameText == null) return;
        profile.SetString(ProfileKeys.PlayerName, playerNameText.Text);
    }

    // ---- helpers shared by the lists ----

    /// <summary>A new row from a template, under a container, at scale 1.</summary>
    SceneObject MakeRow(SceneObject template, SceneObject container, string name)
    {
        var row = Engine.Instantiate(template, parent: container);
        row.Name = name;
        row.SetActive(true);
        row.Transform.LocalScale = Vector3.One;
        return row;
    }

    static List<SceneObject> Rows(SceneObject container) => container.Children.Where(c => !c.IsDestroyed).ToList();

    void ClearRows(SceneObject? container)
    {
        if (container == null) return;
        foreach (var row in container.Children.ToArray()) RemoveRow(row);
    }

    // A row leaves its list at once, so a list rebuilt in the same frame never counts the old rows.
    void RemoveRow(SceneObject row)
    {
        row.SetActive(false);
        row.SetParent(null, keepWorldPose: false);
        Engine.Destroy(row);
    }

    /// <summary>The text of a button or label object: its own label, else its child "Text", else its first label.</summary>
    static void SetText(SceneObject? o, string text)
    {
        if (o == null) return;
        var label = o.GetComponent<Label>() ?? o.FindChild("Text")?.GetComponent<Label>() ?? o.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.Text = text;
    }
}
