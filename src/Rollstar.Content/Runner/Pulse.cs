using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Content.Runner;

/// <summary>Fades a label's alpha in and out in real time, so it keeps pulsing while the game is frozen
/// (the line that says how to go on after a run).</summary>
public sealed class Pulse : Component
{
    public float period = 1.4f;
    public float minAlpha = 0.35f;

    Label? _label;
    Color _color;

    protected override void Awake()
    {
        _label = GetComponent<Label>();
        if (_label is not null) _color = _label.Color;
    }

    protected override void Update()
    {
        if (_label is null || period <= 0f) return;
        float s = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * (float)(Time.RealTimeSinceStartup / period));
        _label.Color = _color.WithAlpha(_color.A * (minAlpha + (1f - minAlpha) * s));
    }
}
