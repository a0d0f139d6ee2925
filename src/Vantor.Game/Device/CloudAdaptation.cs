namespace Vantor.Device;

/// <summary>
/// Lowers the cloud cost when the frame rate stays low, one step at a time, and would raise it back
/// towards the original record when it stays good. Fed one measured rate per half-second period;
/// a long run of bad periods is needed for a step down, so a passing hitch changes nothing.
/// </summary>
public sealed class CloudAdaptation
{
    /// <summary>At or below this the period counts as bad.</summary>
    public const float LowFps = 29f;
    public const int StartThresholdMax = 8;
    public const int StartThresholdMin = -30;
    // Past this the raise threshold has doubled so often that trying again is pointless.
    const int GiveUpThreshold = 15360;

    public int hysteresis;
    public int thresholdMax = StartThresholdMax;
    public int thresholdMin = StartThresholdMin;
    public bool maxedOut, minedOut;

    public void Reset()
    {
        hysteresis = 0;
        thresholdMax = StartThresholdMax;
        thresholdMin = StartThresholdMin;
        maxedOut = minedOut = false;
    }

    /// <summary>
    /// One measured period. Changes <paramref name="qs"/> in place and returns true when the clouds
    /// need refreshing. <paramref name="orig"/> is the bound a raise may reach (usually the same record).
    /// </summary>
    public bool Period(float fps, MobileQualitySettings qs, MobileQualitySettings orig)
    {
        if (fps <= LowFps)
        {
            if (minedOut) return false;
            if (hysteresis > 0) hysteresis = 0;
            hysteresis--;
            if (hysteresis >= thresholdMin) return false;
            if (qs.CloudIterations != MobileCloudIterations.Disabled) qs.CloudIterations--;
            if (qs.CloudDownsample != MobileRayMCloudDownsample.Twelve) qs.CloudDownsample--;
            if (qs.CloudIterations == MobileCloudIterations.Disabled && qs.CloudDownsample == MobileRayMCloudDownsample.Twelve)
                minedOut = true;
            maxedOut = false;
            hysteresis = 0;
            return true;
        }
        if (maxedOut) return false;
        hysteresis++;
        if (hysteresis <= thresholdMax) return false;
        if (thresholdMax >= GiveUpThreshold && qs.CloudIterations == MobileCloudIterations.Disabled) return false;
        thresholdMax *= 2;
        if (qs.CloudIterations != orig.CloudIterations) qs.CloudIterations++;
        if (qs.CloudDownsample != orig.CloudDownsample) qs.CloudDownsample++;
        if (qs.CloudIterations == orig.CloudIterations && qs.CloudDownsample == orig.CloudDownsample) maxedOut = true;
        minedOut = false;
        hysteresis = 0;
        return true;
    }
}
