using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Presentation.Climber;

/// <summary>The climber's colours: a teal work shirt, a mustard knitted cap, a dark beard, a copper pot.</summary>
static class Palette
{
    public static readonly Color Skin = new(0.88f, 0.64f, 0.5f);
    public static readonly Color SkinShade = new(0.8f, 0.54f, 0.42f);
    public static readonly Color Nose = new(0.94f, 0.64f, 0.52f);
    public static readonly Color Shirt = new(0.18f, 0.45f, 0.52f);
    public static readonly Color ShirtDark = new(0.13f, 0.33f, 0.39f);
    public static readonly Color Trousers = new(0.33f, 0.27f, 0.22f);
    public static readonly Color Hair = new(0.29f, 0.19f, 0.13f);
    public static readonly Color Cap = new(0.66f, 0.17f, 0.14f);
    public static readonly Color CapBrim = new(0.55f, 0.13f, 0.11f);
    public static readonly Color EyeWhite = new(0.97f, 0.96f, 0.93f);
    public static readonly Color Pupil = new(0.1f, 0.08f, 0.07f);
    public static readonly Color Mouth = new(0.36f, 0.12f, 0.1f);

    /// <summary>The colour scaled, staying opaque.</summary>
    public static Color Scaled(this Color c, float k) => new(c.R * k, c.G * k, c.B * k);
}

/// <summary>
/// The man in the pot, built in code: a skeleton of bones (hips, spine1, spine2, neck, head, and per side a
/// shoulder, elbow and hand) with a rigid low-poly part on each bone, and a face whose blend shapes close the
/// eyes, open the mouth and show strain. He faces the camera (−z), his left hand on the +x side.
/// </summary>
/// <remarks>
/// The bones sit under an armature scaled by <see cref="Scale"/>, so their local positions are in the
/// skeleton's own units: the hand hangs 0.522 below the elbow and each hand's grip point is a little in front
/// of its palm, which is where the hand solver expects them. The parts are modelled in world units.
/// </remarks>
static class ClimberFigure
{
    /// <summary>World units per skeleton unit.</summary>
    public const float Scale = 0.6f;

    public const float UpperArm = 0.32f;
    public static readonly Vector3 HandOffset = new(0, 0.522f, 0);
    public static readonly Vector3 LeftGripInHand = new(0, 0.182f, 0.09f);
    public static readonly Vector3 RightGripInHand = new(0, 0.171f, 0.063f);

    /// <summary>The tilt of the neck at rest; the voice's head tremble keeps it.</summary>
    public const float NeckTilt = 6.784f;

    /// <summary>How far in front of the chest the hands hold the handle (a depth relative to the figure).</summary>
    public const float HandDepth = -0.43f;

    /// <summary>How far in front of the chest the hands hold it down inside the pot, behind the pot's front wall.</summary>
    public const float InsideHandDepth = -0.22f;

    public static Material SharedMaterial() => new("lit") { Name = "climber", Color = Color.White };

