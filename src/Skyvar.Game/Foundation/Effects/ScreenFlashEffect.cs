using System.Collections;
using Skyvar.Engine.UI;

namespace Skyvar.Game.Foundation;

/// <summary>
/// A full-screen colour laid over everything and faded out on real time, so it also plays while the game is
/// paused. The overlay is built on the first flash and kept for the rest of the program.
/// </summary>
[DisallowMultipleComponent]
public sealed class ScreenFlashEffect : Behaviour
{
    public const string CanvasObjectName = "ScreenFlashCanvas";
    public const string ImageObjectName = "Flash";

    static readonly EngineLocal<ScreenFlashEffect> instance = new();

    Image flashImage;
    Coroutine flashRoutine;

    /// <summary>The one overlay, or null before the first flash (or after it was destroyed).</summary>
    public static ScreenFlashEffect Instance => instance.Value.IsAlive() ? instance.Value : null;

    public Image FlashImage => flashImage;
    public bool IsFading => flashRoutine != null;

    /// <summary>Shows the colour for holdSeconds of real time, then fades it to transparent over fadeSeconds.</summary>
    public static void Flash(Color color, float holdSeconds, float fadeSeconds, int sortingOrder)
    {
        var fx = EnsureOverlay();
        if (fx == null || !fx.flashImage.IsAlive()) return;
        var canvas = fx.GetComponent<Canvas>();
        if (canvas.IsAlive()) canvas.sortingOrder = sortingOrder;
        if (fx.flashRoutine != null) fx.StopCoroutine(fx.flashRoutine);
        fx.flashRoutine = null;
        // The first segment runs inside this call and always ends on a yield, so the handle is live here.
        fx.flashRoutine = fx.StartCoroutine(fx.Fade(color, holdSeconds, fadeSeconds));
    }

    static ScreenFlashEffect EnsureOverlay()
    {
        var fx = Instance;
        if (fx != null) return fx;
        // No objects are made while the program shuts down.
        if (Application.isQuitting) return null;

        var root = new GameObject(CanvasObjectName);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.overrideSorting = true;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();

        var child = new GameObject(ImageObjectName);
        var rt = child.AddComponent<RectTransform>();
        rt.SetParent(root.transform, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = Vector2.zero;
        rt.offsetMax = Vector2.zero;
        var image = child.AddComponent<Image>();
        image.raycastTarget = false;
        image.color = new Color(0f, 0f, 0f, 0f);

        fx = root.AddComponent<ScreenFlashEffect>();
        fx.flashImage = image;
        instance.Value = fx;
        DontDestroyOnLoad(root);
        return fx;
    }

    IEnumerator Fade(Color color, float holdSeconds, float fadeSeconds)
    {
        float fadeTime = fadeSeconds > 0.01f ? fadeSeconds : 0.01f;
        SetColor(color);
        if (holdSeconds > 0f) yield return new WaitForSecondsRealtime(holdSeconds);
        float elapsed = 0f;
        while (true)
        {
            if (elapsed >= fadeTime)
            {
                SetColor(new Color(0f, 0f, 0f, 0f));
                flashRoutine = null;
                yield break;
            }
            elapsed += Time.unscaledDeltaTime;
            SetColor(new Color(color.r, color.g, color.b, color.a * (1f - Mathf.Clamp01(elapsed / fadeTime))));
            yield return null;
        }
    }

    void SetColor(Color c)
    {
        if (flashImage.IsAlive()) flashImage.color = c;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance.Value, this)) instance.Value = null;
    }
}
