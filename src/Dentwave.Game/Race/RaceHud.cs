using System.Globalization;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Platform;
using Dentwave.Game.State;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Race;

/// <summary>
/// What a racing player needs to see at a glance: the car's hit points as a bar that turns red when the car is
/// about to smoke, the speed, how many cars are still alive in a derby or how many police are on the player in a
/// pursuit, on a numbered track an arrow to the finish, and a flash when the car takes a hard hit. Escape pauses,
/// as the pause button does. Sits on the race's HUD object.
/// </summary>
public class RaceHud : Component
{
    /// <summary>A hit at this closing speed or more flashes on the screen, m/s.</summary>
    public const float HardHitSpeed = 20f;
    public const float HardHitShowSeconds = 1.5f;

    public bonusTrackScript? race;
    public Image? hitPointsFill;
    public Label? hitPointsText, speedText, carsText;
    public SceneObject? finishArrow, hardHit;
    public Label? finishDistanceText, hardHitText;

    HitWatch? watch;
    float shownHitAt = float.NegativeInfinity;

    /// <summary>Builds the HUD's own widgets on <paramref name="hud"/> (the race's HUD object) and puts the component on it.</summary>
    public static RaceHud Build(SceneObject hud, bonusTrackScript race, bool numberedTrack)
    {
        var theme = Theme.Current;
        var h = hud.AddComponent<RaceHud>();
        h.race = race;
        // Escape does what the HUD's pause button does (a race without one pauses through the scene controller).
        hud.AddComponent<BackAction>().Set("OnPauseMenuOpen", () =>
        {
            if (hud.FindChild("PauseButton")?.GetComponent<Button>() is { } pause) pause.Click();
            else race.OnPauseClick();
        });

        // Hit points: next to the pause button.
        var health = hud.CreateChild("HitPoints");
        TrackRaceHud.Rect(health).Place(WidgetRect.TopLeft, new Vector2(320, 56), new Vector2(96, 18)).Pivot = Vector2.Zero;
        var back = health.AddComponent<Image>();
        back.Color = theme.Panel with { A = 0.6f };
        back.CornerRadius = theme.SmallRadius;
        back.RaycastTarget = false;
        TrackRaceHud.Rect(TrackRaceHud.Text(health, "HitPointsCaption", "HP", 20, theme.TextMuted, TextAlign.Left).SceneObject).At(14, 0, 40, 56);
        var track = health.CreateChild("HitPointsTrack");
        TrackRaceHud.Rect(track).At(56, 18, 190, 20);
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = theme.Track;
        trackImage.CornerRadius = 6;
        trackImage.RaycastTarget = false;
        var fill = track.CreateChild("HitPointsBar");
        TrackRaceHud.Rect(fill).Stretch();
        h.hitPointsFill = fill.AddComponent<Image>();
        h.hitPointsFill.Color = theme.Success;
        h.hitPointsFill.CornerRadius = 6;
        h.hitPointsFill.RaycastTarget = false;
        h.hitPointsText = TrackRaceHud.Text(health, "HitPointsText", "100", 28, theme.Text, TextAlign.Right);
        TrackRaceHud.Rect(h.hitPointsText.SceneObject).At(246, 0, 62, 56);

        // The cars left (derby) or the police on the player (pursuit), top middle.
        h.carsText = TrackRaceHud.Text(hud, "CarsLeftText", "", 32, theme.Text, TextAlign.Center);
        TrackRaceHud.Rect(h.carsText.SceneObject).Place(WidgetRect.TopCenter, new Vector2(420, 50), new Vector2(0, 18)).Pivot = new Vector2(0.5f, 0);

        // Speed, bottom right.
        h.speedText = TrackRaceHud.Text(hud, "SpeedText", "0 km/h", 40, theme.Text, TextAlign.Right);
        TrackRaceHud.Rect(h.speedText.SceneObject).Place(WidgetRect.BottomRight, new Vector2(300, 60), new Vector2(-28, -22)).Pivot = new Vector2(1, 1);

        if (numberedTrack)
        {
            var arrow = hud.CreateChild("FinishArrow");
            TrackRaceHud.Rect(arrow).Place(WidgetRect.TopCenter, new Vector2(84, 84), new Vector2(0, 72)).Pivot = new Vector2(0.5f, 0);
            arrow.AddComponent<FinishArrow>().Color = theme.Accent;
            h.finishArrow = arrow;
            h.finishDistanceText = TrackRaceHud.Text(hud, "FinishDistanceText", "", 22, theme.Text, TextAlign.Center);
            TrackRaceHud.Rect(h.finishDistanceText.SceneObject).Place(WidgetRect.TopCenter, new Vector2(200, 30), new Vector2(0, 158)).Pivot = new Vector2(0.5f, 0);
        }

        var flash = hud.CreateChild("HardHit");
        TrackRaceHud.Rect(flash).Place(WidgetRect.Center, new Vector2(440, 64), new Vector2(0, -150));
        // On a dark plate, so it reads over sky, asphalt and a red barrier alike.
        var plate = flash.AddComponent<Image>();
        plate.Color = theme.Panel with { A = 0.75f };
        plate.CornerRadius = theme.SmallRadius;
        plate.RaycastTarget = false;
        h.hardHitText = TrackRaceHud.Text(flash, "HardHitText", "", 40, theme.Danger, TextAlign.Center);
        TrackRaceHud.Rect(h.hardHitText.SceneObject).Stretch();
        flash.SetActive(false);
        h.hardHit = flash;
        return h;
    }

