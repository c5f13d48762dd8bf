using System.Globalization;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;

namespace Skyfist.Game.UI;

/// <summary>A volume slider's value read out beside it as a percentage, the way the sensitivity shows its own.</summary>
public sealed class SliderReadout : Component
{
    public Slider? Slider;
    public Label? Text;

    private int shown = -1;

    protected override void OnFrame()
    {
        if (Slider is null || Text is null) return;
        int percent = (int)MathF.Round((Slider.Value - Slider.Min) / MathF.Max(Slider.Max - Slider.Min, 1e-6f) * 100f);
        if (percent == shown) return;
        shown = percent;
        Text.Text = Percent(percent);
    }

    /// <summary>"0%" to "100%", made once each, so the readout never builds a string while it is dragged.</summary>
    private static string Percent(int p) => Texts[Math.Clamp(p, 0, 100)];

    private static readonly string[] Texts = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%").ToArray();
}
