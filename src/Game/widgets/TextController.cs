using System.Globalization;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>Shows a slider's value in this object's text, every frame.</summary>
public class TextController : Behaviour
{
    public Slider? slider;

    protected override void Update()
    {
        if (slider is null || GetComponent<Label>() is not { } text) return;
        text.Text = slider.Value.ToString(CultureInfo.InvariantCulture);
    }
}
