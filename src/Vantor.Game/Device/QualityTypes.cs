namespace Vantor.Device;

/// <summary>The machine's quality tier.</summary>
public enum AndroidSpecs : int { Low, Medium, High }

/// <summary>The look the player chose: full, steady sixty, saving power, streaming, or a hundred and twenty.</summary>
public enum DisplayMode : int { Beautiful, SixtyFrames, BatterySaver, Streaming, OneTwentyFrames }

/// <summary>Resolution class; picks the depth-of-field blur size.</summary>
public enum MobileScale : int { PtFifty, PtSeventyFive, One, None }

/// <summary>Depth of field off or on; also picks the forced level of detail.</summary>
public enum MobileDOF : int { Off, Low, Medium, High }

/// <summary>The renderer's quality level, 0 to 4.</summary>
public enum MobileLOD : int { PtThree, PtSix, PtSeven, One, OnePtFive }

/// <summary>Kept in the record for the renderer; nothing reads it yet.</summary>
public enum MobileShadow : int { None, Low, Medium, High }

/// <summary>How many ray-march steps each cloud volume takes (see <see cref="CloudSteps"/>).</summary>
public enum MobileCloudIterations : int
{
    Disabled, TenTenTen, FifteenFifteenFifteen, TwentyTwentyFifteen, TwentyFiveTwentyFiveTwenty,
    ThirtyThirtyFiveThirty, FourtySixtyFourty,
}

/// <summary>The cloud pass's downsample factor: 12, 10, 8 or 6.</summary>
public enum MobileRayMCloudDownsample : int { Twelve, Ten, Eight, Six }

/// <summary>The particle limit: 500 or 1000.</summary>
public enum MobileMaxParticles : int { FiveHundred, OneThousand }

/// <summary>
/// One tier's looks. Held by reference on purpose: the cloud adaptation lowers the record in
/// place, so whatever else reads the tier's record in the same scene sees the lowered clouds.
/// </summary>
public sealed class MobileQualitySettings
{
    public string DeviceName = "";
    public MobileScale Scale;
    public MobileDOF DOF;
    public bool Grain;
    public bool Vignetting;
    public MobileLOD LOD;
    public MobileShadow ShadowQuality;
    public MobileCloudIterations CloudIterations;
    public MobileRayMCloudDownsample CloudDownsample;
    public MobileMaxParticles MaxParticles;
}

/// <summary>The numbers behind the cloud and particle steps, for whoever draws them.</summary>
public static class CloudSteps
{
    /// <summary>Ray-march steps of the volumes tagged "Cumulus", "Stratus" and "Space"; all 0 when disabled.</summary>
    public static (int Cumulus, int Stratus, int Space) Iterations(MobileCloudIterations value) => value switch
    {
        MobileCloudIterations.TenTenTen => (10, 10, 10),
        MobileCloudIterations.FifteenFifteenFifteen => (15, 15, 15),
        MobileCloudIterations.TwentyTwentyFifteen => (20, 20, 15),
        MobileCloudIterations.TwentyFiveTwentyFiveTwenty => (25, 25, 20),
        MobileCloudIterations.ThirtyThirtyFiveThirty => (30, 35, 30),
        MobileCloudIterations.FourtySixtyFourty => (40, 60, 40),
        _ => (0, 0, 0),
    };

    public static int Downsample(MobileRayMCloudDownsample value) => value switch
    {
        MobileRayMCloudDownsample.Ten => 10,
        MobileRayMCloudDownsample.Eight => 8,
        MobileRayMCloudDownsample.Six => 6,
        _ => 12,
    };

    public static int Particles(MobileMaxParticles value) => value == MobileMaxParticles.OneThousand ? 1000 : 500;

    /// <summary>The depth-of-field blur size for a resolution class.</summary>
    public static float BlurSize(MobileScale scale) => scale switch
    {
        MobileScale.PtFifty => 0.318f,
        MobileScale.PtSeventyFive => 0.477f,
        MobileScale.One => 0.636f,
        _ => 1.272f,
    };
}
