using Skyvar.Content.Art;
using Skyvar.Engine.UI;
using static Skyvar.Content.Scenes.UiParts;

namespace Skyvar.Content.Scenes;

/// <summary>
/// "GameplayCanvas": the HUD, the boss titles, the pause panel with its confirmation step and the two result
/// screens, laid out on 1920×1080 canvas units. The names the in-run interface looks for are exact and none is
/// contained in another name of the canvas, so no lookup needs its contains pass; the hero adds his own controls to "HUD".
/// </summary>
public static class GameplayCanvas
{
    public const string CanvasName = "GameplayCanvas";
    public const string HudName = "HUD";
    const string ConfirmPanelName = "确认面板";

    public static readonly int[] StarScoreRequirements = { 2000, 4000, 6000 };

    static readonly Vector2 TopLeft = new(0f, 1f), TopCentre = new(0.5f, 1f), TopRight = new(1f, 1f), BottomRight = new(1f, 0f);
    static readonly Vector2 MidLeft = new(0f, 0.5f), MidRight = new(1f, 0.5f), Centre = new(0.5f, 0.5f);
    static readonly Vector2 PanelButtonSize = new(440f, 100f);
    static readonly Vector2 PairButtonSize = new(340f, 100f);
    static readonly Vector2 BannerPadding = new(300f, 60f);
    static readonly Vector2 StarSize = new(132f, 132f);
    const float StarSpacing = 168f;

    static readonly Color HealthColour = new(0.90f, 0.18f, 0.20f, 1f);
    static readonly Color ExperienceColour = new(0.25f, 0.86f, 0.96f, 1f);
    static readonly Color ProgressColour = new(1f, 0.78f, 0.22f, 1f);
    static readonly Color BossColour = new(0.62f, 0.30f, 0.92f, 1f);
    static readonly Color PlateColour = new(0.06f, 0.09f, 0.16f, 0.72f);
    static readonly Color TitleGold = new(0.98f, 0.62f, 0.06f, 1f);
    static readonly Color DefeatColour = new(1f, 0.45f, 0.42f, 1f);
    static readonly Color SoftText = new(0.80f, 0.85f, 0.93f, 1f);

    /// <summary>The whole canvas with its controller, the panels hidden. The hero's controls come separately.</summary>
    public static Canvas Build()
    {
        var canvas = OverlayCanvas(CanvasName, sortingOrder: 10);
        var root = canvas.transform;
        var ui = canvas.gameObject.AddComponent<GameplayUiController>();
        ui.normalAvatarSprite = ArtLibrary.Get("UI_Portrait_Normal");
        ui.damagedAvatarSprite = ArtLibrary.Get("UI_Portrait_Hurt");
        ui.buttonBannerSprite = ArtLibrary.Get("UI_Banner_Blue");
        ui.victoryStarScoreRequirements = new List<int>(StarScoreRequirements);
        ui.mainMenuSceneName = SkyvarContent.MainMenuScene;
        ui.Validate();
        // The band's ends fade out over a third of its length: wide padding lets them show past the button.
        var banners = canvas.gameObject.AddComponent<ButtonBannerInstaller>();
        banners.bannerPadding = BannerPadding;

        var hud = Hud(root);
        Titles(root);
        var pause = PausePanel(root);
        pause.gameObject.SetActive(false);
        var victory = VictoryPanel(root);
        victory.gameObject.SetActive(false);
        var defeat = DefeatPanel(root);
        defeat.gameObject.SetActive(false);
        // The result screens offer a choice and no way back.
        BackKey(canvas.gameObject, (SceneQuery.FindDescendant(pause, ConfirmPanelName), "取消"), (pause, "返回"),
            (victory, null), (defeat, null), (hud, "暂停"));
        return canvas;
    }

    // ----- HUD -----

