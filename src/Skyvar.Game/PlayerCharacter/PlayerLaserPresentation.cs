using System.Globalization;

namespace Skyvar.Game.PlayerCharacter;

// How the beam is drawn. For now a plain beam: one line renderer per segment, each with its own copy of the
// beam material carrying the segment's thickness, and a small heat bar above the hero made of two sprites.
// The start and end effects and the round heat gauge come with the full laser presentation.
public sealed partial class PlayerLaser
{
    [Designer("光束模板 LineRenderer；为空时取自身或子物体上第一个激活的；没有则激光无法发射")] public LineRenderer laserLine;
    [Designer("基础粗细；0 及以下时取模板材质的粗细属性，没有则为 10")] public float baseLaserThickness;
    [Designer("控制光束粗细的材质浮点属性名")] public string laserThicknessPropertyName = "_LaserThickness";
    [Designer("热量条相对主角的世界偏移")] public Vector3 laserHeatBarOffset = new(0f, 1.2f, 0f);
    [Designer("热量条的世界尺寸（每轴至少 0.01）")] public Vector2 laserHeatBarSize = new(0.45f, 0.45f);
    [Designer("热量条背景颜色")] public Color laserHeatBarBackgroundColor = new(0f, 0f, 0f, 0.55f);
    [Designer("未过热时的填充颜色")] public Color laserHeatBarFillColor = new(1f, 0.78f, 0.08f, 0.95f);
    [Designer("过热时的填充颜色")] public Color laserHeatBarOverheatedColor = new(1f, 0.08f, 0.02f, 1f);
    [Designer("热量条的排序序号")] public int laserHeatBarSortingOrder = 20;

    const float HeatBarHeightShare = 0.25f;

    Material laserMaterialTemplate;
    readonly List<LineRenderer> laserLineSegments = new(4);
    readonly List<Material> runtimeLaserMaterials = new(4);
    Transform laserHeatBarRoot;
    SpriteRenderer laserHeatBarBackground;
    SpriteRenderer laserHeatBarFill;
    static readonly EngineLocal<Sprite> heatBarSprite = new(() =>
        Sprite.Create(Texture2D.whiteTexture, new Rect(0f, 0f, 1f, 1f), new Vector2(0f, 0.5f), 1f));

    bool HasLaserLineTemplate => laserLine.IsAlive();
    public IReadOnlyList<LineRenderer> LaserLineSegments => laserLineSegments;
    public SpriteRenderer LaserHeatBarFill => laserHeatBarFill;

    void CacheLaserPresentationReferences()
    {
        if (laserLine.IsAlive()) return;
        laserLine = GetComponentInChildren<LineRenderer>(false);
    }

    void InitializeLaserSegments()
    {
        if (!laserLine.IsAlive()) return;
        laserMaterialTemplate = laserLine.sharedMaterial;
        runtimeBaseLaserThickness = ResolveBaseLaserThickness();
        EnsureLaserSegmentCount(GetMaxAttenuationHitsBeforeStop());
    }

    float ResolveBaseLaserThickness()
    {
        float t = FallbackBaseLaserThickness;
        if (baseLaserThickness > 0f) t = baseLaserThickness;
        else if (laserMaterialTemplate != null && !string.IsNullOrEmpty(laserThicknessPropertyName)
                 && laserMaterialTemplate.HasProperty(laserThicknessPropertyName))
            t = laserMaterialTemplate.GetFloat(laserThicknessPropertyName);
        return Mathf.Max(MinimumLaserThickness, t);
    }

    void EnsureLaserSegmentCount(int target)
    {
        if (!laserLine.IsAlive()) return;
        if (laserLineSegments.Count == 0)
        {
            laserLineSegments.Add(laserLine);
            AssignRuntimeLaserMaterial(laserLine);
        }
        while (laserLineSegments.Count < Mathf.Max(1, target))
        {
            var r = CreateLaserSegmentRenderer(laserLineSegments.Count);
            laserLineSegments.Add(r);
            AssignRuntimeLaserMaterial(r);
        }
    }

    LineRenderer CreateLaserSegmentRenderer(int index)
    {
        var go = new GameObject(string.Format(CultureInfo.InvariantCulture, "{0}_Segment_{1}", laserLine.gameObject.name, index));
        go.transform.SetParent(laserLine.transform.parent, false);
        go.layer = laserLine.gameObject.layer;
        var r = go.AddComponent<LineRenderer>();
        r.useWorldSpace = laserLine.useWorldSpace;
        r.widthMultiplier = laserLine.widthMultiplier;
        r.colorGradient = laserLine.colorGradient;
        r.sortingLayerName = laserLine.sortingLayerName;
        r.sortingOrder = laserLine.sortingOrder;
        r.positionCount = 2;
        r.loop = false;
        r.enabled = false;
        return r;
    }

