using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The cheering character, drawn with shapes: a round tile-coloured buddy with eyes, cheeks, arms and
/// feet. "Idle" bobs and blinks; "Happy" jumps with its arms up and a big smile.
/// </summary>
public static class NpcCharacter
{
    public const float IDLE_DURATION = 2.0f;
    public const float HAPPY_DURATION = 0.8f;

    public static readonly ColorF BodyTop = ColorF.FromHex("#FFB24D");
    public static readonly ColorF BodyBottom = ColorF.FromHex("#F27A2A");
    public static readonly ColorF Belly = ColorF.FromHex("#FFE3B0");
    public static readonly ColorF Eye = ColorF.FromHex("#2A1C3D");
    public static readonly ColorF Cheek = ColorF.FromHex("#FF6B8A");
    public static readonly ColorF Limb = ColorF.FromHex("#E06A1E");
    public static readonly ColorF Shadow = new(0, 0, 0, 0.25f);

    /// <summary>The moving parts the animations pose.</summary>
    private sealed class Rig
    {
        public GameObject body = null!, face = null!, armL = null!, armR = null!, eyesOpen = null!, eyesHappy = null!;
        public GameObject mouthSmile = null!, mouthOpen = null!;
        public Image shadow = null!;
    }

    /// <summary>Builds the character under <paramref name="parent"/> with its <see cref="NpcMeta"/>; its feet are at the origin.</summary>
    public static NpcMeta Build(GameObject parent, Vector2 position, float scale = 1f)
    {
        var root = new GameObject("Npc", parent) { LocalPosition = position, LocalScale = new Vector2(scale, scale), Size = new Vector2(260, 280) };
        var rig = new Rig();
        rig.shadow = ShapeKit.Circle(root, "shadow", Shadow, 200, new Vector2(0, 0));
        rig.shadow.GameObject.Size = new Vector2(200, 40);

        ShapeKit.Rect(root, "footL", Limb, new Vector2(70, 40), new Vector2(-50, 14), 20);
        ShapeKit.Rect(root, "footR", Limb, new Vector2(70, 40), new Vector2(50, 14), 20);

        rig.body = new GameObject("body", root) { LocalPosition = new Vector2(0, 125) };
        rig.armL = new GameObject("armL", rig.body) { LocalPosition = new Vector2(-98, -10) };
        ShapeKit.Rect(rig.armL, "arm", Limb, new Vector2(34, 96), new Vector2(0, -40), 17);
        ShapeKit.Circle(rig.armL, "hand", Limb, 44, new Vector2(0, -86));
        rig.armR = new GameObject("armR", rig.body) { LocalPosition = new Vector2(98, -10) };
        ShapeKit.Rect(rig.armR, "arm", Limb, new Vector2(34, 96), new Vector2(0, -40), 17);
        ShapeKit.Circle(rig.armR, "hand", Limb, 44, new Vector2(0, -86));

        var torso = ShapeKit.Gradient(rig.body, "torso", BodyTop, BodyBottom, new Vector2(210, 210), Vector2.Zero, 90);
        torso.OutlineThickness = 6;
        torso.OutlineColor = ColorF.FromHex("#C85A14");
        ShapeKit.Circle(rig.body, "belly", Belly, 120, new Vector2(0, -38)).GameObject.Size = new Vector2(130, 96);
        ShapeKit.Rect(rig.body, "shine", ColorF.White.WithAlpha(0.3f), new Vector2(120, 26), new Vector2(-10, 80), 13);
        // A little leaf on top, like a sprout.
        ShapeKit.Rect(rig.body, "stem", ColorF.FromHex("#3FBF7F"), new Vector2(12, 40), new Vector2(0, 118), 6);
        ShapeKit.Circle(rig.body, "leaf", ColorF.FromHex("#6CD96C"), 46, new Vector2(20, 140)).GameObject.Size = new Vector2(56, 30);

        rig.face = new GameObject("face", rig.body) { LocalPosition = new Vector2(0, 26) };
        rig.eyesOpen = new GameObject("eyesOpen", rig.face);
        foreach (var x in new[] { -42f, 42f })
        {
            ShapeKit.Circle(rig.eyesOpen, "eye", Eye, 38, new Vector2(x, 8)).GameObject.Size = new Vector2(34, 44);
            ShapeKit.Circle(rig.eyesOpen, "glint", ColorF.White, 12, new Vector2(x + 7, 16));
        }
        rig.eyesHappy = new GameObject("eyesHappy", rig.face);
        foreach (var x in new[] { -42f, 42f })
        {
            ShapeKit.Bar(rig.eyesHappy, "lidL", Eye, new Vector2(x - 18, 2), new Vector2(x, 16), 10);
            ShapeKit.Bar(rig.eyesHappy, "lidR", Eye, new Vector2(x, 16), new Vector2(x + 18, 2), 10);
        }
        rig.eyesHappy.SetActive(false);
        ShapeKit.Circle(rig.face, "cheekL", Cheek.WithAlpha(0.7f), 34, new Vector2(-70, -22)).GameObject.Size = new Vector2(40, 24);
        ShapeKit.Circle(rig.face, "cheekR", Cheek.WithAlpha(0.7f), 34, new Vector2(70, -22)).GameObject.Size = new Vector2(40, 24);
        rig.mouthSmile = new GameObject("mouthSmile", rig.face);
        ShapeKit.Bar(rig.mouthSmile, "l", Eye, new Vector2(-18, -22), new Vector2(0, -32), 8);
        ShapeKit.Bar(rig.mouthSmile, "r", Eye, new Vector2(0, -32), new Vector2(18, -22), 8);
        rig.mouthOpen = new GameObject("mouthOpen", rig.face);
        ShapeKit.Circle(rig.mouthOpen, "mouth", Eye, 50, new Vector2(0, -34)).GameObject.Size = new Vector2(52, 44);
        ShapeKit.Circle(rig.mouthOpen, "tongue", Cheek, 26, new Vector2(0, -46)).GameObject.Size = new Vector2(28, 16);
        rig.mouthOpen.SetActive(false);

        var player = root.AddComponent<AnimationPlayer>();
        player.AddClip(new AnimationClip(NpcMeta.ANIM_IDLE, IDLE_DURATION, (_, t) => poseIdle(rig, t)));
        player.AddClip(new AnimationClip(NpcMeta.ANIM_CONGRAT, HAPPY_DURATION, (_, t) => poseHappy(rig, t)));
        var meta = root.AddComponent<NpcMeta>();
        meta.skeletonAnimation = player;
        return meta;
    }

