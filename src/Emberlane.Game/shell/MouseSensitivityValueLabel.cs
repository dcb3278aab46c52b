using System.Globalization;
using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>Shows the sensitivity slider's value with one decimal and snaps the slider to tenths.</summary>
public class MouseSensitivityValueLabel : Component
{
    public UISlider? Slider;
    internal UIText? _textLabel;
    public UIText? TextLabel { get => _textLabel; set => _textLabel = value; }

    float _shownFor = float.NaN;

    protected override void OnCreate()
    {
        _textLabel = Get<UIText>();
        if (_textLabel is null) Log.Error("MouseSensitivityValueLabel cannot find its text label", this);
    }

    protected override void OnUpdate()
    {
        if (Slider is null || !Slider.IsAlive()) return;
        float value = Slider.Value;
        // formatting makes a string: only when the value moved since it was last shown
        if (value == _shownFor) return;
        string text = value.ToString("0.0", CultureInfo.InvariantCulture);
        float snapped = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        Slider.SetQuietly(snapped);
        _shownFor = Slider.Value;
        if (_textLabel is not null) _textLabel.Text = text;
    }
}
