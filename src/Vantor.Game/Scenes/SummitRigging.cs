/*
 * Wires the level's ending by looking up named objects under the built level's root and attaching
 * behaviours to them. Install handles the summit first, then the antenna pair, and the two are
 * independent: a level may have either without the other. Both share one narrator, found by tag,
 * which stays null when the scene has none. The caller gets the summit's control, or null after a
 * logged error.
 */
using Vantor.Content;
using Vantor.Engine;
using Vantor.Progress;
using Vantor.Rig;

namespace Vantor.Scenes;

/// <summary>
/// The top of the mountain: the summit box's gravity control with the credits and the star field,
/// and the antenna's two zones with the detector that notices a climber stuck between them.
/// </summary>
public static class SummitRigging
{
    public const string SummitName = "Summit", StarFieldName = "Star field";
    public const string AntennaZone1 = "Antenna stuck zone 1", AntennaZone2 = "Antenna stuck zone 2";

    public static GravityControl? Install(Host engine, LevelObjects objects)
    {
        var root = objects.Root.Transform;
        var narrator = engine.FindWithTag("Narrator")?.GetComponent<Narrator>();

        GravityControl? gravity = null;
        if (root.FindDeep(SummitName) is { } summit)
        {
            gravity = summit.GameObject.AddComponent<GravityControl>();
            var (parent, template) = CreditsRigging.Install(engine);
            gravity.creditsPrefab = template;
            gravity.creditsParent = parent.Transform;
            // Optional: without a star field this is null and the summit is still set up.
            gravity.starNest = root.FindDeep(StarFieldName)?.GameObject;
            gravity.narrator = narrator;
        }
        else engine.Log.Error($"[Mian] the level has no '{SummitName}' zone: the climb cannot be won");

        var zone1 = root.FindDeep(AntennaZone1);
        var zone2 = root.FindDeep(AntennaZone2);
        // Both zones are required; with only one, neither gets a component and nothing is logged.
        if (zone1 != null && zone2 != null)
        {
            var detector = zone1.GameObject.AddComponent<StuckDetector>();
            detector.narrator = narrator;
            // Both contacts report to the single detector on zone 1, told apart by number: 0 for
            // zone 1, 1 for zone 2.
            var r1 = zone1.GameObject.AddComponent<ReportContact>();
            r1.detector = detector;
            r1.detectorNum = 0;
            var r2 = zone2.GameObject.AddComponent<ReportContact>();
            r2.detector = detector;
            r2.detectorNum = 1;
        }
        return gravity;
    }
}
