using Skyvar.Content.Art;
using Skyvar.Content.Templates;
using Skyvar.Engine.UI;

namespace Skyvar.Content.Scenes;

/// <summary>The hero's part of "FlightGameplay": the hero himself and his on-screen controls on the in-run canvas.</summary>
public static class FlightGameplayHero
{
    public const string HeroObjectName = "Skyvar";
    public const string CanvasName = GameplayCanvas.CanvasName;
    public static readonly Vector3 HeroStart = new(-4f, 0.5f, 0f);

    public static void Build(Scene scene)
    {
        var resources = Skyvar.Engine.Engine.Current.Resources;
        var template = resources.Load<GameObject>(HeroTemplate.ResourcePath);
        if (template != null)
        {
            var hero = Object.Instantiate(template, HeroStart, Quaternion.identity);
            hero.name = HeroObjectName;
        }

        if (FindRoot(scene, "EventSystem") == null) UiParts.EventSystem();
        var canvas = FindRoot(scene, CanvasName) ?? GameplayCanvas.Build().gameObject;
        var hud = canvas.transform.Find(GameplayCanvas.HudName) ?? UiParts.Stretch(GameplayCanvas.HudName, canvas.transform);
        MeleeButton(hud);
        FixedJoystick(hud);
        DynamicJoystickArea(hud);
    }

    static GameObject FindRoot(Scene scene, string name)
    {
        foreach (var go in scene.GetRootObjects())
            if (string.Equals(go.name, name, StringComparison.Ordinal)) return go;
        return null;
    }

    /// <summary>"近战": a fist button at the bottom right, left of where the milk button sits.</summary>
    static void MeleeButton(Transform hud)
    {
        var image = Widget<Image>("近战", hud, new Vector2(1f, 0f), new Vector2(-300f, 130f), new Vector2(170f, 170f));
        image.sprite = ArtLibrary.Get("UI_Icon_Melee");
        image.raycastTarget = true;
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        GameplayCanvas.NoBanner(button);
        image.gameObject.AddComponent<UiPointerDownRelay>();
        var caption = Widget<Text>("Caption", image.transform, new Vector2(0.5f, 0f), new Vector2(0f, -14f), new Vector2(170f, 36f));
        caption.text = "近战";
        caption.fontSize = 26;
        caption.alignment = TextAnchor.MiddleCenter;
        caption.raycastTarget = false;
    }

    /// <summary>"Fixed Joystick": a ring with a handle at the bottom left; its whole area takes the pointer.</summary>
    static void FixedJoystick(Transform hud)
    {
        var root = Widget<Image>("Fixed Joystick", hud, Vector2.zero, new Vector2(210f, 210f), new Vector2(280f, 280f));
        root.sprite = ArtLibrary.Get("UI_Joystick_Base");
        root.raycastTarget = true;
        Ring("Handle", root.transform, 110f, "UI_Joystick_Handle");
        root.gameObject.AddComponent<FixedJoystick>();
    }

    /// <summary>
    /// "Dynamic Joystick": an invisible strip along the bottom left that shows its ring where a finger lands.
    /// It lies under the fixed stick, so a press on the ring takes the fixed one.
    /// </summary>
    static void DynamicJoystickArea(Transform hud)
    {
        var area = Widget<Image>("Dynamic Joystick", hud, Vector2.zero, new Vector2(330f, 170f), new Vector2(660f, 340f));
        area.color = new Color(1f, 1f, 1f, 0f);
        area.raycastTarget = true;
        area.transform.SetAsFirstSibling();
        var background = Ring("Background", area.transform, 240f, "UI_Joystick_Base");
        Ring("Handle", background.transform, 96f, "UI_Joystick_Handle");
        area.gameObject.AddComponent<DynamicJoystick>();
    }

    /// <summary>A centred round part of a stick that never takes the pointer itself.</summary>
    static Image Ring(string name, Transform parent, float size, string sprite)
    {
        var image = Widget<Image>(name, parent, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(size, size));
        image.sprite = ArtLibrary.Get(sprite);
        image.raycastTarget = false;
        return image;
    }

    static T Widget<T>(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
        => UiParts.AnchoredRect(name, parent, anchor, new Vector2(0.5f, 0.5f), position, size).gameObject.AddComponent<T>();
}
