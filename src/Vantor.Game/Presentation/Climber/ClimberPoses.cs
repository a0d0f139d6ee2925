using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Rig;

namespace Vantor.Presentation.Climber;

/// <summary>Where the rig holds the hammer, in the player's frame: what the poses are made for.</summary>
readonly record struct HammerGeometry(Vector2 Pivot, float ButtOffset, float SlideMin, float SlideMax, float StartAngle, float StartSlide, float Rim);

/// <summary>
/// The climber's animations, made from his skeleton when he is built: a body pose for every swing and reach
/// of the hammer (leaning toward it, arms reaching for the grips), blended by "Angle" and "Extension", and the
/// wake-up in the pot. The poses are struck with the skeleton itself and written down as clips.
/// </summary>
static class ClimberPoses
{
    /// <summary>Blend-tree columns: every 30° of swing. "Angle" runs −1..1 and wraps.</summary>
    public static readonly float[] Angles = Enumerable.Range(0, 12).Select(i => -1 + i / 6f).ToArray();

    /// <summary>Blend-tree rows: "Extension" from fully in (−0.25) to fully out (0.25).</summary>
    public static readonly float[] Extensions = [-0.25f, -0.125f, 0, 0.125f, 0.25f];

    public const float WakeUpLength = 6f;

    /// <summary>The hammer's direction (degrees, counter-clockwise from +x in the player's frame) for an "Angle".</summary>
    /// <remarks>The hammer hub is turned 90° on the handle, so "Angle" = −direction / 180 − 1.</remarks>
    public static float DirectionOf(float angle) => -(angle + 1) * 180;

    /// <summary>The slide for an "Extension".</summary>
    public static float SlideOf(float extension, HammerGeometry g)
    {
        float e = Math.Clamp(extension / 0.25f, -1, 1);
        return e >= 0 ? e * g.SlideMax : -e * g.SlideMin;
    }

    public static AnimatorController Controller(ClimberModel model, Transform player, HammerGeometry g, out AnimationClip wakeUp)
    {
        var poser = new Poser(model, player, g);
        var tree = new BlendTree2D("Body", PoseControl.AngleParameter, Angles, PoseControl.ExtensionParameter, Extensions, periodX: 2);
        for (int i = 0; i < Angles.Length; i++)
        for (int j = 0; j < Extensions.Length; j++)
        {
            poser.Hammer(DirectionOf(Angles[i]), SlideOf(Extensions[j], g));
            tree.SetClip(i, j, poser.Record($"Body {i * 30}° {Extensions[j]:0.###}"));
        }
        wakeUp = WakeUp(poser, g);
        poser.Reset();

        var c = new AnimatorController("Climber")
            .AddFloat(PoseControl.AngleParameter)
            .AddFloat(PoseControl.ExtensionParameter)
            .AddTrigger(PoseControl.WakeUpTrigger);
        c.AddLayer("Base").AddState("Body", tree);
        var layer = c.AddLayer(PoseControl.AnimationLayer, 0);
        var empty = layer.AddState("Empty");
        var wake = layer.AddState("WakeUp", wakeUp);
        layer.AddAnyStateTransition(wake).When(PoseControl.WakeUpTrigger);
        wake.AddTransition(empty).AtExitTime(1);
        return c;
    }