    /// <summary>Builds the figure under <paramref name="hub"/>; the hub is the figure's root and is not scaled.</summary>
    public static ClimberModel Build(Host engine, Transform hub, Material material)
    {
        var armature = new GameObject(engine, "Armature", hub).Transform;
        armature.LocalScale = new Vector3(Scale);

        var hips = Bone(engine, "hips", armature, new Vector3(0, 0.3f, 0.04f));
        var spine1 = Bone(engine, "spine1", hips, new Vector3(0, 0.2f, 0));
        var spine2 = Bone(engine, "spine2", spine1, new Vector3(0, 0.24f, 0));
        var neck = Bone(engine, "neck", spine2, new Vector3(0, 0.34f, 0.01f), Rotations.Euler(NeckTilt, 0, 0));
        var head = Bone(engine, "head", neck, new Vector3(0, 0.09f, 0));

        var m = hub.GameObject.AddComponent<ClimberModel>();
        m.dudeMeshHub = hub;
        m.armature = armature;
        m.hips = hips;
        m.spine1 = spine1;
        m.spine2 = spine2;
        m.neck = neck;
        m.head = head;
        (m.leftShoulder, m.leftElbow, m.leftHand, m.leftHandGripCenter) = Arm(engine, spine2, +1);
        (m.rightShoulder, m.rightElbow, m.rightHand, m.rightHandGripCenter) = Arm(engine, spine2, -1);

        Part(engine, "Hips", hips, material, Pelvis());
        Part(engine, "Belly", spine1, material, Belly());
        Part(engine, "Chest", spine2, material, Chest());
        Part(engine, "Neck", neck, material, Neck());
        Part(engine, "Head", head, material, Head());
        m.face = ClimberFace.Build(engine, head, material);
        foreach (var (shoulder, elbow, hand, side) in new[] { (m.leftShoulder, m.leftElbow, m.leftHand, 1f), (m.rightShoulder, m.rightElbow, m.rightHand, -1f) })
        {
            Part(engine, "UpperArm", shoulder, material, UpperArmMesh());
            Part(engine, "Forearm", elbow, material, ForearmMesh());
            Part(engine, "Fist", hand, material, Fist(side));
        }

        var look = head.GameObject.AddComponent<HeadLook>();
        look.neck = neck;
        m.look = look;
        return m;
    }

    /// <summary>A bone at a position given in world units from its parent bone (the armature's scale is taken out).</summary>
    static Transform Bone(Host engine, string name, Transform parent, Vector3 offset, Quaternion? rotation = null)
    {
        var t = new GameObject(engine, name, parent).Transform;
        t.LocalPosition = offset / Scale;
        t.LocalRotation = rotation ?? Quaternion.Identity;
        return t;
    }

    static (Transform shoulder, Transform elbow, Transform hand, Transform grip) Arm(Host engine, Transform spine2, float side)
    {
        string s = side > 0 ? "left" : "right";
        var hang = Vector3.Normalize(new Vector3(0.25f * side, -1, -0.15f));
        var shoulder = Bone(engine, s + "Shoulder", spine2, new Vector3(0.2f * side, 0.29f, 0), BoneMath.FromTo(Vector3.UnitY, hang));
        var elbow = Bone(engine, s + "Elbow", shoulder, new Vector3(0, UpperArm, 0), BoneMath.FromTo(Vector3.UnitY, new Vector3(0, 1, -0.5f)));
        var hand = new GameObject(engine, s + "Hand", elbow).Transform;
        hand.LocalPosition = HandOffset;
        var grip = new GameObject(engine, side > 0 ? "LeftHandGripCenter" : "RightHandGripCenter", hand).Transform;
        grip.LocalPosition = side > 0 ? LeftGripInHand : RightGripInHand;
        return (shoulder, elbow, hand, grip);
    }

