namespace Platform.Tweens;

/// <summary>The easing curves: linear and the in/out/in-out forms of sine, quad, cubic, quart, quint, expo, circ, elastic, back and bounce.</summary>
public enum Ease
{
    /// <summary>The default curve (out-quad for tweens, linear for sequences).</summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a looping tween starts each new loop.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start.</summary>
    Restart,
    /// <summary>Loops play forth and back.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the previous one ended.</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its end angle.</summary>
public enum RotateMode
{
    /// <summary>The shortest way round (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Exactly from the start angle to the end angle, even beyond 360 degrees.</summary>
    FastBeyond360,
}

/// <summary>What a tween does when the object it is linked to is switched off or destroyed.</summary>
public enum LinkBehaviour
{
    /// <summary>Killed when the object is destroyed; keeps playing while the object is off.</summary>
    KillOnDestroy,
    /// <summary>Killed (without completing) as soon as the object is off or destroyed.</summary>
    KillOnDisable,
    /// <summary>Paused while the object is off; killed when it is destroyed.</summary>
    PauseOnDisable,
    /// <summary>Jumps to its end and is killed as soon as the object is off or destroyed.</summary>
    CompleteOnDisable,
}

/// <summary>The easing functions: progress 0..1 in, eased progress out (back and elastic overshoot 0..1).</summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;
    const float HalfPi = MathF.PI / 2f;

    /// <param name="overshootOrAmplitude">Back: the overshoot (default 1.70158). Elastic: the amplitude (1 or more; default 1).</param>
    /// <param name="period">Elastic: the period (0 for the curve's default).</param>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return Edge(ease, t, overshootOrAmplitude, period);
    }

    static float Edge(Ease ease, float t, float s, float period)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return 1f + u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = t - 1f; return 1f + 16f * u * u * u * u * u; }
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 0.5f * (2f - MathF.Pow(2f, -20f * t + 10f));
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                { if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)); float u = 2f * t - 2f; return 0.5f * (MathF.Sqrt(1f - u * u) + 1f); }
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
                {
                    float s2 = s * 1.525f, u = 2f * t;
                    if (u < 1f) return 0.5f * (u * u * ((s2 + 1f) * u - s2));
                    u -= 2f;
                    return 0.5f * (u * u * ((s2 + 1f) * u + s2) + 2f);
                }
            case Ease.InElastic: return InElastic(t, s, period > 0f ? period : 0.3f);
            case Ease.OutElastic: return OutElastic(t, s, period > 0f ? period : 0.3f);
            case Ease.InOutElastic:
                {
                    float p = period > 0f ? period : 0.45f;
                    return t < 0.5f ? 0.5f * InElastic(2f * t, s, p) : 0.5f * OutElastic(2f * t - 1f, s, p) + 0.5f;
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: return t;
        }
    }

    static (float A, float S) ElasticShape(float amplitude, float p)
    {
        // The back overshoot default is no amplitude: anything below 1 means a plain amplitude of 1.
        float a = amplitude is >= 1f and not DefaultOvershoot ? amplitude : 1f;
        float s = a <= 1f ? p / 4f : p / (2f * MathF.PI) * MathF.Asin(1f / a);
        return (a, s);
    }

    static float InElastic(float t, float amplitude, float p)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var (a, s) = ElasticShape(amplitude, p);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p));
    }

    static float OutElastic(float t, float amplitude, float p)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var (a, s) = ElasticShape(amplitude, p);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
    }

    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