    public override void OnFrame()
    {
        var car = race?.currentVehicle;
        if (race == null || car == null || car.IsDestroyed) return;
        if (watch == null || watch.SceneObject != car) watch = car.GetComponent<HitWatch>() ?? car.AddComponent<HitWatch>();

        if (car.GetComponent<carControl>() is { } health)
        {
            float hp = MathF.Max(0f, health.isAlife ? health.hitPoints : 0f);
            if (hitPointsFill != null)
            {
                hitPointsFill.FillAmount = hp / StartHitPoints;
                hitPointsFill.Color = RaceRules.Smokes(hp) ? Theme.Current.Danger : hp < 50f ? Theme.Current.Accent : Theme.Current.Success;
            }
            if (hitPointsText != null)
            {
                hitPointsText.Text = MathF.Ceiling(hp).ToString(CultureInfo.InvariantCulture);
                hitPointsText.Color = RaceRules.Smokes(hp) ? Theme.Current.Danger : Theme.Current.Text;
            }
        }
        if (speedText != null)
            speedText.Text = MathF.Round(car.GetComponent<IStuntVehicle>()?.speedKmh ?? 0f).ToString(CultureInfo.InvariantCulture) + " km/h";
        if (carsText != null) carsText.Text = race.gameType == 1 ? PoliceText(race, car) : CarsLeftText(race.raceController);
        UpdateFinishArrow(car);

        if (watch.LastHardHitAt > shownHitAt && hardHit != null)
        {
            shownHitAt = watch.LastHardHitAt;
            if (hardHitText != null) hardHitText.Text = "CRUNCH!  " + MathF.Round(watch.LastHardHitSpeed * 3.6f).ToString(CultureInfo.InvariantCulture) + " km/h";
            StartSequence(race.ShowHide(hardHit, HardHitShowSeconds));
        }
    }

    const float StartHitPoints = 100f;

    /// <summary>"3 left": opponents still alive (the referee drops the dead from its list).</summary>
    public static string CarsLeftText(raceControllerScript? referee)
    {
        int left = referee == null ? 0 : Math.Max(0, referee.sceneCars.Count - 1);
        return left.ToString(CultureInfo.InvariantCulture) + " left";
    }

    /// <summary>How many police cars are after the player now.</summary>
    public static string PoliceText(bonusTrackScript race, SceneObject player)
    {
        int chasing = 0;
        for (int i = 1; i < race.sceneCars.Count; i++)
        {
            var car = race.sceneCars[i];
            if (car.GetComponent<carControl>() is { isAlife: false }) continue;
            if (RaceVehicle.DriverOf(car)?.chaseTarget?.SceneObject == player) chasing++;
        }
        return chasing switch
        {
            0 => "no police on you",
            1 => "1 police car on you",
            _ => chasing.ToString(CultureInfo.InvariantCulture) + " police cars on you",
        };
    }

    void UpdateFinishArrow(SceneObject car)
    {
        if (finishArrow == null) return;
        var finish = Engine.FindComponent<FinishLine>()?.SceneObject;
        var view = Engine.Find("VyxCamera")?.Transform;
        var arrow = finishArrow.GetComponent<FinishArrow>();
        if (finish == null || arrow == null) { finishArrow.SetActive(false); return; }
        var to = finish.Transform.Position - car.Transform.Position; to.Y = 0f;
        var forward = view?.Forward ?? car.Transform.Forward; forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return;
        forward = Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        // Degrees clockwise from straight up the screen (ahead).
        arrow.Degrees = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward)) * MathUtil.Rad2Deg;
        if (finishDistanceText != null) finishDistanceText.Text = MathF.Round(to.Length()).ToString(CultureInfo.InvariantCulture) + " m to the finish";
    }
}

/// <summary>Remembers the last hard hit the car it sits on took: when and at what closing speed.</summary>
public class HitWatch : Component
{
    public float LastHardHitAt { get; private set; } = float.NegativeInfinity;
    public float LastHardHitSpeed { get; private set; }

    public override void OnCollision(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (!(speed >= RaceHud.HardHitSpeed)) return;
        LastHardHitAt = Time.TimeSinceSceneLoad;
        LastHardHitSpeed = speed;
    }
}

/// <summary>An arrow in its rectangle, turned <see cref="Degrees"/> clockwise from pointing up.</summary>
public class FinishArrow : Widget
{
    public float Degrees;
    public Color Color = Color.White;

    protected override void Draw(in WidgetPaint paint)
    {
        var r = paint.Rect;
        var centre = new Vector2(r.X + r.W / 2f, r.Y + r.H / 2f);
        float size = MathF.Min(r.W, r.H) * 0.45f, a = Degrees * MathUtil.Deg2Rad;
        var up = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-up.Y, up.X);
        var tip = centre + up * size;
        var tail = centre - up * size * 0.8f;
        float thick = size * 0.22f;
        var colour = paint.Fade(Color);
        var shadow = paint.Fade(new Color(0f, 0f, 0f, 0.45f));
        var drop = new Vector2(0, 2f * paint.Scale);
        foreach (var (c, o) in new[] { (shadow, drop), (colour, Vector2.Zero) })
        {
            paint.Canvas.DrawLine(tail + o, tip - up * thick * 0.5f + o, thick, c);
            paint.Canvas.DrawLine(tip + o, tip - up * size * 0.7f + side * size * 0.6f + o, thick, c);
            paint.Canvas.DrawLine(tip + o, tip - up * size * 0.7f - side * size * 0.6f + o, thick, c);
        }
    }
}
