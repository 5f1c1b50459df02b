namespace Dentwave.Game.State;

/// <summary>
/// The rules of a race in one place: what a hit costs, when a car smokes and dies, the place rule, the place
/// reward and the pursuit rules. Plain numbers in, plain numbers out.
/// </summary>
public static class RaceRules
{
    /// <summary>Closing speeds up to this (m/s) are bumps and cost nothing.</summary>
    public const float HarmlessSpeed = 10f;
    /// <summary>A car shows smoke below this many hit points.</summary>
    public const float SmokeBelow = 20f;
    /// <summary>Hits on other cars hurt three times as much as hits on the scenery.</summary>
    public const float CarHitDivisor = 10f, SceneryHitDivisor = 30f;
    public const float DeadHitPoints = -1f;

    /// <summary>Hit points one collision costs at a closing speed, by the tag of what was hit.</summary>
    public static float HitDamage(float relativeSpeed, string? otherTag)
    {
        // A NaN speed from a broken contact must not poison the hit points.
        if (!(relativeSpeed > HarmlessSpeed) || !float.IsFinite(relativeSpeed)) return 0f;
        return relativeSpeed / (otherTag is Tags.Player or Tags.Police ? CarHitDivisor : SceneryHitDivisor);
    }

    /// <summary>The simpler per-car health: any hard hit costs a tenth of its speed, whatever was hit.</summary>
    public static float SimpleHitDamage(float relativeSpeed) =>
        relativeSpeed > HarmlessSpeed && float.IsFinite(relativeSpeed) ? relativeSpeed / CarHitDivisor : 0f;

    public static bool IsDead(float hitPoints) => hitPoints < 0f;
    public static bool Smokes(float hitPoints) => hitPoints < SmokeBelow;

    /// <summary>What a race ended on <paramref name="place"/> pays: half the table's entry, rounded down; 0 for a
    /// place the table does not cover.</summary>
    public static int PlaceReward(IReadOnlyList<int> placeBonus, int place) =>
        place >= 1 && place <= placeBonus.Count ? Math.Max(0, placeBonus[place - 1]) / 2 : 0;

    /// <summary>A chase-target draw that hits the car itself falls to the player's car (index 0).</summary>
    public static int TargetIndex(int car, int draw) => draw == car ? 0 : draw;

    /// <summary>The police notice the player within this distance of a car…</summary>
    public const float PoliceSightRadius = 120f;
    /// <summary>…and give up a target further away than this, paying the player <see cref="EvadedReward"/>.</summary>
    public const float PoliceGiveUpDistance = 200f;
    public const int EvadedReward = 10;
    public const string EvadedLabel = "Evaded";

    /// <summary>What an AI driver with no target takes up when it enters its trigger.</summary>
    public static bool IsChaseable(string? tag) => tag is Tags.Player or Tags.Criminal;
}
