using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Toolkit;

/// <summary>
/// Steps a label's font size down from Max towards Min until its wrapped text fits MaxHeight, whenever its text or
/// width changes: a long verse of the day stays on its card. Before its first layout the label is fitted to the width
/// that layout will give it, so its first frame shows it at its size and the next one has nothing to lay out again.
/// </summary>
public sealed class ShrinkToFit : Component
{
    public float Max = Design.Type.Reading;
    public float Min = Design.Type.Caption;
    public float MaxHeight = 400;
    public float StepSize = 2;
    Label? _label;
    string? _fittedText;
    float _fittedWidth = -1;

    protected override void Awake() => _label = GameObject.GetComponent<Label>();

    protected override void Update()
    {
        if (_label == null) return;
        float width = GameObject.Rect.Size.X;
        if (width <= 0) width = _label.ExpectedWidth();
        if (width <= 0 || ReferenceEquals(_fittedText, _label.Text) && width == _fittedWidth) return;
        _fittedText = _label.Text;
        _fittedWidth = width;
        float size = Max;
        _label.FontSize = size;
        while (size - StepSize >= Min && _label.PreferredHeight(width) > MaxHeight)
        {
            size -= StepSize;
            _label.FontSize = size;
        }
    }
}
