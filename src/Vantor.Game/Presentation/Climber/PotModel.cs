using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Presentation.Climber;

/// <summary>
/// The big copper pot the man sits in: turned from the pot's outline, with a rolled rim, two raised bands and
/// ring handles. It has its own animator with a "Rattle" state that shakes it and calls the pot's rattle sounds.
/// </summary>
static class PotModel
{
    static readonly Color Copper = new(0.86f, 0.49f, 0.27f);
    static readonly Color CopperDark = new(0.66f, 0.36f, 0.2f);
    static readonly Color CopperBright = new(1f, 0.78f, 0.55f);
    static readonly Color Inside = new(0.3f, 0.16f, 0.09f);
    static readonly Color Brass = new(0.78f, 0.62f, 0.32f);

    /// <summary>The pot's drawn body under the hub; the rattle shakes it, not the hub.</summary>
    public const string BodyName = "Pot";

    /// <summary>Depth of the pot against its width.</summary>
    public const float Flattening = 0.5f;

    /// <summary>
    /// Builds the pot on a hub under <paramref name="parent"/>. <paramref name="outline"/> is the pot's collider,
    /// centred on the body position, symmetric about x = 0; the pot is turned from its right half.
    /// </summary>
    public static (Transform hub, Animator animator) Build(Host engine, Transform parent, Vector2[] outline, Material material)
    {
        var hub = new GameObject(engine, "PotMesh", parent);
        var body = new GameObject(engine, BodyName, hub.Transform);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = Mesh(outline);
        r.SharedMaterial = material;

        var animator = hub.AddComponent<Animator>();
        animator.Controller = Controller();
        hub.AddComponent<AudioSource>().OutputGroup = engine.Audio.Mixer.GetOrCreateGroup(MixerGroups.Sfx);
        var rattle = hub.AddComponent<RattlePot>();
        rattle.rattle1 = Sounds.Rattle1.Value;
        rattle.rattle2 = Sounds.Rattle2.Value;
        rattle.groan = Sounds.Groan.Value;
        return (hub.Transform, animator);
    }