    static RectTransform Hud(Transform root)
    {
        var hud = Stretch(HudName, root);

        // Top left: the portrait, then health over experience.
        var portrait = AddImage(AnchoredRect("头像", hud, TopLeft, Centre, new Vector2(104f, -100f), new Vector2(150f, 150f)), "UI_Portrait_Normal", raycastTarget: false);
        portrait.preserveAspect = true;
        Bar("血条", hud, TopLeft, new Vector2(194f, -76f), new Vector2(420f, 30f), 5f, HealthColour);
        Bar("经验", hud, TopLeft, new Vector2(194f, -112f), new Vector2(420f, 14f), 3f, ExperienceColour);

        // Top centre: the level's progress, and below it, clear of the health bars, the final boss's bar with
        // his name over the fill.
        LevelProgressBar(hud);
        var boss = Bar("Krovakboss血条", hud, TopCentre, new Vector2(-410f, -165f), new Vector2(820f, 34f), 5f, BossColour);
        Label("BossName", boss, "Krovak", 26, Vector2.zero, new Vector2(820f, 34f), CaptionColour);

        // Top right: the score on a plate, left of the pause button in the corner.
        var plate = AddImage(AnchoredRect("ScorePlate", hud, TopRight, MidRight, new Vector2(-136f, -72f), new Vector2(330f, 112f)), "UI_Bar_Frame", raycastTarget: false);
        plate.color = PlateColour;
        var caption = Label("ScoreCaption", hud, "积分", 30, Vector2.zero, new Vector2(290f, 36f), SoftText, TextAnchor.MiddleRight);
        Place(caption.rectTransform, TopRight, MidRight, new Vector2(-156f, -42f));
        var score = Label("积分", hud, "0", 58, Vector2.zero, new Vector2(290f, 64f), CaptionColour, TextAnchor.MiddleRight);
        Place(score.rectTransform, TopRight, MidRight, new Vector2(-156f, -90f));
        PauseButton(hud);

        // Bottom right: the milk button; the hero puts his melee button to its left.
        var milk = AddImage(AnchoredRect("奶瓶", hud, BottomRight, Centre, new Vector2(-110f, 120f), new Vector2(150f, 150f)), "UI_Icon_Milk");
        var milkButton = milk.gameObject.AddComponent<Button>();
        milkButton.targetGraphic = milk;
        NoBanner(milkButton);
        return hud;
    }

