using Skyvar.Engine.UI;

namespace Skyvar.Game.Interface;

/// <summary>
/// Gives every button beneath its object a highlight banner with the same settings; a button marked with
/// <see cref="ButtonBannerIgnore"/> gets none, and a banner it had is switched off. Installing again reconfigures.
/// </summary>
public sealed class ButtonBannerInstaller : Behaviour
{
    [Designer("按钮背后显示的横幅图片")] public Sprite bannerSprite;
    [Designer("在按钮尺寸上增加的宽和高")] public Vector2 bannerPadding = new(40f, 18f);
    [Designer("按钮尺寸的倍数（1 = 按钮大小）")] public Vector2 bannerSizeMultiplier = new(1f, 1f);
    [Designer("相对按钮锚点位置的偏移")] public Vector2 bannerOffset = Vector2.zero;
    [Designer("横幅颜色；白色显示图片原色")] public Color bannerColor = Color.white;
    [Designer("隐藏面板里的按钮也安装横幅")] public bool includeInactiveButtons = true;

    readonly List<Button> buttonScratch = new();

    protected override void Awake() => InstallBanners();

    /// <summary>Sets the picture only; call <see cref="InstallBanners"/> to hand it to the buttons.</summary>
    public void SetBannerSprite(Sprite newBannerSprite) => bannerSprite = newBannerSprite;

    public void InstallBanners()
    {
        GetComponentsInChildren(includeInactiveButtons, buttonScratch);
        for (int i = 0; i < buttonScratch.Count; i++)
        {
            var button = buttonScratch[i];
            if (!button.IsAlive()) continue;
            var effect = button.GetComponent<ButtonBannerEffect>();
            if (button.GetComponent<ButtonBannerIgnore>() != null)
            {
                if (effect != null) effect.enabled = false;
                continue;
            }
            effect ??= button.gameObject.AddComponent<ButtonBannerEffect>();
            effect?.Configure(bannerSprite, bannerPadding, bannerSizeMultiplier, bannerOffset, bannerColor);
        }
        buttonScratch.Clear();
    }
}