    static Mesh Mesh(Vector2[] outline)
    {
        var side = Profile(outline);
        float bottom = side[0].Y, rim = side[^1].Y, rimRadius = side[^1].X;
        var p = new List<Vector2> { new(0, bottom), side[0], side[0] };
        p.AddRange(side);
        // The rolled lip and the inside wall going down into the dark.
        p.Add(new Vector2(rimRadius + 0.035f, rim + 0.01f));
        p.Add(new Vector2(rimRadius + 0.04f, rim + 0.045f));
        p.Add(new Vector2(rimRadius + 0.01f, rim + 0.07f));
        p.Add(new Vector2(rimRadius - 0.035f, rim + 0.05f));
        p.Add(new Vector2(rimRadius - 0.05f, rim));
        p.Add(new Vector2(rimRadius - 0.07f, rim - 0.4f));
        p.Add(new Vector2(0, rim - 0.45f));

        var k = new MeshKit();
        var pot = k.Lathe(p.ToArray(), 28, Copper);
        // Baked sheen: the sun's glint and the sky on the upper side, darker toward the ground and inside.
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.5f));
        var half = Vector3.Normalize(light + new Vector3(0, 0, -1));
        k.Shade(pot, (pos, n, c) =>
        {
            if (pos.Y > rim + 0.03f && n.Y < 0.2f && pos.X * pos.X + pos.Z * pos.Z < rimRadius * rimRadius) return Inside;
            if (pos.Y < rim - 0.02f && pos.X * pos.X + pos.Z * pos.Z < (rimRadius - 0.04f) * (rimRadius - 0.04f)) return Inside;
            float glint = MathF.Pow(MathF.Max(Vector3.Dot(n, half), 0), 18);
            float sheen = MathF.Pow(MathF.Max(Vector3.Dot(n, half), 0), 3);
            float low = Math.Clamp((pos.Y - bottom) / (rim - bottom), 0, 1);
            // Hammered copper: a mottle of small dents.
            float dents = 0.96f + 0.05f * MathF.Sin(pos.Y * 41 + MathF.Sin(pos.X * 23) * 2) * MathF.Sin(MathF.Atan2(pos.Z, pos.X) * 27);
            var baseColor = Color.Lerp(CopperDark, c, 0.45f + 0.55f * low).Scaled(dents);
            return Color.Lerp(Color.Lerp(baseColor, CopperBright, sheen * 0.35f), Color.White, glint * 0.55f);
        });
        // A raised band under the shoulder of the pot.
        {
            float y = float.Lerp(bottom, rim, 0.66f);
            k.Push(new Vector3(0, y, 0));
            var band = k.Torus(RadiusAt(side, y) + 0.004f, 0.022f, Copper.Scaled(0.85f), 32, 5);
            k.Pop();
            k.Shade(band, (pos, n, c) => Color.Lerp(c, CopperBright, 0.5f * MathF.Pow(MathF.Max(Vector3.Dot(n, half), 0), 4)));
        }
        // Ring handles on the shoulders of the pot, hanging from riveted lugs.
        foreach (float s in new[] { -1f, 1f })
        {
            float y = float.Lerp(bottom, rim, 0.8f);
            float x = RadiusAt(side, y) * s;
            k.Ellipsoid(new Vector3(x, y, 0), new Vector3(0.05f, 0.06f, 0.07f), Brass, 8, 5);
            k.Push(new Vector3(x + 0.07f * s, y - 0.07f, 0), Rotations.Euler(90, 0, 0), Vector3.One);
            k.Torus(0.085f, 0.016f, Brass, 16, 5);
            k.Pop();
        }
        // Seen only from the front, the pot is flattened front to back, so the hammer passes in front of it;
        // it keeps the round pot's normals, and so its shading.
        k.SquashPositions(new Vector3(1, 1, Flattening));
        return k.ToMesh("Pot");
    }

    /// <summary>The right half of the outline from the bottom up, smoothed into a rounded belly.</summary>
    static Vector2[] Profile(Vector2[] outline)
    {
        var right = outline.Where(p => p.X > 0).OrderBy(p => p.Y).ToList();
        var points = new List<Vector2> { right[0] };
        for (int i = 0; i + 1 < right.Count; i++)
        {
            var a = right[Math.Max(i - 1, 0)];
            var b = right[i];
            var c = right[i + 1];
            var d = right[Math.Min(i + 2, right.Count - 1)];
            for (int s = 1; s <= 4; s++)
            {
                float t = s / 4f;
                // Catmull-Rom through the outline's corners.
                float t2 = t * t, t3 = t2 * t;
                points.Add(0.5f * (2 * b + (-a + c) * t + (2 * a - 5 * b + 4 * c - d) * t2 + (-a + 3 * b - 3 * c + d) * t3));
            }
        }
        return points.ToArray();
    }

    static float RadiusAt(Vector2[] side, float y)
    {
        for (int i = 0; i + 1 < side.Length; i++)
            if (y >= side[i].Y && y <= side[i + 1].Y)
                return float.Lerp(side[i].X, side[i + 1].X, (y - side[i].Y) / MathF.Max(side[i + 1].Y - side[i].Y, 1e-6f));
        return side[^1].X;
    }

    /// <summary>The pot's states: still, and a rattle that rocks it twice and settles, calling its sounds.</summary>
    static AnimatorController Controller()
    {
        var c = new AnimatorController("Pot");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle");
        var rattle = layer.AddState("Rattle", RattleClip());
        rattle.AddTransition(layer.States[0]).AtExitTime(1);
        return c;
    }

    public static AnimationClip RattleClip()
    {
        var tilt = new Curve(
            new Keyframe(0, 0), new Keyframe(0.07f, 5), new Keyframe(0.15f, -4), new Keyframe(0.23f, 3), new Keyframe(0.31f, -1.5f), new Keyframe(0.4f, 0),
            new Keyframe(0.85f, 0), new Keyframe(0.92f, -4), new Keyframe(1.0f, 3.5f), new Keyframe(1.08f, -2), new Keyframe(1.16f, 1), new Keyframe(1.26f, 0),
            new Keyframe(1.9f, 0));
        var hop = new Curve(
            new Keyframe(0, 0), new Keyframe(0.06f, 0.05f), new Keyframe(0.14f, 0), new Keyframe(0.85f, 0), new Keyframe(0.91f, 0.04f), new Keyframe(0.98f, 0), new Keyframe(1.9f, 0));
        return new AnimationClip("Rattle")
            .SetCurve(BodyName, TransformProperty.RotationZ, tilt)
            .SetCurve(BodyName, TransformProperty.PositionY, hop)
            .AddEvent(0.02f, nameof(RattlePot.Rattle1))
            .AddEvent(0.87f, nameof(RattlePot.Rattle2))
            .AddEvent(1.45f, nameof(RattlePot.Groan));
    }

    /// <summary>The pot's sounds, made once: two metallic rattles and a sleepy groan from inside.</summary>
    static class Sounds
    {
        public static readonly Lazy<AudioClip> Rattle1 = new(() => Rattle("rattle1", 11, 4));
        public static readonly Lazy<AudioClip> Rattle2 = new(() => Rattle("rattle2", 23, 3));
        public static readonly Lazy<AudioClip> Groan = new(MakeGroan);

        static AudioClip Rattle(string name, int seed, int knocks)
        {
            var random = new Random(seed);
            var mix = Synth.Silence(0.7f);
            for (int i = 0; i < knocks; i++)
            {
                float f = 300 + 60 * (float)random.NextDouble();
                var ring = Synth.Modal(0.5f, [new Mode(f, 0.5f, 0.35f), new Mode(f * 2.76f, 0.3f, 0.25f), new Mode(f * 5.4f, 0.18f, 0.12f), new Mode(f * 8.9f, 0.08f, 0.06f)]);
                var tick = Synth.NoiseBurst(0.05f, NoiseColor.White, 0.02f, seed + i);
                Synth.MixInto(ring, Synth.HighPass(tick, 2000), 0.4f);
                Synth.MixInto(mix, ring, 1f / (1 + i * 0.6f), Synth.Frames(i * 0.07f + 0.02f * (float)random.NextDouble()));
            }
            return Synth.ToClip(name, Synth.Normalize(mix, 0.7f));
        }

        static AudioClip MakeGroan()
        {
            var voice = Synth.Sweep(0.9f, 118, 92, Waveform.Saw, amplitude: 0.5f);
            var a = Synth.BandPass((float[])voice.Clone(), 600, 4);
            var b = Synth.BandPass((float[])voice.Clone(), 1000, 5);
            var low = Synth.LowPass(voice, 400);
            var mix = Synth.Mix(low, Synth.Gain(a, 0.8f), Synth.Gain(b, 0.4f));
            Synth.Adsr(mix, 0.15f, 0.2f, 0.7f, 0.4f);
            return Synth.ToClip("groan", Synth.Normalize(mix, 0.5f));
        }
    }
}