    /// <summary>
    /// Six seconds in the pot: asleep and breathing, a jolt awake at the rattle, a look round, a long stretch,
    /// and a reach for the hammer, over which the body pose and the hands on the handle take back over.
    /// </summary>
    static AnimationClip WakeUp(Poser p, HammerGeometry g)
    {
        var keys = new KeyPoses(p);
        var rimLeft = new Vector3(0.36f, 0.6f, -0.42f);
        var rimRight = new Vector3(-0.36f, 0.6f, -0.42f);
        void Asleep(float t, float breath)
        {
            p.Reset();
            p.Lean(-24 + breath, 4, 9);
            p.Hands(rimLeft, rimRight, Vector3.UnitX);
            keys.Add(t);
        }
        Asleep(0, 0);
        Asleep(0.7f, 5);
        Asleep(1.4f, 0);
        Asleep(1.62f, 1);

        p.Reset();
        p.Lean(6, 0, -3);
        p.Hands(new Vector3(0.48f, 0.74f, -0.42f), new Vector3(-0.5f, 0.7f, -0.42f), Vector3.UnitX);
        keys.Add(1.85f);
        p.Reset();
        p.Lean(4, -8, 2);
        p.Hands(new Vector3(0.46f, 0.72f, -0.42f), new Vector3(-0.46f, 0.7f, -0.42f), Vector3.UnitX);
        keys.Add(2.5f);
        p.Reset();
        p.Lean(4, 8, -2);
        p.Hands(new Vector3(0.46f, 0.7f, -0.42f), new Vector3(-0.46f, 0.72f, -0.42f), Vector3.UnitX);
        keys.Add(3.1f);

        // The stretch: arms high over the cap, a lean back.
        p.Reset();
        p.Lean(10, 0, 0);
        p.Hands(new Vector3(0.3f, 1.7f, -0.42f), new Vector3(-0.3f, 1.7f, -0.42f), Vector3.UnitX);
        keys.Add(3.55f);
        p.Reset();
        p.Lean(13, 0, 2);
        p.Hands(new Vector3(0.36f, 1.76f, -0.42f), new Vector3(-0.28f, 1.74f, -0.42f), Vector3.UnitX);
        keys.Add(3.95f);
        p.Reset();
        p.Lean(-6, 0, 0);
        p.Hands(new Vector3(0.4f, 0.62f, -0.42f), new Vector3(-0.4f, 0.62f, -0.42f), Vector3.UnitX);
        keys.Add(4.4f);

        // Down for the hammer where it lies: the same pose the swing blend gives at the start.
        p.Hammer(g.StartAngle, g.StartSlide);
        keys.Add(5.0f);
        keys.Add(WakeUpLength);

        var clip = keys.ToClip("WakeUp");
        clip.Length = WakeUpLength;
        string look = p.PathOf(p.Model.head);
        clip.SetCurve<HeadLook>(look, nameof(HeadLook.droop), Keys((0, 30), (1.5f, 28), (1.95f, 0)));
        clip.SetCurve<HeadLook>(look, nameof(HeadLook.turn), Keys((2.05f, 0), (2.45f, 32), (2.75f, 32), (3.15f, -30), (3.45f, -30), (3.75f, 0)));
        clip.SetCurve<HeadLook>(look, nameof(HeadLook.weight), Keys((0, 0), (4.5f, 0), (5.3f, 1)));
        clip.SetCurve<PoseControl>("", nameof(PoseControl.handBlend), Keys((0, 0), (4.7f, 0), (5.5f, 1)));
        clip.SetCurve<PoseControl>("", nameof(PoseControl.blendAmt), Keys((0, 1), (4.8f, 1), (5.8f, 0)));
        return clip;
    }

    /// <summary>A curve through the keys with flat tangents: eases in and out of every key.</summary>
    static Curve Keys(params (float time, float value)[] keys) => new(keys.Select(k => new Keyframe(k.time, k.value)).ToArray());

    /// <summary>Key poses gathered over time, each bone's Euler angles kept continuous from key to key.</summary>
    sealed class KeyPoses(Poser poser)
    {
        readonly List<float> times = new();
        readonly List<Vector3[]> poses = new();

        public void Add(float time)
        {
            var pose = poser.Angles();
            if (poses.Count > 0)
            {
                var before = poses[^1];
                for (int b = 0; b < pose.Length; b++) pose[b] = Unwrap(pose[b], before[b]);
            }
            times.Add(time);
            poses.Add(pose);
        }

        static Vector3 Unwrap(Vector3 v, Vector3 near) => new(Near(v.X, near.X), Near(v.Y, near.Y), Near(v.Z, near.Z));

        static float Near(float v, float to) => v - 360 * MathF.Round((v - to) / 360);

        public AnimationClip ToClip(string name)
        {
            var clip = new AnimationClip(name);
            for (int b = 0; b < poser.Bones.Length; b++)
            {
                string path = poser.PathOf(poser.Bones[b]);
                for (int axis = 0; axis < 3; axis++)
                {
                    var curve = new Curve();
                    for (int k = 0; k < times.Count; k++)
                        curve.AddKey(times[k], axis == 0 ? poses[k][b].X : axis == 1 ? poses[k][b].Y : poses[k][b].Z);
                    clip.SetCurve(path, TransformProperty.RotationX + axis, curve);
                }
            }
            return clip;
        }
    }

    /// <summary>Strikes poses with the skeleton: leans the spine and reaches the arms for points by two-bone IK.</summary>
    sealed class Poser
    {
        public readonly ClimberModel Model;
        public readonly Transform[] Bones;
        readonly Quaternion[] rest;
        readonly Transform player, root;
        readonly HammerGeometry geometry;

        public Poser(ClimberModel model, Transform player, HammerGeometry geometry)
        {
            Model = model;
            this.player = player;
            this.geometry = geometry;
            root = model.dudeMeshHub;
            Bones = [model.hips, model.spine1, model.spine2, model.leftShoulder, model.leftElbow, model.leftHand, model.rightShoulder, model.rightElbow, model.rightHand];
            rest = Bones.Select(b => b.LocalRotation).ToArray();
        }

        public void Reset()
        {
            for (int i = 0; i < Bones.Length; i++) Bones[i].LocalRotation = rest[i];
        }

        /// <summary>The path from the animator's root (the figure's hub) to <paramref name="t"/>.</summary>
        public string PathOf(Transform t)
        {
            var names = new List<string>();
            for (var x = t; x != null && x != root; x = x.Parent) names.Add(x.GameObject.Name);
            names.Reverse();
            return string.Join('/', names);
        }

        public Vector3[] Angles() => Bones.Select(b => Signed(b.LocalEulerAngles)).ToArray();

        static Vector3 Signed(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));

        static float Signed(float a) => a > 180 ? a - 360 : a;

