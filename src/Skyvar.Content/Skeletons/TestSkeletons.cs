using Skyvar.Engine.Skeletal;

namespace Skyvar.Content.Skeletons;

/// <summary>
/// A tiny rig for tests and for checking the skeleton renderer on screen: a grey body with a red upper arm,
/// an orange forearm and a yellow hand, all solid-colour sprites at 64 px per unit.
/// Skins: "default" (yellow hand), "glove" (blue hand), "mitten" (green hand).
/// Animations: "wave" (1 s loop, event "wave_top" at 0.5 s), "raise" (0.5 s), "blink" (0.6 s: the hand
/// vanishes from 0.2 to 0.4 s and fades), "bob" (0.8 s loop, the body moves up and down).
/// </summary>
public static class TestSkeletons
{
    public const string WavingArmPath = "Skeletons/Test/WavingArm";
    public const float PixelsPerUnit = 64f;

    public static void Register(ResourceRegistry resources) => resources.Register(WavingArmPath, WavingArm);

    public static SkeletonDataAsset WavingArm()
    {
        var body = Solid("Body", new Color(0.55f, 0.55f, 0.6f), 32, 64, new Vector2(0.5f, 0f));
        var upper = Solid("UpperArm", new Color(0.85f, 0.2f, 0.2f), 32, 8, new Vector2(0f, 0.5f));
        var lower = Solid("Forearm", new Color(0.95f, 0.55f, 0.15f), 29, 7, new Vector2(0f, 0.5f));
        var hand = Solid("Hand", new Color(1f, 0.85f, 0.2f), 8, 8, new Vector2(0.5f, 0.5f));
        var glove = Solid("Glove", new Color(0.2f, 0.35f, 0.9f), 8, 8, new Vector2(0.5f, 0.5f));
        var mitten = Solid("Mitten", new Color(0.2f, 0.75f, 0.3f), 10, 10, new Vector2(0.5f, 0.5f));

        return new SkeletonBuilder("WavingArm")
            .Bone("root")
            .Part("body", "root", body)
            .Part("upper", "body", upper, x: 0.2f, y: 0.85f)
            .Part("lower", "upper", lower, x: 0.5f)
            .Part("hand", "lower", hand, x: 0.45f)
            .Skin("glove", s => s.Region("hand", glove))
            .Skin("mitten", s => s.Region("hand", mitten))
            .Animation("wave", 1f, a => a.Loop()
                .Rotate("upper", (0f, 30f), (0.5f, 75f))
                .Rotate("lower", (0f, 0f), (0.5f, -45f))
                .Event(0.5f, "wave_top"))
            .Animation("raise", 0.5f, a => a
                .Rotate("upper", (0f, 0f), (0.5f, 90f)))
            .Animation("blink", 0.6f, a => a
                .Attach("hand", (0f, "hand"), (0.2f, null), (0.4f, "hand"))
                .SlotColor("hand", (0f, Color.white), (0.6f, new Color(1f, 1f, 1f, 0f))))
            .Animation("bob", 0.8f, a => a.Loop()
                .Translate("body", (0f, 0f, 0f), (0.4f, 0f, 0.1f)))
            .BuildAsset();
    }

    /// <summary>A sprite of one colour, w × h pixels, with the given pivot.</summary>
    public static Sprite Solid(string name, Color color, int w, int h, Vector2 pivot)
    {
        var tex = new Texture2D(w, h) { name = name, filterMode = FilterMode.Point };
        Color32 c = color;
        var px = tex.RawPixels;
        for (int i = 0; i < px.Length; i++) px[i] = c;
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, w, h), pivot, PixelsPerUnit);
        sprite.name = name;
        return sprite;
    }
}
