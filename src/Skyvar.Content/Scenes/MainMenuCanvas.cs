using Skyvar.Content.Art;
using Skyvar.Engine.UI;
using static Skyvar.Content.Scenes.UiParts;

namespace Skyvar.Content.Scenes;

/// <summary>
/// "MainMenuCanvas": the title, the centre column of the main panel, and the settings and level-select windows
/// over a shade. The names the menu controller and the click cues look for are exact (see the naming rules).
/// </summary>
internal static class MainMenuCanvas
{
    static readonly Vector2 MenuButtonSize = new(420f, 110f);
    static readonly Vector2 SmallButtonSize = new(320f, 100f);
    static readonly Vector2 CardSize = new(520f, 300f);
    static readonly Vector2 StarSize = new(68f, 68f);
    static readonly Vector2 BannerPadding = new(300f, 60f);
    static readonly Color TitleColour = new(1f, 0.80f, 0.24f, 1f);
    static readonly Color TitleShadowColour = new(0.07f, 0.11f, 0.2f, 0.85f);
    static readonly Color HintColour = new(0.80f, 0.85f, 0.93f, 1f);

    public static Canvas Build()
    {
        var canvas = OverlayCanvas("MainMenuCanvas");
        var root = canvas.transform;
        var menu = canvas.gameObject.AddComponent<MainMenuUiController>();
        menu.gameplaySceneName = SkyvarContent.GameplayScene;
        menu.levelFilledStarSprite = ArtLibrary.Get("UI_Star_Filled");
        menu.levelEmptyStarSprite = ArtLibrary.Get("UI_Star_Empty");
        menu.buttonBannerSprite = ArtLibrary.Get("UI_Banner_Blue");
        // The band's ends fade out over a third of its length: wide padding lets them show past the button.
        var banners = canvas.gameObject.AddComponent<ButtonBannerInstaller>();
        banners.bannerPadding = BannerPadding;

        ShadowedLabel("TitleText", root, "Skyvar", 160, new Vector2(0f, 370f), new Vector2(1200f, 200f),
            TitleColour, new Vector2(6f, -8f), TitleShadowColour);
        MainPanel(root);
        var settings = SettingsPanel(root);
        settings.gameObject.SetActive(false);
        var select = SelectPanel(root);
        select.gameObject.SetActive(false);
        // The main panel itself has no way back: quitting stays a deliberate click.
        BackKey(canvas.gameObject, (settings, "返回"), (select, "关闭"));
        return canvas;
    }

    /// <summary>The centre column: start, settings, quit.</summary>
    static void MainPanel(Transform root)
    {
        var panel = Rect("MainMenuPanel", root, new Vector2(0f, -90f), new Vector2(MenuButtonSize.x, 3 * MenuButtonSize.y + 2 * 40f));
        CaptionButton("开始游戏", panel, new Vector2(0f, 150f), MenuButtonSize, "UI_Button", "开始游戏", 52);
        CaptionButton("设置", panel, Vector2.zero, MenuButtonSize, "UI_Button", "设置", 52);
        CaptionButton("退出游戏", panel, new Vector2(0f, -150f), MenuButtonSize, "UI_Button", "退出游戏", 52);
    }

    /// <summary>The volume window: music and effect rows, and the way back.</summary>
    static RectTransform SettingsPanel(Transform root)
    {
        var panel = ShadedWindow("SettingsPanel", root, new Vector2(900f, 620f), out var window);
        panel.gameObject.AddComponent<AudioVolumePanel>();
        Label("TitleText", window, "设置", 64, new Vector2(0f, 215f), new Vector2(700f, 90f), GoldText);
        VolumeRow("MusicRow", window, 70f, "MusicLabel", "音乐", "音量");
        VolumeRow("SfxRow", window, -60f, "SfxLabel", "音效", "音效");
        CaptionButton("返回", window, new Vector2(0f, -205f), SmallButtonSize, "UI_Button", "返回", 44);
        return panel;
    }

    /// <summary>The level window: a card per level with its caption and star bar, the lock, and the close button.</summary>
    static RectTransform SelectPanel(Transform root)
    {
        var panel = ShadedWindow("SelectPanel", root, new Vector2(1320f, 760f), out var window);
        Label("TitleText", window, "选择关卡", 64, new Vector2(0f, 300f), new Vector2(900f, 90f), GoldText);
        var first = LevelCard("第一关Orvane总部", window, new Vector2(-300f, 90f), "UI_LevelCard_1", "第一关 Orvane总部");
        StarBar("Orvane星星条", first.transform);
        var second = LevelCard("第二关白宫", window, new Vector2(300f, 90f), "UI_LevelCard_2", "第二关 白宫");
        StarBar("白宫星星条", second.transform);

        // In place of the level-2 card while it is locked: same rectangle, a sibling so hiding the card keeps it.
        var locked = Picture("未解锁", window, new Vector2(300f, 90f), CardSize, "UI_LevelCard_Locked");
        Label(CaptionObjectName, locked.transform, "第二关 白宫：通关第一关后解锁", 34, new Vector2(0f, -CardSize.y * 0.5f - 42f),
            new Vector2(CardSize.x + 80f, 60f), HintColour);

        CaptionButton("关闭", window, new Vector2(0f, -300f), SmallButtonSize, "UI_Button", "关闭", 44);
        return panel;
    }

    /// <summary>A card button with its caption below the picture.</summary>
    static Button LevelCard(string name, Transform window, Vector2 position, string spriteName, string caption)
    {
        var image = Picture(name, window, position, CardSize, spriteName);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        Label(CaptionObjectName, image.transform, caption, 40, new Vector2(0f, -CardSize.y * 0.5f - 42f),
            new Vector2(CardSize.x, 60f), CaptionColour);
        return button;
    }

    /// <summary>Three star images in a row under the card's caption; the bar itself draws nothing.</summary>
    static void StarBar(string name, Transform card)
    {
        var bar = Rect(name, card, new Vector2(0f, -CardSize.y * 0.5f - 110f), new Vector2(3 * StarSize.x + 2 * 16f, StarSize.y));
        for (int i = 0; i < 3; i++)
            Picture("星" + (i + 1), bar, new Vector2((i - 1) * (StarSize.x + 16f), 0f), StarSize, "UI_Star_Empty", raycastTarget: false);
    }
}
