using Skyvar.Content.Scenes;
using Skyvar.Engine.UI;

namespace Skyvar.Game.Tests.Interface;

/// <summary>Small interfaces for the interface tests: an unscaled 1920×1080 overlay canvas, widgets, scripted clicks.</summary>
internal static class InterfaceKit
{
    public static Canvas Canvas(string name = "Canvas") => UiParts.OverlayCanvas(name);

    public static RectTransform Node(string name, Transform parent, Vector2 position = default, Vector2? size = null)
        => UiParts.Rect(name, parent, position, size ?? new Vector2(100f, 100f));

    public static Button Button(string name, Transform parent, Vector2 position = default, Vector2? size = null)
    {
        var image = Node(name, parent, position, size).gameObject.AddComponent<Image>();
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    public static Image Star(string name, Transform parent, Vector2 position, Sprite sprite = null)
    {
        var image = Node(name, parent, position, new Vector2(40f, 40f)).gameObject.AddComponent<Image>();
        image.sprite = sprite;
        return image;
    }

    public static Sprite Sprite(string name)
    {
        var tex = new Texture2D(4, 4) { name = name };
        return Skyvar.Engine.Rendering.Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Every banner the installer under <paramref name="root"/> gives a button shows its band past that button's left
    /// and right edges: the part of the stretched picture that is at least a quarter opaque is wider than the button.
    /// </summary>
    public static void AssertBannersShowPastTheirButtons(Transform root)
    {
        var installer = root.GetComponentInChildren<ButtonBannerInstaller>(true);
        Assert.NotNull(installer);
        var sprite = installer.bannerSprite;
        Assert.NotNull(sprite);
        float share = OpaqueWidthShare(sprite);
        int checkedButtons = 0;
        foreach (var button in root.GetComponentsInChildren<Button>(true))
        {
            var effect = button.GetComponent<ButtonBannerEffect>();
            if (effect == null || !effect.enabled) continue;
            var size = ((RectTransform)button.transform).sizeDelta;
            var banner = Vector2.Scale(size, effect.bannerSizeMultiplier) + effect.bannerPadding;
            Assert.True(banner.x * share > size.x, $"{button.name}: a band {banner.x * share:0} wide behind a button {size.x:0} wide");
            checkedButtons++;
        }
        Assert.True(checkedButtons > 0);
    }

    /// <summary>The share of the picture's width, along its middle row, that is at least a quarter opaque.</summary>
    static float OpaqueWidthShare(Sprite sprite)
    {
        var tex = sprite.texture;
        var r = sprite.rect;
        int x0 = (int)r.x, y = (int)(r.y + r.height / 2), w = (int)r.width;
        int opaque = 0;
        for (int x = 0; x < w; x++) if (tex.GetPixel32(x0 + x, y).a >= 64) opaque++;
        return opaque / (float)w;
    }

    /// <summary>The main menu's panels that are shown, joined by "+" ("MainMenuPanel+SettingsPanel").</summary>
    public static string MenuPanels() => string.Join("+",
        new[] { "MainMenuPanel", "SettingsPanel", "SelectPanel" }.Where(n => SceneQuery.FindByName(n, true)?.activeInHierarchy == true));

    /// <summary>The screen pixel at the centre of an overlay widget.</summary>
    public static Vector2 ScreenPoint(Component widget)
    {
        var corners = new Vector3[4];
        ((RectTransform)widget.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) * 0.5f, (corners[0].y + corners[2].y) * 0.5f);
    }

    public static void Mouse(GameFixture f, Vector2 position, bool down)
    {
        f.Input.SetMouse(position);
        f.Input.SetMouseButton(0, down);
        f.Tick();
    }

    /// <summary>A press and a release over the widget, one frame each.</summary>
    public static void Click(GameFixture f, Component widget)
    {
        var at = ScreenPoint(widget);
        Mouse(f, at, true);
        Mouse(f, at, false);
    }

    /// <summary>The audio service with a cue library holding one long take per cue id.</summary>
    public static AudioManager AudioService(GameFixture f, params string[] cueIds)
    {
        RegisterCues(f, cueIds);
        return AudioManager.Instance;
    }

    /// <summary>A cue library holding one long take per cue id, for the service to load when it starts.</summary>
    public static void RegisterCues(GameFixture f, params string[] cueIds)
    {
        var lib = new AudioCueLibrary();
        foreach (var id in cueIds)
            lib.cueDefinitions.Add(new AudioCueDefinition
            {
                cueId = id,
                clips = new[] { AudioClip.Create(id, new short[44100], 1, 44100) },
                volumeScale = 1f,
            });
        f.Engine.Resources.RegisterInstance(AudioManager.DefaultCueLibraryResourcePath, lib);
    }
}