    /// <summary>A framed bar anchored by its left end, with its "充满" fill inset by the frame's width.</summary>
    static RectTransform Bar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float inset, Color fillColour)
    {
        var frame = AnchoredRect(name, parent, anchor, MidLeft, position, size);
        AddImage(frame, "UI_Bar_Frame", raycastTarget: false);
        var fill = Stretch("充满", frame);
        fill.offsetMin = new Vector2(inset, inset);
        fill.offsetMax = new Vector2(-inset, -inset);
        var image = AddImage(fill, "UI_Bar_Fill", raycastTarget: false);
        image.color = fillColour;
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillOrigin = (int)Image.OriginHorizontal.Left;
        return frame;
    }

    /// <summary>"关卡进度条": a read-only slider that never takes the pointer, so firing goes through it.</summary>
    static void LevelProgressBar(Transform hud)
    {
        var root = AnchoredRect("关卡进度条", hud, TopCentre, Centre, new Vector2(0f, -48f), new Vector2(640f, 18f));
        AddImage(Stretch("Track", root), "UI_Bar_Frame", raycastTarget: false);
        var area = Stretch("FillArea", root);
        area.offsetMin = new Vector2(4f, 4f);
        area.offsetMax = new Vector2(-4f, -4f);
        var fill = AddImage(Stretch("Fill", area), "UI_Bar_Fill", raycastTarget: false);
        fill.color = ProgressColour;
        var slider = root.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        slider.transition = Selectable.Transition.None;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.direction = Slider.Direction.LeftToRight;
        slider.fillRect = fill.rectTransform;
        slider.value = 0f;
    }

    /// <summary>"暂停" in the top-right corner: a clear hit area with its two faces, pause shown, start hidden.</summary>
    static void PauseButton(Transform hud)
    {
        var area = AddImage(AnchoredRect("暂停", hud, TopRight, Centre, new Vector2(-72f, -72f), new Vector2(96f, 96f)), null);
        area.color = new Color(1f, 1f, 1f, 0f);
        var button = area.gameObject.AddComponent<Button>();
        button.targetGraphic = area;
        NoBanner(button);
        AddImage(Stretch("暂停", area.transform), "UI_Icon_Pause", raycastTarget: false);
        AddImage(Stretch("开始", area.transform), "UI_Icon_Play", raycastTarget: false).gameObject.SetActive(false);
    }

    /// <summary>HUD controls are pressed in the middle of a fight: a band lingering behind them would only hide the scene.</summary>
    internal static void NoBanner(Button button) => button.gameObject.AddComponent<ButtonBannerIgnore>();

    // ----- titles -----

    /// <summary>"Titles" covers the screen: its height is how far a title travels up as it leaves.</summary>
    static void Titles(Transform root)
    {
        var titles = Stretch("Titles", root);
        Label("Orvane大厦", titles, "Orvane大厦", 110, new Vector2(0f, 190f), new Vector2(1400f, 160f), TitleGold).gameObject.SetActive(false);
        Label("世界之巅", titles, "世界之巅", 110, new Vector2(0f, 190f), new Vector2(1400f, 160f), TitleGold).gameObject.SetActive(false);
    }

    // ----- pause -----

    static RectTransform PausePanel(Transform root)
    {
        var panel = ShadedWindow("PausePanel", root, new Vector2(900f, 820f), out var window);
        panel.gameObject.AddComponent<AudioVolumePanel>();
        Label("TitleText", window, "暂停", 72, new Vector2(0f, 320f), new Vector2(700f, 100f), GoldText);
        VolumeRow("MusicRow", window, 200f, "MusicLabel", "音乐", "音量");
        VolumeRow("SfxRow", window, 90f, "SfxLabel", "音效", "音效");
        var content = Rect("内容", window, new Vector2(0f, -165f), new Vector2(PanelButtonSize.x, 340f));
        var group = Rect("按钮组", content, Vector2.zero, content.sizeDelta);
        CaptionButton("返回", group, new Vector2(0f, 120f), PanelButtonSize, "UI_Button", "继续游戏", 46);
        CaptionButton("重开", group, Vector2.zero, PanelButtonSize, "UI_Button", "重新开始", 46);
        CaptionButton("返回主界面", group, new Vector2(0f, -120f), PanelButtonSize, "UI_Button", "返回主界面", 46);
        ConfirmPanel(panel).gameObject.SetActive(false);
        return panel;
    }

    /// <summary>"确认面板": the last child of the pause panel, so hiding the pause panel hides it too.</summary>
    static RectTransform ConfirmPanel(Transform pausePanel)
    {
        var panel = ShadedWindow(ConfirmPanelName, pausePanel, new Vector2(940f, 480f), out var window);
        var question = Label("QuestionText", window, "确定要放弃本局吗？当前进度不会保存。", 44, new Vector2(0f, 70f), new Vector2(800f, 160f), CaptionColour);
        question.horizontalOverflow = HorizontalWrapMode.Wrap;
        var group = Rect("按钮组", window, new Vector2(0f, -120f), new Vector2(760f, PairButtonSize.y));
        CaptionButton("确认", group, new Vector2(-190f, 0f), PairButtonSize, "UI_Button", "确认", 46);
        CaptionButton("取消", group, new Vector2(190f, 0f), PairButtonSize, "UI_Button", "取消", 46);
        return panel;
    }

    // ----- results -----

    /// <summary>The empty slots sit outside "星星条", the stars themselves over them inside it.</summary>
    static RectTransform VictoryPanel(Transform root)
    {
        var panel = ShadedWindow("VictoryPanel", root, new Vector2(1000f, 760f), out var window);
        Label("TitleText", window, "胜利", 96, new Vector2(0f, 285f), new Vector2(800f, 120f), GoldText);
        Label("ScoreCaption", window, "本局得分", 38, new Vector2(0f, 180f), new Vector2(600f, 50f), SoftText);
        Label("分数", window, "0", 88, new Vector2(0f, 100f), new Vector2(800f, 110f), CaptionColour);
        StarRow("星槽", window, "UI_Star_Empty", "槽");
        StarRow("星星条", window, "UI_Star_Filled", "星");
        var group = Rect("按钮组", window, new Vector2(0f, -270f), PanelButtonSize);
        CaptionButton("返回主界面", group, Vector2.zero, PanelButtonSize, "UI_Button", "返回主界面", 46);
        return panel;
    }

    static void StarRow(string name, Transform window, string sprite, string itemPrefix)
    {
        var row = Rect(name, window, new Vector2(0f, -70f), new Vector2(2f * StarSpacing + StarSize.x, StarSize.y));
        for (int i = 0; i < 3; i++)
            Picture(itemPrefix + (i + 1), row, new Vector2((i - 1) * StarSpacing, 0f), StarSize, sprite, raycastTarget: false).preserveAspect = true;
    }

    static RectTransform DefeatPanel(Transform root)
    {
        var panel = ShadedWindow("DefeatPanel", root, new Vector2(940f, 460f), out var window);
        Label("TitleText", window, "失败", 96, new Vector2(0f, 85f), new Vector2(800f, 120f), DefeatColour);
        var group = Rect("按钮组", window, new Vector2(0f, -95f), new Vector2(760f, PairButtonSize.y));
        CaptionButton("重新挑战", group, new Vector2(-190f, 0f), PairButtonSize, "UI_Button", "重新挑战", 46);
        CaptionButton("返回主界面", group, new Vector2(190f, 0f), PairButtonSize, "UI_Button", "返回主界面", 46);
        return panel;
    }

    static void Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
    }
}
