namespace Skyvar.Game.Foundation;

/// <summary>
/// The hit blink of an actor: its sprites turn to the flash colour for a moment, then back.
/// (A short first version; the full effect with skeletons and the flash amount comes with the hit feedback.)
/// </summary>
[DisallowMultipleComponent]
public sealed class EntityHitFlash : Behaviour
{
    [Designer("闪烁颜色")] public Color flashColor = new(1f, 0.35f, 0.35f, 1f);
    [Designer("闪烁时长（真实秒）")] public float flashDuration = 0.08f;

    readonly List<SpriteRenderer> renderers = new();
    readonly List<Color> originals = new();
    float flashUntil = -1f;

    public bool IsFlashing => flashUntil >= 0f;

    public void PlayFlash()
    {
        if (flashUntil < 0f)
        {
            GetComponentsInChildren(true, renderers);
            originals.Clear();
            foreach (var r in renderers) originals.Add(r.color);
        }
        foreach (var r in renderers) if (r.IsAlive()) r.color = flashColor;
        flashUntil = Time.unscaledTime + Mathf.Max(0.01f, flashDuration);
    }

    protected override void Update()
    {
        if (flashUntil >= 0f && Time.unscaledTime >= flashUntil) Restore();
    }

    protected override void OnDisable()
    {
        if (flashUntil >= 0f) Restore();
    }

    void Restore()
    {
        for (int i = 0; i < renderers.Count && i < originals.Count; i++)
            if (renderers[i].IsAlive()) renderers[i].color = originals[i];
        flashUntil = -1f;
    }
}