    void AssignRuntimeLaserMaterial(LineRenderer r)
    {
        if (!r.IsAlive() || laserMaterialTemplate == null) return;
        var m = new Material(laserMaterialTemplate);
        r.sharedMaterial = m;
        runtimeLaserMaterials.Add(m);
    }

    void RenderLaserSegments()
    {
        EnsureLaserSegmentCount(GetMaxAttenuationHitsBeforeStop());
        for (int i = 0; i < laserLineSegments.Count; i++)
        {
            var r = laserLineSegments[i];
            if (!r.IsAlive()) continue;
            if (i >= laserSegmentsThisFrame.Count)
            {
                r.enabled = false;
                continue;
            }
            var s = laserSegmentsThisFrame[i];
            r.enabled = true;
            r.positionCount = 2;
            r.SetPosition(0, new Vector3(s.StartPoint.x, s.StartPoint.y, 0f));
            r.SetPosition(1, new Vector3(s.EndPoint.x, s.EndPoint.y, 0f));
            SetLaserSegmentThickness(i, s.Thickness);
        }
    }

    void SetLaserSegmentThickness(int index, float thickness)
    {
        if (index < 0 || index >= runtimeLaserMaterials.Count) return;
        var m = runtimeLaserMaterials[index];
        if (m == null || string.IsNullOrEmpty(laserThicknessPropertyName) || !m.HasProperty(laserThicknessPropertyName)) return;
        m.SetFloat(laserThicknessPropertyName, Mathf.Max(MinimumLaserThickness, thickness));
    }

    void SetLaserVisible(bool visible)
    {
        if (visible) return; // shown segment by segment when drawn
        if (laserLineSegments.Count == 0)
        {
            if (laserLine.IsAlive()) laserLine.enabled = false;
            return;
        }
        foreach (var r in laserLineSegments)
            if (r.IsAlive()) r.enabled = false;
    }

    void CacheLaserVfx() { }
    void HideUnusedHitMarker() { }
    void UpdateLaserStartVfx(Vector2 origin, Vector2 direction) { }
    void UpdateLaserEndVfxForSegments(Vector2 direction) { }

    void CreateLaserHeatBar()
    {
        var root = new GameObject("LaserHeatBar");
        root.transform.SetParent(transform, false);
        laserHeatBarRoot = root.transform;
        laserHeatBarBackground = CreateHeatBarPart("Background", laserHeatBarSortingOrder);
        laserHeatBarFill = CreateHeatBarPart("Fill", laserHeatBarSortingOrder + 1);
    }

    SpriteRenderer CreateHeatBarPart(string partName, int order)
    {
        var go = new GameObject(partName);
        go.transform.SetParent(laserHeatBarRoot, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = heatBarSprite.Value;
        r.sortingLayerName = "Projectiles";
        r.sortingOrder = order;
        return r;
    }

    /// <summary>Upright above the hero whatever his rotation; the fill grows from the left with the heat.</summary>
    void UpdateLaserHeatBar()
    {
        if (!laserHeatBarRoot.IsAlive() || !laserHeatBarFill.IsAlive() || !laserHeatBarBackground.IsAlive()) return;
        laserHeatBarRoot.position = transform.position + laserHeatBarOffset;
        laserHeatBarRoot.rotation = Quaternion.identity;
        var parentScale = transform.lossyScale;
        laserHeatBarRoot.localScale = new Vector3(SafeInverse(parentScale.x), SafeInverse(parentScale.y), 1f);
        float w = Mathf.Max(0.01f, laserHeatBarSize.x);
        float h = Mathf.Max(0.01f, laserHeatBarSize.y) * HeatBarHeightShare;
        float heat = Mathf.Clamp01(laserHeat);
        var bg = laserHeatBarBackground.transform;
        bg.localPosition = new Vector3(-w * 0.5f, 0f, 0f);
        bg.localScale = new Vector3(w, h, 1f);
        laserHeatBarBackground.color = laserHeatBarBackgroundColor;
        var fill = laserHeatBarFill.transform;
        fill.localPosition = new Vector3(-w * 0.5f, 0f, 0f);
        fill.localScale = new Vector3(w * heat, h, 1f);
        laserHeatBarFill.color = laserOverheated ? laserHeatBarOverheatedColor : laserHeatBarFillColor;
        laserHeatBarFill.enabled = heat > 0f;
    }

    static float SafeInverse(float s) => MathF.Abs(s) > 1e-5f ? 1f / s : 1f;

    void DestroyRuntimeLaserMaterials()
    {
        foreach (var m in runtimeLaserMaterials)
            if (m.IsAlive()) Object.Destroy(m);
        runtimeLaserMaterials.Clear();
    }

    void DestroyRuntimeLaserEndVfxInstances() { }
}
