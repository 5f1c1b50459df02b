using System.Collections;
using System.Globalization;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.State;
using Dentwave.Game.Platform;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Race;

/// <summary>
/// The referee of a track race: the cars taking part, who chases whom, the player's place and the end of the
/// race. A race is won by elimination: the place is one plus the opponents still alive.
/// </summary>
public class raceControllerScript : Component
{
    public const string ObjectName = "RaceController";
    /// <summary>The result panel's parked height above the screen; 0 is on screen.</summary>
    public const float ParkedHeight = 1500f;
    public const float SlideSeconds = 0.3f;

    public List<SceneObject> sceneCars = new();
    public int playerPlace = 5;
    public int[] placeBonus = Array.Empty<int>();
    public Vector3[] checkpoints = Array.Empty<Vector3>();
    public int playerMoney;
    public bool isMultiplayer;
    public int laps = 2;
    public Label? lapText, posText;
    public bool isRace = true;
    public GameConstants? constants;
    public int lastPlace;
    public int currentCarrierDivision;
    public int currentCarrierRace;
    public int raceReward;

    /// <summary>The place the race ended with; 0 while it runs.</summary>
    public int finalPlace { get; private set; }

    public override void OnFirstFrame()
    {
        var state = GameState.Of(Engine);
        var profile = state.Profile;
        playerMoney = state.Wallet.Money;
        isMultiplayer = profile.GetInt(ProfileKeys.IsMultiplayer) != 0;
        if (profile.GetInt(ProfileKeys.IsCarrier) == 1)
        {
            currentCarrierDivision = profile.GetInt(ProfileKeys.CurrentCarrierDivision);
            currentCarrierRace = profile.GetInt(ProfileKeys.CurrentCarrierRace);
            lastPlace = CareerLastPlace(constants ?? GameConstants.Instance, currentCarrierDivision, currentCarrierRace);
        }
    }

    static int CareerLastPlace(GameConstants catalogue, int division, int race)
    {
        // A damaged profile must not stop the race: the career record is only informative here.
        if (division < 0 || division >= catalogue.divisions.Count || race < 0 || race >= catalogue.divisions[division].races.Count)
        {
            Log.Warn($"career race {race} of division {division} is not in the catalogue; no last place");
            return 0;
        }
        return catalogue.divisions[division].races[race].lastPlace;
    }

    /// <summary>Adds a car to the race: it counts for the place, and its deaths and contacts reach the referee.</summary>
    public void Register(SceneObject car)
    {
        sceneCars.Add(car);
        if (car.GetComponent<carControl>() is not { } control) return;
        control.Died += (_, root) => OnCarDeath(root);
        control.TouchedPlayer += _ => RandomTarget();
    }

    /// <summary>The player finished the track: from now on no death changes the place or pays a bonus.</summary>
    public void StopCounting() => isRace = false;

    /// <summary>Every opponent gets a new random car to chase; a car never chases itself.</summary>
    public void RandomTarget()
    {
        for (int i = 1; i < sceneCars.Count; i++) DrawTarget(i);
    }

    /// <summary>Car <paramref name="i"/> draws a new target: the player with 2/n, each other car with 1/n.</summary>
    void DrawTarget(int i)
    {
        int r = Engine.Random.Range(0, sceneCars.Count);
        var driver = RaceVehicle.DriverOf(sceneCars[i]);
        if (driver == null) return;
        driver.chaseTarget = sceneCars[RaceRules.TargetIndex(i, r)].Transform;
    }

    /// <summary>
    /// Seconds after which a computer car that chases another computer car draws again, with the same draw (0: never).
    /// Contacts with the player reshuffle everyone; this keeps a derby from drifting off into fights far from the player.
    /// </summary>
    public float redrawSeconds;
    float redrawTimer;
    int redrawNext = 1;

    public override void OnFrame()
    {
        if (redrawSeconds <= 0f || !isRace || sceneCars.Count < 2) return;
        // One car at a time, in turn, so the cars do not all change their minds on the same frame.
        redrawTimer += Time.DeltaTime;
        if (redrawTimer < redrawSeconds / (sceneCars.Count - 1)) return;
        redrawTimer = 0f;
        if (redrawNext >= sceneCars.Count) redrawNext = 1;
        if (RaceVehicle.DriverOf(sceneCars[redrawNext]) is { } driver && driver.chaseTarget?.SceneObject != sceneCars[0]) DrawTarget(redrawNext);
        redrawNext++;
    }

    public void OnCarDeath(SceneObject car)
    {
        if (!isRace) return;
        if (car.GetComponent<carControl>() is { human: true })
        {
            RaceOver(playerPlace);
            return;
        }
        playerPlace--;
        if (playerPlace == 1) RaceOver(1);
        sceneCars.Remove(car);
        // Nobody keeps ramming a wreck: whoever chased it draws a new target.
        for (int i = 1; i < sceneCars.Count; i++)
        {
            var driver = RaceVehicle.DriverOf(sceneCars[i]);
            if (driver?.chaseTarget?.SceneObject != car) continue;
            driver.chaseTarget = sceneCars[RaceRules.TargetIndex(i, Engine.Random.Range(0, sceneCars.Count))].Transform;
        }
    }

    public void RaceOver(int place)
    {
        if (isRace)
        {
            raceReward = HalfBonus(place);
            // The reward is added to what is stored now, not to the copy read at the start.
            if (GameState.Of(Engine).Wallet.Credit(raceReward, "the race reward")) playerMoney = (int)Math.Min((long)playerMoney + raceReward, int.MaxValue);
            finalPlace = place;
            SetText("RewardText", MoneyText.Of(raceReward));
            SetText("PlaceText", place.ToString(CultureInfo.InvariantCulture));
            var menu = Engine.FindIncludingInactive("YouWinMenu");
            if (menu != null)
            {
                menu.SetActive(true);
                MoveMenu(menu, true);
            }
            else Log.Warn("the race scene has no YouWinMenu to show");
        }
        isRace = false;
    }

    /// <summary>Half the place's bonus, rounded down; a place the table does not cover pays nothing.</summary>
    int HalfBonus(int place)
    {
        if (place < 1 || place > placeBonus.Length) Log.Warn($"no place bonus for place {place} ({placeBonus.Length} entries); nothing paid");
        return RaceRules.PlaceReward(placeBonus, place);
    }

    void SetText(string objectName, string text)
    {
        var label = Engine.FindIncludingInactive(objectName)?.GetComponent<Label>();
        if (label != null) label.Text = text;
        else Log.Warn($"the race scene has no text '{objectName}'");
    }

    public Sequence MoveMenu(SceneObject menu, bool visible) => StartSequence(Slide(menu, visible));

    IEnumerator Slide(SceneObject menu, bool visible)
    {
        float elapsed = 0f;
        float end = visible ? 0f : ParkedHeight;
        while (PanelHeight(menu) != end)
        {
            elapsed += Time.DeltaTime;
            float k = Math.Clamp(elapsed / SlideSeconds, 0f, 1f);
            SetPanelHeight(menu, visible ? ParkedHeight - ParkedHeight * k : ParkedHeight * k);
            yield return null;
        }
    }

    /// <summary>A panel's height above its shown place, in reference pixels (screen y grows downward).</summary>
    public static float PanelHeight(SceneObject panel) => -(panel.GetComponent<WidgetRect>()?.Position.Y ?? 0f);

    public static void SetPanelHeight(SceneObject panel, float height)
    {
        var rect = panel.GetComponent<WidgetRect>();
        if (rect != null) rect.Position = new Vector2(0f, -height);
    }
}
