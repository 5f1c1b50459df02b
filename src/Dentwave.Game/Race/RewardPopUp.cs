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
    readonly Runtime engine;
    Sequence? timer;
    long frame = -1;
    string kinds = "";
    long amount;

    public RewardPopUp(Runtime engine) => this.engine = engine;

    /// <summary>Shows "Kind  + $N" (or "+ $N" without a kind) through the owner's show-and-hide routine.</summary>
    public void Show(Label? label, string? kind, int reward, Func<SceneObject, IEnumerator> showHide, Component owner)
    {
        if (label == null) return;
        long now = engine.Time.FrameCount;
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
