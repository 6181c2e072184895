/*
 * Shows a highlight image behind a button by keeping it as an earlier sibling under the same
 * parent, so it is drawn first. Awake, OnEnable and Configure see that a banner exists and then,
 * like LateUpdate and the pointer and selection handlers, end in RefreshBanner. The handlers set
 * or clear one of three flags, and RefreshBanner places the banner and shows it while at least one
 * flag is set. EnsureBanner does nothing until CacheReferences has found the button's rectangle
 * and that rectangle has a parent.
 */
using Skyvar.Engine.UI;

namespace Skyvar.Game.Interface;

/// <summary>
/// A highlight banner drawn behind a button while the pointer is over it, while it is pressed or while it is
/// selected. The banner is either the button's own child whose name contains "竖条", moved behind it and kept as
/// designed, or a new image next to the button that follows the button's layout every frame.
/// </summary>
[RequireComponent(typeof(Button))]
public sealed class ButtonBannerEffect : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public const string MadeBannerSuffix = "_蓝色横幅";
    public const string ChildBannerKeyword = "竖条";

    /// <summary>
    /// These settings shape a made banner; an adopted child keeps its own picture, colour and size,
    /// so changing them does not alter it.
    /// </summary>
    [Designer("按钮背后显示的横幅图片")] public Sprite bannerSprite;
    [Designer("在按钮尺寸上增加的宽和高")] public Vector2 bannerPadding = new(40f, 18f);
    [Designer("按钮尺寸的倍数（1 = 按钮大小）")] public Vector2 bannerSizeMultiplier = new(1f, 1f);
    [Designer("相对按钮锚点位置的偏移")] public Vector2 bannerOffset = Vector2.zero;
    [Designer("横幅颜色；白色显示图片原色")] public Color bannerColor = Color.white;

    RectTransform buttonRect;
    RectTransform bannerRect;
    Image bannerImage;
    bool useExistingChildBanner;
    /// <summary>
    /// Kept apart because they end independently: press, then drag off the button, and
    /// pointerInside is false while pointerDown still holds the banner up until release.
    /// </summary>
    bool pointerInside, pointerDown, selected;

    /// <summary>The banner's rectangle; null until one is made or adopted.</summary>
    public RectTransform BannerRect => bannerRect.IsAlive() ? bannerRect : null;
    public bool UsesExistingChildBanner => useExistingChildBanner;
    /// <summary>
    /// Looks at the object's active flag alone, so a made banner without a sprite can count as
    /// shown while its image is disabled.
    /// </summary>
    public bool IsBannerShown => bannerRect.IsAlive() && bannerRect.gameObject.activeSelf;

    /// <summary>
    /// The settings are stored even when no banner can be made yet; Prepare then builds it later
    /// from these values.
    /// </summary>
    public void Configure(Sprite newBannerSprite, Vector2 newBannerPadding, Vector2 newBannerSizeMultiplier,
        Vector2 newBannerOffset, Color newBannerColor)
    {
        bannerSprite = newBannerSprite;
        bannerPadding = newBannerPadding;
        bannerSizeMultiplier = new Vector2(NonNegative(newBannerSizeMultiplier.x), NonNegative(newBannerSizeMultiplier.y));
        bannerOffset = newBannerOffset;
        bannerColor = newBannerColor;
        EnsureBanner();
        RefreshBanner();
    }

    /// <summary>
    /// Negative numbers and NaN both give 0, since neither compares as greater than 0.
    /// </summary>
    static float NonNegative(float v) => v > 0f ? v : 0f;

    protected override void Awake() => Prepare();

    protected override void OnEnable() => Prepare();

    void Prepare()
    {
        CacheReferences();
        EnsureBanner();
        RefreshBanner();
    }

    protected override void LateUpdate() => RefreshBanner();

    protected override void OnDisable()
    {
        // The matching exit, release or deselect may not arrive while disabled, and a flag left
        // set would light the banner again as soon as OnEnable refreshes.
        pointerInside = pointerDown = selected = false;
        SetBannerVisible(false);
    }

    // A banner made here goes with its button; an adopted child banner belongs to the scene's design.
    protected override void OnDestroy()
    {
        if (!useExistingChildBanner && bannerRect.IsAlive()) Object.Destroy(bannerRect.gameObject);
    }

    void CacheReferences()
    {
        if (!buttonRect.IsAlive()) buttonRect = transform as RectTransform;
    }

    void EnsureBanner()
    {
        // A live banner ends the call here, which lets Prepare and Configure repeat it without
        // making a second one.
        if (!buttonRect.IsAlive() || buttonRect.parent == null || bannerRect.IsAlive()) return;
        if (TryUseExistingChildBanner()) return;

        var go = new GameObject(gameObject.name + MadeBannerSuffix);
        var rt = go.AddComponent<RectTransform>();
        go.AddComponent<CanvasRenderer>();
        var image = go.AddComponent<Image>();
        var layout = go.AddComponent<LayoutElement>();
        rt.SetParent(buttonRect.parent, false);
        // Taking the button's index pushes the button up by one: with the button at 2, the banner
        // lands on 2 and the button moves to 3.
        rt.SetSiblingIndex(buttonRect.GetSiblingIndex());
        // Otherwise a layout group on the parent would give the banner a slot of its own and shift
        // the buttons.
        layout.ignoreLayout = true;
        // Padding can make the banner reach past the button, where it would catch the pointer as a
        // raycast target.
        image.raycastTarget = false;
        image.sprite = bannerSprite;
        image.color = bannerColor;
        image.type = Image.Type.Simple;
        bannerRect = rt;
        bannerImage = image;
        useExistingChildBanner = false;
        go.SetActive(false);
    }

    bool TryUseExistingChildBanner()
    {
        for (int i = 0; i < buttonRect.childCount; i++)
        {
            var child = buttonRect.GetChild(i);
            if (!child.IsAlive() || child is not RectTransform rt) continue;
            if (!child.gameObject.name.Contains(ChildBannerKeyword, StringComparison.Ordinal)) continue;
            bannerRect = rt;
            bannerImage = rt.GetComponent<Image>();
            useExistingChildBanner = true;
            MoveExistingChildBannerBehindButton();
            SetBannerVisible(false);
            return true;
        }
        return false;
    }

    void MoveExistingChildBannerBehindButton()
    {
        if (!buttonRect.IsAlive() || !bannerRect.IsAlive()) return;
        var parent = buttonRect.parent;
        if (parent == null) return;
        if (bannerImage.IsAlive()) bannerImage.raycastTarget = false;
        var layout = bannerRect.gameObject.GetOrAddComponent<LayoutElement>();
        if (layout != null) layout.ignoreLayout = true;
        // The world pose is kept, so leaving the button's hierarchy does not move the banner on
        // the screen.
        if (!ReferenceEquals(bannerRect.parent, parent)) bannerRect.SetParent(parent, true);
        int buttonIndex = buttonRect.GetSiblingIndex();
        // Moves the banner only when it sits after the button: banner 4 and button 1 become 1 and
        // 2, and the next refresh finds 1 below 2 and changes nothing.
        if (bannerRect.GetSiblingIndex() >= buttonIndex) bannerRect.SetSiblingIndex(buttonIndex);
    }

    void RefreshBanner()
    {
        if (!buttonRect.IsAlive() || !bannerRect.IsAlive()) return;
        if (useExistingChildBanner) MoveExistingChildBannerBehindButton();
        else
        {
            if (bannerImage.IsAlive())
            {
                bannerImage.sprite = bannerSprite;
                bannerImage.color = bannerColor;
                bannerImage.enabled = bannerSprite.IsAlive();
            }
            bannerRect.anchorMin = buttonRect.anchorMin;
            bannerRect.anchorMax = buttonRect.anchorMax;
            bannerRect.pivot = buttonRect.pivot;
            bannerRect.anchoredPosition = buttonRect.anchoredPosition + bannerOffset;
            // Padding is added after scaling and is not multiplied: a 160 × 40 button with factors
            // of 1 and padding of 40 × 18 gives 200 × 58.
            bannerRect.sizeDelta = Vector2.Scale(buttonRect.sizeDelta, bannerSizeMultiplier) + bannerPadding;
            if (bannerRect.localRotation != buttonRect.localRotation) bannerRect.localRotation = buttonRect.localRotation;
            if (bannerRect.localScale != buttonRect.localScale) bannerRect.localScale = buttonRect.localScale;
        }
        SetBannerVisible(pointerInside || pointerDown || selected);
    }

    void SetBannerVisible(bool visible)
    {
        if (!bannerRect.IsAlive()) return;
        var go = bannerRect.gameObject;
        // Runs every frame through LateUpdate, so the object is switched only on a real change.
        if (go.activeSelf != visible) go.SetActive(visible);
    }

    public void OnPointerEnter(PointerEventData eventData) { pointerInside = true; RefreshBanner(); }
    public void OnPointerExit(PointerEventData eventData) { pointerInside = false; RefreshBanner(); }
    public void OnPointerDown(PointerEventData eventData) { pointerDown = true; RefreshBanner(); }
    public void OnPointerUp(PointerEventData eventData) { pointerDown = false; RefreshBanner(); }
    public void OnSelect(BaseEventData eventData) { selected = true; RefreshBanner(); }
    public void OnDeselect(BaseEventData eventData) { selected = false; RefreshBanner(); }
}

/// <summary>Marks a button that must have no highlight banner.</summary>
public sealed class ButtonBannerIgnore : Component
{
}
