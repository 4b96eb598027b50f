namespace Rollstar.Engine;

/// <summary>A colour that changes over a 0..1 span (a particle's life): keys of (time, colour), blended linearly.</summary>
public sealed class Gradient
{
    readonly (float Time, Color Color)[] _keys;

    /// <summary>A gradient through <paramref name="keys"/> (at least one), sorted by time.</summary>
    public Gradient(params (float time, Color color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.");
        _keys = keys.OrderBy(k => k.time).Select(k => (k.time, k.color)).ToArray();
    }

    /// <summary>From one colour to another.</summary>
    public static Gradient Between(Color start, Color end) => new((0f, start), (1f, end));

    /// <summary>The colour at <paramref name="t"/>: the first or last key's outside the keys, blended linearly between them.</summary>
    public Color Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Length; i++)
            if (t <= _keys[i].Time)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return _keys[^1].Color;
    }
}

/// <summary>A number that changes over a 0..1 span: keys of (time, value), blended linearly.</summary>
public sealed class Curve
{
    readonly (float Time, float Value)[] _keys;

    /// <summary>A curve through <paramref name="keys"/> (at least one), sorted by time.</summary>
    public Curve(params (float time, float value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.");
        _keys = keys.OrderBy(k => k.time).Select(k => (k.time, k.value)).ToArray();
    }

    /// <summary>A curve that is <paramref name="value"/> everywhere.</summary>
    public static Curve Constant(float value) => new((0f, value));
    /// <summary>A straight line from <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public static Curve Linear(float start, float end) => new((0f, start), (1f, end));

    /// <summary>The value at <paramref name="t"/>: the first or last key's outside the keys, linear between them.</summary>
    public float Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Length; i++)
            if (t <= _keys[i].Time)
            {
                var (t0, v0) = _keys[i - 1];
                var (t1, v1) = _keys[i];
                return t1 > t0 ? v0 + (v1 - v0) * (t - t0) / (t1 - t0) : v1;
            }
        return _keys[^1].Value;
    }
}
