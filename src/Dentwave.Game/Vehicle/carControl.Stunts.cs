using System.Collections;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Shell;

namespace Dentwave.Game.Vehicle;

/// <summary>The stunt line of the player's car: asks its detector every physics step and shows what it reports.</summary>
public partial class carControl
{
    public const string StuntBonusTextName = "StuntBonusText";
    /// <summary>The line stays this long after the last status line the detector produced.</summary>
    public const float StuntLineSeconds = 3f;

    Label? stuntBonusText;
    StuntDetect? stuntDetect;
    double stuntLineClearAt;
    Sequence? stuntLineTimer;

    partial void FindStuntDisplay()
    {
        stuntBonusText = Engine.FindIncludingInactive(StuntBonusTextName)?.GetComponent<Label>();
        stuntDetect = GetComponent<StuntDetect>();
    }

    public override void OnPhysicsStep()
    {
        if (human && isAlife) UpdateStunts();
    }

    public void UpdateStunts()
    {
        if (Engine.Scenes.ActiveBuildIndex <= SceneTable.GarageIndex || stuntDetect == null) return;
        // Flips before jumps: a landing clears the flip score the flip check has just paid from.
        string drift = stuntDetect.DetectDrift();
        string flip = stuntDetect.DetectFlips();
        string jump = stuntDetect.DetectJump();
        string message = flip.Length > 0 ? flip : jump.Length > 0 ? jump : drift;
        if (message.Length == 0) return;
        ShowStunts(message);
    }

    /// <summary>
    /// Shows <paramref name="message"/> on the stunt line until 3 s after the last message. One timer serves
    /// every message, so a drift that reports on every step keeps its line instead of blinking it off.
    /// </summary>
    public void ShowStunts(string message)
    {
        if (stuntBonusText == null) return;
        stuntBonusText.Text = message;
        stuntLineClearAt = Time.Time + StuntLineSeconds;
        if (stuntLineTimer is not { IsRunning: true }) stuntLineTimer = StartSequence(ClearStuntLine());
    }

    IEnumerator ClearStuntLine()
    {
        while (Time.Time < stuntLineClearAt) yield return new WaitSeconds((float)(stuntLineClearAt - Time.Time));
        if (stuntBonusText != null) stuntBonusText.Text = "";
    }
}