    private static void poseIdle(Rig rig, float t)
    {
        var phase = t / IDLE_DURATION * MathF.Tau;
        var bob = MathF.Sin(phase) * 6f;
        rig.body.LocalPosition = new Vector2(0, 125 + bob);
        rig.body.LocalScale = new Vector2(1f + MathF.Sin(phase) * 0.015f, 1f - MathF.Sin(phase) * 0.015f);
        rig.body.LocalRotation = 0;
        rig.armL.LocalRotation = -8 + MathF.Sin(phase) * 6f;
        rig.armR.LocalRotation = 8 - MathF.Sin(phase) * 6f;
        // A quick blink near the end of each loop.
        var blink = t > IDLE_DURATION - 0.16f;
        rig.eyesOpen.LocalScale = new Vector2(1, blink ? 0.15f : 1f);
        rig.eyesOpen.SetActive(true);
        rig.eyesHappy.SetActive(false);
        rig.mouthSmile.SetActive(true);
        rig.mouthOpen.SetActive(false);
        rig.shadow.GameObject.LocalScale = Vector2.One;
    }

    /// <summary>Height of the happy jump: low enough that the head stays clear of the top bar above its corner.</summary>
    public const float HAPPY_JUMP = 30f;

    private static void poseHappy(Rig rig, float t)
    {
        var u = Math.Clamp(t / HAPPY_DURATION, 0f, 1f);
        // Crouch, jump, land: a squash before and after a parabola.
        float y, sx, sy;
        if (u < 0.15f)
        {
            var k = u / 0.15f;
            y = 0; sx = 1 + 0.12f * k; sy = 1 - 0.12f * k;
        }
        else if (u < 0.8f)
        {
            var k = (u - 0.15f) / 0.65f;
            y = 4 * k * (1 - k) * HAPPY_JUMP; sx = 0.94f; sy = 1.06f;
        }
        else
        {
            var k = (u - 0.8f) / 0.2f;
            var squash = MathF.Sin(k * MathF.PI) * 0.1f;
            y = 0; sx = 1 + squash; sy = 1 - squash;
        }
        rig.body.LocalPosition = new Vector2(0, 125 + y);
        rig.body.LocalScale = new Vector2(sx, sy);
        rig.body.LocalRotation = MathF.Sin(u * MathF.Tau) * 5f;
        var wave = MathF.Sin(u * MathF.Tau * 2) * 12f;
        rig.armL.LocalRotation = -150 + wave;
        rig.armR.LocalRotation = 150 - wave;
        rig.eyesOpen.SetActive(false);
        rig.eyesHappy.SetActive(true);
        rig.mouthSmile.SetActive(false);
        rig.mouthOpen.SetActive(true);
        var shrink = 1 - y / 90f * 0.4f;
        rig.shadow.GameObject.LocalScale = new Vector2(shrink, shrink);
    }
}
