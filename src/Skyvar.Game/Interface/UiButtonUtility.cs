using Skyvar.Engine.UI;

namespace Skyvar.Game.Interface;

/// <summary>Button wiring shared by both screens' controllers.</summary>
public static class UiButtonUtility
{
    /// <summary>Removed before it is added, so a button never calls a handler twice; an unset button is skipped.</summary>
    public static void AddButtonListener(Button button, Action action)
    {
        if (!button.IsAlive() || action == null) return;
        button.onClick.RemoveListener(action);
        button.onClick.AddListener(action);
    }

    public static void RemoveButtonListener(Button button, Action action)
    {
        if (button.IsAlive() && action != null) button.onClick.RemoveListener(action);
    }

    /// <summary>The screen root's banner installer (added when missing) hands this picture to every button beneath.</summary>
    public static void InstallButtonBanners(GameObject screenRoot, Sprite bannerSprite)
    {
        var installer = screenRoot.IsAlive() ? screenRoot.GetOrAddComponent<ButtonBannerInstaller>() : null;
        if (installer == null) return;
        installer.bannerSprite = bannerSprite;
        installer.InstallBanners();
    }
}
