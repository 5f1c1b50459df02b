using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;

#pragma warning disable CS8981

namespace Dentwave.Game.Garage;

/// <summary>One performance bar of the garage: the car's value now and, while items are open, with the selected item.</summary>
public sealed class specItem
{
    public string name = "";
    public Texture2D? image;
    public Image? progress;
    public Image? progressTuning;
    public Label? value;
    /// <summary>The value that fills a bar.</summary>
    public int maxValue;
}
