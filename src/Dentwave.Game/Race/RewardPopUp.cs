using System.Collections;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.State;

namespace Dentwave.Game.Race;

/// <summary>
/// The race's one reward pop-up. Each reward restarts its time, so one that follows another within the show
/// time is not hidden early by the older one's timer; rewards of one frame (a landing that ends a flip) share
/// the line and show their sum.
/// </summary>
public sealed class RewardPopUp
{
    readonly Component owner;
    readonly Func<SceneObject, IEnumerator> showHide;
    Sequence? timer;
    long frame = -1;
    string kinds = "";
    long amount;

    /// <param name="showHide">The owner's routine that shows the pop-up and hides it after its time.</param>
    public RewardPopUp(Component owner, Func<SceneObject, IEnumerator> showHide)
    {
        this.owner = owner;
        this.showHide = showHide;
    }

    /// <summary>Shows "Kind  + $N" (or "+ $N" without a kind).</summary>
    public void Show(Label? label, string? kind, int reward)
    {
        if (label == null || owner.Runtime is not { } runtime) return;
        long now = runtime.Time.FrameCount;
        bool sameFrame = now == frame && label.SceneObject.ActiveSelf;
        kinds = sameFrame && !string.IsNullOrEmpty(kind) ? (kinds.Length > 0 ? kinds + " + " + kind : kind) : kind ?? "";
        amount = sameFrame ? amount + reward : reward;
        frame = now;
        string money = "+ " + MoneyText.Of((int)Math.Clamp(amount, int.MinValue, int.MaxValue));
        label.Text = kinds.Length > 0 ? kinds + "  " + money : money;
        timer?.Stop();
        timer = owner.StartSequence(showHide(label.SceneObject));
    }
}