    /// <summary>A drawn part on a bone, modelled in world units.</summary>
    public static MeshRenderer Part(Host engine, string name, Transform bone, Material material, Mesh mesh)
    {
        var go = new GameObject(engine, name, bone);
        go.Transform.LocalScale = new Vector3(1 / bone.LossyScale.X);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    // ---- parts, each in its bone's frame (y up the bone, −z toward the camera), world units ----------------

    static Mesh Pelvis()
    {
        var k = new MeshKit();
        k.Ellipsoid(new Vector3(0, 0.03f, 0), new Vector3(0.25f, 0.17f, 0.2f), Palette.Trousers, 14, 8);
        return k.ToMesh("Pelvis");
    }

    static Mesh Belly()
    {
        var k = new MeshKit();
        k.Push(Vector3.Zero, Quaternion.Identity, new Vector3(1, 1, 0.74f));
        k.Lathe([new(0.22f, -0.1f), new(0.25f, 0.02f), new(0.262f, 0.14f), new(0.255f, 0.26f)], 18, Palette.Shirt.Scaled(0.92f));
        k.Pop();
        return k.ToMesh("Belly");
    }

    static Mesh Chest()
    {
        var k = new MeshKit();
        k.Push(Vector3.Zero, Quaternion.Identity, new Vector3(1, 1, 0.72f));
        var torso = k.Lathe([new(0.24f, -0.1f), new(0.255f, 0.0f), new(0.27f, 0.12f), new(0.268f, 0.2f), new(0.245f, 0.265f), new(0.2f, 0.31f), new(0.12f, 0.34f), new(0, 0.352f)], 18, Palette.Shirt);
        k.Shade(torso, (p, n, c) => c.Scaled(0.92f + 0.1f * Math.Clamp(p.Y / 0.3f, 0, 1)));
        k.Pop();
        // The open collar and a button placket down the front.
        k.Push(new Vector3(0, 0.33f, 0.0f), Quaternion.Identity, new Vector3(1, 1, 0.8f));
        k.Torus(0.095f, 0.022f, Palette.ShirtDark, 14, 5);
        k.Pop();
        k.Push(new Vector3(0, 0.31f, -0.012f), Quaternion.Identity, new Vector3(1, 1, 0.8f));
        k.Ellipsoid(new Vector3(0, 0, -0.085f), new Vector3(0.045f, 0.03f, 0.02f), Palette.Skin, 8, 4);
        k.Pop();
        for (int i = 0; i < 3; i++)
            k.Ellipsoid(new Vector3(0, 0.2f - i * 0.1f, -0.195f + i * 0.004f), new Vector3(0.012f, 0.012f, 0.006f), Palette.ShirtDark.Scaled(0.8f), 6, 3);
        return k.ToMesh("Chest");
    }

    static Mesh Neck()
    {
        var k = new MeshKit();
        k.Push(new Vector3(0, -0.04f, 0));
        k.Limb(0.14f, 0.078f, 0.072f, Palette.Skin, 10, 0);
        k.Pop();
        return k.ToMesh("Neck");
    }

    /// <summary>The head without the face: skull, jaw under a short beard, nose, ears and a knitted cap.</summary>
    static Mesh Head()
    {
        var k = new MeshKit();
        var skull = k.Ellipsoid(ClimberFace.SkullCentre, ClimberFace.SkullRadii, Palette.Skin, 16, 10);
        k.Shade(skull, (p, n, c) => Color.Lerp(Palette.SkinShade, c, 0.55f + 0.45f * Math.Clamp(-n.Z, 0, 1)));
        k.Ellipsoid(new Vector3(0, 0.1f, -0.035f), new Vector3(0.155f, 0.115f, 0.15f), Palette.Skin, 14, 8);
        // Beard: round the jaw and up the cheeks, with a moustache over the mouth.
        k.Ellipsoid(new Vector3(0, 0.085f, -0.055f), new Vector3(0.165f, 0.118f, 0.152f), Palette.Hair, 14, 8);
        k.Ellipsoid(new Vector3(0, 0.142f, -0.2f), new Vector3(0.062f, 0.02f, 0.022f), Palette.Hair, 10, 5, Rotations.Euler(0, 0, 0));
        for (int s = -1; s <= 1; s += 2)
            k.Ellipsoid(new Vector3(0.165f * s, 0.16f, -0.02f), new Vector3(0.03f, 0.07f, 0.06f), Palette.Hair, 8, 5);
        k.Ellipsoid(new Vector3(0, 0.19f, -0.208f), new Vector3(0.033f, 0.046f, 0.042f), Palette.Nose, 8, 6, Rotations.Euler(-10, 0, 0));
        for (int s = -1; s <= 1; s += 2)
            k.Ellipsoid(new Vector3(0.19f * s, 0.18f, 0.01f), new Vector3(0.028f, 0.052f, 0.036f), Palette.SkinShade, 8, 5);
        // Hair at the back, below the cap.
        k.Ellipsoid(new Vector3(0, 0.2f, 0.06f), new Vector3(0.196f, 0.15f, 0.165f), Palette.Hair, 14, 8);
        // The cap: a knitted dome with a turned-up brim, sat a little back on the head.
        k.Push(new Vector3(0, 0, 0.008f), Quaternion.Identity, new Vector3(1, 1, 1.04f));
        var cap = k.Lathe([new(0.207f, 0.235f), new(0.207f, 0.29f), new(0.192f, 0.36f), new(0.152f, 0.418f), new(0.085f, 0.452f), new(0, 0.462f)], 16, Palette.Cap);
        k.Shade(cap, (p, n, c) => c.Scaled(0.94f + 0.06f * MathF.Sin(MathF.Atan2(p.Z, p.X) * 16)));   // ribs
        k.Push(new Vector3(0, 0.25f, 0));
        k.Torus(0.207f, 0.034f, Palette.CapBrim, 18, 6);
        k.Pop();
        k.Pop();
        return k.ToMesh("Head");
    }

    static Mesh UpperArmMesh()
    {
        var k = new MeshKit();
        k.Ellipsoid(new Vector3(0, 0.015f, 0), new Vector3(0.098f, 0.1f, 0.095f), Palette.Shirt, 12, 7);
        k.Limb(UpperArm, 0.083f, 0.068f, Palette.Shirt, 12, 0.06f);
        // The sleeve rolled up over the elbow.
        k.Push(new Vector3(0, UpperArm - 0.04f, 0));
        k.Torus(0.07f, 0.02f, Palette.ShirtDark, 12, 5);
        k.Pop();
        return k.ToMesh("UpperArm");
    }

    static Mesh ForearmMesh()
    {
        var k = new MeshKit();
        float length = HandOffset.Y * Scale;
        k.Limb(length, 0.064f, 0.046f, Palette.Skin, 12, 0.12f);
        return k.ToMesh("Forearm");
    }

    /// <summary>A fist closed round a handle running along x through the grip point.</summary>
    static Mesh Fist(float side)
    {
        var k = new MeshKit();
        var grip = (side > 0 ? LeftGripInHand : RightGripInHand) * Scale;
        k.Limb(0.06f, 0.046f, 0.05f, Palette.Skin, 10, 0);
        k.Ellipsoid(new Vector3(0, 0.065f, grip.Z * 0.4f), new Vector3(0.055f, 0.055f, 0.04f), Palette.Skin, 10, 6);
        // The fist closes all round the handle; the knuckles ride on its far side, the thumb over the near one.
        k.Ellipsoid(grip + new Vector3(0, 0.004f, 0), new Vector3(0.06f, 0.064f, 0.068f), Palette.Skin, 12, 7);
        k.Ellipsoid(grip + new Vector3(0, 0.05f, 0), new Vector3(0.058f, 0.022f, 0.05f), Palette.SkinShade, 10, 5);
        k.Ellipsoid(grip + new Vector3(0.04f * side, -0.03f, 0.02f), new Vector3(0.022f, 0.036f, 0.022f), Palette.Skin, 8, 5, Rotations.Euler(0, 0, 30 * side));
        return k.ToMesh("Fist");
    }
}

/// <summary>What the rest of the game needs of the built climber: his bones, face, hubs and grips.</summary>
public sealed class ClimberModel : Behaviour
{
    public Transform dudeMeshHub = null!, armature = null!;
    public Transform hips = null!, spine1 = null!, spine2 = null!, neck = null!, head = null!;
    public Transform leftShoulder = null!, leftElbow = null!, leftHand = null!, leftHandGripCenter = null!;
    public Transform rightShoulder = null!, rightElbow = null!, rightHand = null!, rightHandGripCenter = null!;
    public SkinnedMeshRenderer face = null!;
    public HeadLook look = null!;
    public Animator animator = null!;
    public Transform hammerMeshHub = null!, gripCenterLeft = null!, gripCenterRight = null!;
    public Transform potMeshHub = null!;
    public Animator potAnimator = null!;
}