        public AnimationClip Record(string name)
        {
            var clip = new AnimationClip(name);
            var angles = Angles();
            for (int b = 0; b < Bones.Length; b++)
            {
                string path = PathOf(Bones[b]);
                clip.SetCurve(path, TransformProperty.RotationX, new Curve(new Keyframe(0, angles[b].X)));
                clip.SetCurve(path, TransformProperty.RotationY, new Curve(new Keyframe(0, angles[b].Y)));
                clip.SetCurve(path, TransformProperty.RotationZ, new Curve(new Keyframe(0, angles[b].Z)));
            }
            return clip;
        }

        /// <summary>Bends the spine by these total angles (degrees), shared between hips, belly and chest.</summary>
        public void Lean(float forward, float twist, float side)
        {
            ReadOnlySpan<float> share = [0.2f, 0.35f, 0.45f];
            for (int i = 0; i < 3; i++)
                Bones[i].LocalRotation = rest[i] * Rotations.Euler(forward * share[i], twist * share[i], side * share[i]);
        }

        /// <summary>The pose for the hammer pointing <paramref name="direction"/> degrees at slide <paramref name="slide"/>.</summary>
        public void Hammer(float direction, float slide)
        {
            Reset();
            var d = new Vector3(MathF.Cos(direction * Mathf.Deg2Rad), MathF.Sin(direction * Mathf.Deg2Rad), 0);
            var pivot = new Vector3(geometry.Pivot, 0);
            float butt = slide + geometry.ButtOffset;
            var left = InFront(pivot + d * (butt + Model.gripCenterLeft.LocalPosition.Y));
            var right = InFront(pivot + d * (butt + Model.gripCenterRight.LocalPosition.Y));

            // Lean toward the hands: sideways after them, forward when they are low, back a little when high.
            var mid = (left + right) / 2 - new Vector3(0, 0.95f, 0);
            float side = Math.Clamp(mid.X, -1.2f, 1.2f);
            float forward = mid.Y < 0 ? -16 * Math.Clamp(-mid.Y, 0, 1) : 7 * Math.Clamp(mid.Y, 0, 1);
            Lean(forward, -16 * side, -29 * side);
            Hands(left, right, d);
        }

        /// <summary>
        /// A grip point at the depth the hands hold there: in front of the pot above its rim, so the hammer passes
        /// in front of it, and down inside it below, where hands and handle are hidden by its wall.
        /// </summary>
        Vector3 InFront(Vector3 p)
        {
            float t = Math.Clamp((p.Y - (geometry.Rim - 0.25f)) / 0.3f, 0, 1);
            return p with { Z = float.Lerp(ClimberFigure.InsideHandDepth, ClimberFigure.HandDepth, t * t * (3 - 2 * t)) };
        }

        /// <summary>Reaches each hand so its grip point lands on the target (in the player's frame), the fist's bore along <paramref name="bore"/>.</summary>
        public void Hands(Vector3 left, Vector3 right, Vector3 bore)
        {
            Reach(Model.leftShoulder, Model.leftElbow, Model.leftHand, ClimberFigure.LeftGripInHand, player.TransformPoint(left), bore, new Vector3(0.85f, -0.45f, 0.3f));
            Reach(Model.rightShoulder, Model.rightElbow, Model.rightHand, ClimberFigure.RightGripInHand, player.TransformPoint(right), bore, new Vector3(-0.85f, -0.45f, 0.3f));
        }

        void Reach(Transform shoulder, Transform elbow, Transform hand, Vector3 gripInHand, Vector3 target, Vector3 bore, Vector3 pole)
        {
            float upper = elbow.LocalPosition.Length() * shoulder.LossyScale.X;
            float lower = hand.LocalPosition.Length() * elbow.LossyScale.X;
            var grip = gripInHand * hand.LossyScale.X;
            var s = shoulder.Position;
            var forearm = Vector3.Normalize(target - s);
            var wrist = target;
            var handRotation = Quaternion.Identity;
            for (int i = 0; i < 4; i++)
            {
                handRotation = HandRotation(bore, forearm);
                wrist = target - Vector3.Transform(grip, handRotation);
                var (e, w) = BoneMath.TwoBone(s, wrist, upper, lower, pole);
                forearm = Vector3.Normalize(w - e);
                shoulder.Rotation = BoneMath.FromTo(shoulder.Up, e - s) * shoulder.Rotation;
                elbow.Rotation = BoneMath.FromTo(elbow.Up, w - e) * elbow.Rotation;
            }
            hand.Rotation = HandRotation(bore, forearm);
        }

        /// <summary>The hand's turn: its x axis along the bore, its y axis as near the forearm as that allows.</summary>
        static Quaternion HandRotation(Vector3 bore, Vector3 forearm)
        {
            var x = Vector3.Normalize(bore);
            var y = forearm - Vector3.Dot(forearm, x) * x;
            if (y.LengthSquared() < 1e-4f) y = Vector3.Cross(Vector3.UnitZ, x);
            y = Vector3.Normalize(y);
            var z = Vector3.Cross(x, y);
            var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }
}
