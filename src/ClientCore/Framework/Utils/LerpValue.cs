/*
 * Moves a float from a start to an aim as the caller feeds in elapsed seconds. Lerp stores the
 * range and restarts the clock, then each Calc adds time, updates the current value and reports it
 * to the callback until the duration is used up.
 */
namespace Orvane.Framework.Utils;

/// <summary>A linear interpolation advanced by elapsed time; the last successful step lands exactly on the aim.</summary>
public class LerpValue
{
    private float startValue;
    private float aimValue;
    private float currentValue;
    private float totalAnimationSec;
    private float currentElapsedSec;
    private Action<float>? calculateCallback;

    public float StartValue => startValue;

    public float AimValue => aimValue;

    public float CurrentValue => currentValue;

    public float TotalAnimationSec => totalAnimationSec;

    public float CurrentElapsedSec => currentElapsedSec;

    public void Lerp(float startValue, float aimValue, float totalAnimationSec, Action<float>? calculateCallback)
    {
        this.startValue = startValue;
        this.aimValue = aimValue;
        this.totalAnimationSec = totalAnimationSec;
        this.calculateCallback = calculateCallback;
        // Only the clock restarts here; CurrentValue keeps its earlier value until the next Calc.
        currentElapsedSec = 0f;
    }

    public bool Calc(float addElapsedSec)
    {
        // False means there was nothing left to advance. A duration of zero ends here at once,
        // without a callback.
        if (!(totalAnimationSec > currentElapsedSec)) return false;
        currentElapsedSec += addElapsedSec;
        float t = Math.Clamp(Math.Min(currentElapsedSec / totalAnimationSec, 1f), 0f, 1f);
        // From 0 to 10 over 2 seconds, Calc(0.5) gives t = 0.25 and 2.5. A further Calc(3) caps t
        // at 1 and returns the aim itself, free of rounding error.
        currentValue = t >= 1f ? aimValue : startValue + (aimValue - startValue) * t;
        calculateCallback?.Invoke(currentValue);
        return true;
    }

    public bool IsBusy() => currentElapsedSec < totalAnimationSec;

    public void Reset()
    {
        startValue = aimValue = currentValue = totalAnimationSec = currentElapsedSec = 0f;
        calculateCallback = null;
    }
}
