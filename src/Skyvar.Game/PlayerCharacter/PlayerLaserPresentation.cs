/*
 * Draws the hero's laser from the segment list, heat and overheat state held in the other half of
 * PlayerLaser. Set-up goes in order: find the scene references, build the renderer pool, record
 * the effects, create the gauge. While firing, segment i is drawn by renderer i with material i
 * and closed by end effect i, so these lists share one index. Pools grow on demand, and surplus
 * entries are hidden rather than removed. Materials, effect copies and the gauge canvas are
 * created at run time; the first two have their own clean-up methods here.
 */
using System.Globalization;
using Skyvar.Engine.UI;

namespace Skyvar.Game.PlayerCharacter;

/// <summary>An end effect of the beam: the designer's root (entry 0) or one of its copies.</summary>
public sealed class LaserEndVfxInstance
{
    public Transform Root;
    /// <summary>
    /// Gathered with inactive children included, so every nested system is listed and can be played
    /// or stopped on its own.
    /// </summary>
    public ParticleSystem[] Particles = Array.Empty<ParticleSystem>();
    /// <summary>
    /// A field rather than a property because SetLaserEndVfxVisible passes it by ref to
    /// SetLaserVfxVisible, which updates it.
    /// </summary>
    public bool Visible;
}

// How the beam is drawn: one line renderer per segment, each with its own copy of the beam material whose
// thickness property carries the segment's thickness; a start effect at the eye, an end effect at the end of
// every segment, and a small heat gauge floating above the hero in world space.
public sealed partial class PlayerLaser
{
    const string HitMarkerChildName = "HitMarker";
    const string HitMarkerChildPath = "Laser/HitMarker";
    const string StartVfxChildPath = "Laser/StartVFX";
    const string EndVfxChildPath = "Laser/EndVFX";

    [Designer("光束模板 LineRenderer（每段光束都复制它）；为空时取自身或子物体上第一个激活的；没有则激光无法发射")] public LineRenderer laserLine;
    [Designer("旧的命中标记，已不再使用，只会被隐藏；为空时找子物体 \"HitMarker\"，再找 \"Laser/HitMarker\"")] public Transform hitMarker;
    [Designer("基础粗细；0 及以下时取模板材质的粗细属性，没有则为 10")] public float baseLaserThickness;
    [Designer("控制光束粗细的材质浮点属性名")] public string laserThicknessPropertyName = "_LaserThickness";
    [Designer("发射时光束起点的特效根节点；为空时找子物体 \"Laser/StartVFX\"")] public Transform laserStartVfx;
    [Designer("每段光束末端的特效根节点；为空时找子物体 \"Laser/EndVFX\"")] public Transform laserEndVfx;
    [Designer("显示特效时激活其根节点，隐藏时关闭")] public bool controlLaserVfxActiveState = true;
    [Designer("特效根节点随光束方向绕 z 轴旋转")] public bool rotateLaserVfxWithAim = true;
    [Designer("起点特效 z 旋转的附加角度（度）")] public float startVfxRotationOffset;
    [Designer("末端特效 z 旋转的附加角度（度）")] public float endVfxRotationOffset;
    [Designer("热量表相对主角的世界偏移")] public Vector3 laserHeatBarOffset = new(0f, 1.2f, 0f);
    [Designer("热量表的世界尺寸（每轴至少 0.01）")] public Vector2 laserHeatBarSize = new(0.45f, 0.45f);
    [Designer("环形热量表背景图；为空时为背景颜色的矩形")] public Sprite laserHeatBarBackgroundSprite;
    [Designer("环形热量表填充图；为空时使用背景图")] public Sprite laserHeatBarFillSprite;
    [Designer("热量表背景颜色（矩形样式）")] public Color laserHeatBarBackgroundColor = new(0f, 0f, 0f, 0.55f);
    [Designer("未过热时的填充颜色")] public Color laserHeatBarFillColor = new(1f, 0.78f, 0.08f, 0.95f);
    [Designer("过热时的填充颜色")] public Color laserHeatBarOverheatedColor = new(1f, 0.08f, 0.02f, 1f);
    [Designer("热量表画布的排序序号")] public int laserHeatBarSortingOrder = 20;

    /// <summary>
    /// The material found on the template renderer before that renderer receives its own copy; all
    /// runtime copies are made from it.
    /// </summary>
    Material laserMaterialTemplate;
    int laserThicknessPropertyId;
    readonly List<LineRenderer> laserLineSegments = new(4);
    /// <summary>
    /// Runs parallel to laserLineSegments: SetLaserSegmentThickness uses the segment's index here,
    /// so both lists must be filled in step.
    /// </summary>
    readonly List<Material> runtimeLaserMaterials = new(4);
    ParticleSystem[] startVfxParticles = Array.Empty<ParticleSystem>();
    /// <summary>
    /// Last state applied to the start effect; SetLaserVfxVisible compares against it to act only
    /// on changes.
    /// </summary>
    bool startVfxVisible;
    readonly List<LaserEndVfxInstance> laserEndVfxInstances = new(4);
    Canvas laserHeatCanvas;
    RectTransform laserHeatCanvasRect;
    RectTransform laserHeatBarBackgroundRect;
    RectTransform laserHeatBarFillRect;
    Image laserHeatBarBackgroundImage;
    Image laserHeatBarFillImage;

    bool HasLaserLineTemplate => laserLine.IsAlive();

    /// <summary>The renderer pool: entry 0 is the template renderer itself.</summary>
    public IReadOnlyList<LineRenderer> LaserLineSegments => laserLineSegments;
    /// <summary>The end effects: entry 0 is the designer's root, later entries its copies.</summary>
    public IReadOnlyList<LaserEndVfxInstance> LaserEndVfxInstances => laserEndVfxInstances;
    public bool StartVfxVisible => startVfxVisible;
    public Canvas LaserHeatCanvas => laserHeatCanvas;
    public Image LaserHeatBarBackgroundImage => laserHeatBarBackgroundImage;
    public Image LaserHeatBarFillImage => laserHeatBarFillImage;
    public int LaserThicknessPropertyId => laserThicknessPropertyId;

    /// <summary>
    /// Fills only the references the designer left empty. It has to run before
    /// InitializeLaserSegments and CacheLaserVfx, which skip whatever is still missing.
    /// </summary>
    void CacheLaserPresentationReferences()
    {
        // Passing false leaves inactive objects out of the search, so a template on a disabled
        // child must be assigned by hand.
        if (!laserLine.IsAlive()) laserLine = GetComponentInChildren<LineRenderer>(false);
        if (!hitMarker.IsAlive()) hitMarker = transform.Find(HitMarkerChildName) ?? transform.Find(HitMarkerChildPath);
        if (!laserStartVfx.IsAlive()) laserStartVfx = transform.Find(StartVfxChildPath);
        if (!laserEndVfx.IsAlive()) laserEndVfx = transform.Find(EndVfxChildPath);
    }

    // ----- segments -----

    void InitializeLaserSegments()
    {
        if (!laserLine.IsAlive()) return;
        // Read before EnsureLaserSegmentCount, which replaces this renderer's material with a
        // runtime copy. Reading it afterwards would make that copy the template.
        laserMaterialTemplate = laserLine.sharedMaterial;
        // An empty name gives 0; the methods that read or write the material check the name itself
        // for emptiness.
        laserThicknessPropertyId = string.IsNullOrEmpty(laserThicknessPropertyName) ? 0 : Shader.PropertyToID(laserThicknessPropertyName);
        runtimeBaseLaserThickness = ResolveBaseLaserThickness();
        EnsureLaserSegmentCount(GetMaxAttenuationHitsBeforeStop());
    }

    /// <summary>
    /// Picks the first source that applies: a positive designer value, then the template material's
    /// property, then the fallback. With baseLaserThickness at 0 and a material value of 6 the
    /// candidate is 6. The minimum is applied last, so it also limits values that come from the
    /// material.
    /// </summary>
    float ResolveBaseLaserThickness()
    {
        float t = FallbackBaseLaserThickness;
        if (baseLaserThickness > 0f) t = baseLaserThickness;
        else if (laserMaterialTemplate.IsAlive() && !string.IsNullOrEmpty(laserThicknessPropertyName)
                 && laserMaterialTemplate.HasProperty(laserThicknessPropertyName))
            t = laserMaterialTemplate.GetFloat(laserThicknessPropertyName);
        return Mathf.Max(MinimumLaserThickness, t);
    }

    /// <summary>One renderer per possible segment; nothing is ever removed.</summary>
    void EnsureLaserSegmentCount(int target)
    {
        if (!laserLine.IsAlive()) return;
        // The template takes slot 0, so a beam of one segment needs no extra object. It gets a
        // material copy too, which keeps thickness changes out of the shared asset.
        if (laserLineSegments.Count == 0)
        {
            laserLineSegments.Add(laserLine);
            AssignRuntimeLaserMaterial(laserLine);
        }
        // Grows only by what is missing: with 1 renderer and a target of 4, it creates indices 1,
        // 2 and 3. A target of 0 or less still leaves the template in the pool.
        while (laserLineSegments.Count < Mathf.Max(1, target))
        {
            var r = CreateLaserSegmentRenderer(laserLineSegments.Count);
            laserLineSegments.Add(r);
            AssignRuntimeLaserMaterial(r);
        }
    }

    /// <summary>Not called: the pool is always sized by the attenuation count.</summary>
    int GetMaxLaserSegmentCount() => Mathf.Max(1, maxAttenuationHitsBeforeStop);

    LineRenderer CreateLaserSegmentRenderer(int index)
    {
        var go = new GameObject(string.Format(CultureInfo.InvariantCulture, "{0}_Segment_{1}", laserLine.gameObject.name, index));
        // A sibling of the template, not a child, so switching the template's object off does not
        // take the other segments with it.
        go.transform.SetParent(laserLine.transform.parent, false);
        go.layer = laserLine.gameObject.layer;
        var r = go.AddComponent<LineRenderer>();
        CopyLaserLineSettings(laserLine, r);
        // Stays hidden until RenderLaserSegments has given it end points; otherwise it could show
        // a line at default positions.
        r.enabled = false;
        return r;
    }

    /// <summary>
    /// Copies the look once, when a segment is created; later changes to the template do not reach
    /// existing copies. A setting not listed here stays at the new renderer's default, so add it
    /// here if the template starts to rely on it. The material is handled by
    /// AssignRuntimeLaserMaterial.
    /// </summary>
    static void CopyLaserLineSettings(LineRenderer from, LineRenderer to)
    {
        to.useWorldSpace = from.useWorldSpace;
        to.widthMultiplier = from.widthMultiplier;
        to.widthCurve = from.widthCurve;
        to.colorGradient = from.colorGradient;
        to.numCornerVertices = from.numCornerVertices;
        to.numCapVertices = from.numCapVertices;
        to.alignment = from.alignment;
        to.textureMode = from.textureMode;
        to.textureScale = from.textureScale;
        to.shadowBias = from.shadowBias;
        to.generateLightingData = from.generateLightingData;
        to.sortingLayerName = from.sortingLayerName;
        to.sortingOrder = from.sortingOrder;
        to.positionCount = 2;
        to.loop = false;
    }

    /// <summary>
    /// Without a template material nothing is added, so the renderer keeps the material it has and
    /// SetLaserSegmentThickness finds no entry for it.
    /// </summary>
    void AssignRuntimeLaserMaterial(LineRenderer r)
    {
        if (!r.IsAlive() || !laserMaterialTemplate.IsAlive()) return;
        var m = new Material(laserMaterialTemplate);
        // Assigned through sharedMaterial so the renderer uses this very instance. Reading or
        // writing material could create another one that the clean-up list does not know.
        r.sharedMaterial = m;
        runtimeLaserMaterials.Add(m);
    }

    void RenderLaserSegments()
    {
        // Repeated at each draw so the pool follows a raised hit limit; when the size already
        // fits, this does nothing.
        EnsureLaserSegmentCount(GetMaxAttenuationHitsBeforeStop());
        for (int i = 0; i < laserLineSegments.Count; i++)
        {
            var r = laserLineSegments[i];
            if (!r.IsAlive()) continue;
            // Renderers beyond this frame's segments are switched off, or they would keep showing
            // the line of an earlier, longer beam. With 4 renderers and 2 segments, indices 2 and
            // 3 are disabled.
            if (i >= laserSegmentsThisFrame.Count)
            {
                r.enabled = false;
                continue;
            }
            var s = laserSegmentsThisFrame[i];
            r.enabled = true;
            r.positionCount = 2;
            // Segment points are 2D; z is fixed at 0 to keep the beam in one plane.
            r.SetPosition(0, new Vector3(s.StartPoint.x, s.StartPoint.y, 0f));
            r.SetPosition(1, new Vector3(s.EndPoint.x, s.EndPoint.y, 0f));
            SetLaserSegmentThickness(i, s.Thickness);
        }
    }

    /// <summary>The width on screen comes only from the material: a material without the property keeps its look.</summary>
    void SetLaserSegmentThickness(int index, float thickness)
    {
        // The index can lie past the end when no template material existed, since no copies were
        // made then.
        if (index < 0 || index >= runtimeLaserMaterials.Count) return;
        var m = runtimeLaserMaterials[index];
        if (!m.IsAlive() || string.IsNullOrEmpty(laserThicknessPropertyName) || !m.HasProperty(laserThicknessPropertyName)) return;
        m.SetFloat(laserThicknessPropertyName, Mathf.Max(MinimumLaserThickness, thickness));
    }

    void SetLaserSegmentsVisible(bool visible)
    {
        // Before the pool is built, the template is the only renderer that could be showing, so it
        // is switched directly.
        if (laserLineSegments.Count == 0)
        {
            if (laserLine.IsAlive()) laserLine.enabled = visible;
            return;
        }
        foreach (var r in laserLineSegments)
            if (r.IsAlive()) r.enabled = visible;
    }

    /// <summary>Only hiding is ever asked for; showing happens segment by segment when the beam is drawn.</summary>
    void SetLaserVisible(bool visible)
    {
        if (visible) return;
        SetLaserSegmentsVisible(false);
        HideUnusedHitMarker();
        // The ref argument lets the shared method update startVfxVisible, so hiding on many frames
        // in a row does the work once.
        SetLaserVfxVisible(laserStartVfx, startVfxParticles, ref startVfxVisible, false);
        SetAllLaserEndVfxVisible(false);
    }

    void HideUnusedHitMarker()
    {
        if (hitMarker.IsAlive() && hitMarker.gameObject.activeSelf) hitMarker.gameObject.SetActive(false);
    }

    // ----- effects -----

    void CacheLaserVfx()
    {
        if (laserStartVfx.IsAlive())
        {
            startVfxParticles = laserStartVfx.GetComponentsInChildren<ParticleSystem>(true);
            // Starts from the scene's real state: a root left active counts as shown, so the first
            // hide really stops and deactivates it.
            startVfxVisible = laserStartVfx.gameObject.activeSelf;
        }
        // The count check keeps a repeated call from adding the designer's root twice, which would
        // shift the match between effects and segments.
        if (laserEndVfx.IsAlive() && laserEndVfxInstances.Count == 0) laserEndVfxInstances.Add(MakeEndVfxInstance(laserEndVfx));
    }

    static LaserEndVfxInstance MakeEndVfxInstance(Transform root) => new()
    {
        Root = root,
        Particles = root.IsAlive() ? root.GetComponentsInChildren<ParticleSystem>(true) : Array.Empty<ParticleSystem>(),
        Visible = root.IsAlive() && root.gameObject.activeSelf,
    };

    /// <summary>
    /// Places and turns the effect before showing it, so its particles start at the eye and not
    /// where the last shot began.
    /// </summary>
    void UpdateLaserStartVfx(Vector2 origin, Vector2 direction)
    {
        if (!laserStartVfx.IsAlive()) return;
        laserStartVfx.position = new Vector3(origin.x, origin.y, 0f);
        RotateLaserVfx(laserStartVfx, direction, startVfxRotationOffset);
        SetLaserVfxVisible(laserStartVfx, startVfxParticles, ref startVfxVisible, true);
    }

    /// <summary>An effect at the end of every segment: at each pass-through point and at the far end.</summary>
    void UpdateLaserEndVfxForSegments(Vector2 direction)
    {
        if (!laserEndVfx.IsAlive()) return;
        int count = laserSegmentsThisFrame.Count;
        EnsureLaserEndVfxCount(count);
        // Walks the whole pool, not just this frame's segments, so leftovers get hidden. With 3
        // effects and 2 segments, the first two are placed and shown and the third is hidden.
        for (int i = 0; i < laserEndVfxInstances.Count; i++)
        {
            var e = laserEndVfxInstances[i];
            bool used = i < count;
            if (used && e.Root.IsAlive())
            {
                var end = laserSegmentsThisFrame[i].EndPoint;
                e.Root.position = new Vector3(end.x, end.y, 0f);
                // All segments share one direction, because the beam runs straight through what it
                // passes.
                RotateLaserVfx(e.Root, direction, endVfxRotationOffset);
            }
            SetLaserEndVfxVisible(e, used);
        }
    }

    /// <summary>
    /// Keeps the designer's root at index 0 and adds copies up to the requested count; it never
    /// shrinks the pool. It also restores entry 0 after the list has been cleared.
    /// </summary>
    void EnsureLaserEndVfxCount(int count)
    {
        if (!laserEndVfx.IsAlive()) return;
        if (laserEndVfxInstances.Count == 0) laserEndVfxInstances.Add(MakeEndVfxInstance(laserEndVfx));
        while (laserEndVfxInstances.Count < count)
        {
            int index = laserEndVfxInstances.Count;
            // The copy inherits the root's present active state, which may be on in the middle of
            // a shot; the lines below bring it to a hidden start.
            var copy = Object.Instantiate(laserEndVfx.gameObject, laserEndVfx.parent, false);
            copy.name = string.Format(CultureInfo.InvariantCulture, "{0}_Segment_{1}", laserEndVfx.gameObject.name, index);
            var instance = MakeEndVfxInstance(copy.transform);
            if (controlLaserVfxActiveState) copy.SetActive(false);
            else StopAndClear(instance.Particles); // left active: without the active-state control it could never show
            // Overrides the value read from the copy's active flag. If it stayed true, the first
            // show would look like no change and the particles would not be played.
            instance.Visible = false;
            laserEndVfxInstances.Add(instance);
        }
    }

    void SetAllLaserEndVfxVisible(bool visible)
    {
        for (int i = 0; i < laserEndVfxInstances.Count; i++) SetLaserEndVfxVisible(laserEndVfxInstances[i], visible);
    }

    void SetLaserEndVfxVisible(LaserEndVfxInstance e, bool visible)
    {
        if (e == null) return;
        SetLaserVfxVisible(e.Root, e.Particles, ref e.Visible, visible);
    }

    /// <summary>Remembers the state, so repeated shows restart no particles and repeated hides change nothing.</summary>
    void SetLaserVfxVisible(Transform root, ParticleSystem[] particles, ref bool visibleState, bool visible)
    {
        // The flag is left untouched when the root is gone, since no change was carried out.
        if (!root.IsAlive() || visibleState == visible) return;
        visibleState = visible;
        if (visible)
        {
            // Activation comes before Play, because a particle system on an inactive object does
            // not run.
            if (controlLaserVfxActiveState && !root.gameObject.activeSelf) root.gameObject.SetActive(true);
            foreach (var ps in particles)
                if (ps.IsAlive()) ps.Play(false);
        }
        else
        {
            // Clearing removes living particles at once, so none linger when the root is not
            // deactivated and none reappear at the next show.
            StopAndClear(particles);
            if (controlLaserVfxActiveState && root.gameObject.activeSelf) root.gameObject.SetActive(false);
        }
    }

    static void StopAndClear(ParticleSystem[] particles)
    {
        foreach (var ps in particles)
        {
            if (!ps.IsAlive()) continue;
            ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            ps.Clear(false);
        }
    }

    /// <summary>Keeps the world x and y angles; the z angle follows the beam.</summary>
    void RotateLaserVfx(Transform root, Vector2 direction, float offset)
    {
        if (!rotateLaserVfxWithAim || !root.IsAlive()) return;
        var e = root.eulerAngles;
        // Atan2 gives the angle from the positive x axis: direction (0, 1) gives 90 degrees, and
        // an offset of -90 turns that into 0. A zero direction gives just the offset.
        root.rotation = Quaternion.Euler(e.x, e.y, MathF.Atan2(direction.y, direction.x) * Mathf.Rad2Deg + offset);
    }

    // ----- heat gauge -----

    bool IsUsingSpriteLaserHeatBar() => laserHeatBarBackgroundSprite.IsAlive() || laserHeatBarFillSprite.IsAlive();

    /// <summary>
    /// Builds canvas, background and fill, each the parent of the next, so the fill's anchors are
    /// measured against the background. Call it once: each call builds another canvas and points
    /// the fields at it. Size, position and heat are set later by UpdateLaserHeatBar.
    /// </summary>
    void CreateLaserHeatBar()
    {
        var canvasGo = new GameObject("LaserHeatCanvas");
        laserHeatCanvasRect = canvasGo.AddComponent<RectTransform>();
        laserHeatCanvasRect.SetParent(transform, false);
        canvasGo.layer = gameObject.layer;
        laserHeatCanvas = canvasGo.AddComponent<Canvas>();
        laserHeatCanvas.renderMode = RenderMode.WorldSpace;
        laserHeatCanvas.worldCamera = currentAimCamera;
        laserHeatCanvas.overrideSorting = true;
        laserHeatCanvas.sortingOrder = laserHeatBarSortingOrder;

        laserHeatBarBackgroundImage = CreateLaserHeatImage("Background", laserHeatCanvasRect, laserHeatBarBackgroundColor);
        laserHeatBarBackgroundRect = laserHeatBarBackgroundImage.rectTransform;
        laserHeatBarBackgroundRect.anchorMin = laserHeatBarBackgroundRect.anchorMax = new Vector2(0.5f, 0.5f);
        laserHeatBarBackgroundRect.pivot = new Vector2(0.5f, 0.5f);
        laserHeatBarBackgroundRect.anchoredPosition = Vector2.zero;
        ConfigureLaserHeatSpriteImage(laserHeatBarBackgroundImage, laserHeatBarBackgroundSprite, false);

        laserHeatBarFillImage = CreateLaserHeatImage("Fill", laserHeatBarBackgroundRect, laserHeatBarFillColor);
        laserHeatBarFillRect = laserHeatBarFillImage.rectTransform;
        ConfigureLaserHeatSpriteImage(laserHeatBarFillImage,
            laserHeatBarFillSprite.IsAlive() ? laserHeatBarFillSprite : laserHeatBarBackgroundSprite, true);
        if (IsUsingSpriteLaserHeatBar())
        {
            laserHeatBarFillRect.anchorMin = Vector2.zero;
            laserHeatBarFillRect.anchorMax = Vector2.one;
        }
        else
        {
            // A plain bar that grows from the left.
            laserHeatBarFillRect.anchorMin = Vector2.zero;
            // Both anchors sit on the left edge but span the full height, so the width comes from
            // sizeDelta alone while the height follows the background.
            laserHeatBarFillRect.anchorMax = new Vector2(0f, 1f);
        }
        // The left pivot pins the plain bar's left edge, so added width extends to the right; the
        // ring stays centred.
        laserHeatBarFillRect.pivot = IsUsingSpriteLaserHeatBar() ? new Vector2(0.5f, 0.5f) : new Vector2(0f, 0.5f);
        laserHeatBarFillRect.anchoredPosition = Vector2.zero;
        // With zero offsets the ring's fill covers the whole background, while the plain bar
        // starts at zero width.
        laserHeatBarFillRect.offsetMin = Vector2.zero;
        laserHeatBarFillRect.offsetMax = Vector2.zero;
    }

    Image CreateLaserHeatImage(string objectName, RectTransform parent, Color color)
    {
        var go = new GameObject(objectName);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        go.layer = gameObject.layer;
        var image = go.AddComponent<Image>();
        image.color = color;
        // Keeps the gauge from catching pointer events meant for something else.
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// Radial filling is set up only when a sprite exists. A fill without one stays Simple, and its
    /// heat is shown by the width of its rectangle.
    /// </summary>
    static void ConfigureLaserHeatSpriteImage(Image image, Sprite sprite, bool filled)
    {
        image.sprite = sprite;
        if (sprite.IsAlive())
        {
            image.preserveAspect = true;
            if (filled)
            {
                image.type = Image.Type.Filled;
                image.fillMethod = Image.FillMethod.Radial360;
                // The ring starts at the top and runs clockwise, so a fill amount of 0.25 covers
                // the quarter from twelve to three o'clock.
                image.fillOrigin = (int)Image.Origin360.Top;
                image.fillClockwise = true;
                return;
            }
        }
        image.type = Image.Type.Simple;
    }

    /// <summary>Upright above the hero, neither turning nor scaling with him; refreshed every laser tick.</summary>
    void UpdateLaserHeatBar()
    {
        // Does nothing until CreateLaserHeatBar has run, or once the canvas or fill has been
        // destroyed.
        if (!laserHeatCanvas.IsAlive() || !laserHeatBarFillImage.IsAlive() || !laserHeatBarFillRect.IsAlive()) return;
        // Camera and sorting order are applied again each time, so a change of either after
        // creation takes effect.
        laserHeatCanvas.worldCamera = currentAimCamera;
        laserHeatCanvas.sortingOrder = laserHeatBarSortingOrder;

        var t = laserHeatCanvasRect;
        // Position and rotation are set in world space, which cancels the hero's own turning
        // although the canvas is his child.
        t.position = transform.position + laserHeatBarOffset;
        t.rotation = Quaternion.identity;
        t.localScale = Vector3.one;

        // The floor of 0.01 on each axis keeps a zero or negative designer size from collapsing or
        // inverting the gauge.
        var size = new Vector2(Mathf.Max(0.01f, laserHeatBarSize.x), Mathf.Max(0.01f, laserHeatBarSize.y));
        t.sizeDelta = size;
        if (laserHeatBarBackgroundRect.IsAlive()) laserHeatBarBackgroundRect.sizeDelta = size;
        if (laserHeatBarBackgroundImage.IsAlive())
            laserHeatBarBackgroundImage.color = laserHeatBarBackgroundImage.sprite.IsAlive() ? Color.white : laserHeatBarBackgroundColor;

        // Limits only the drawn value; laserHeat itself is not changed.
        float h = Mathf.Clamp01(laserHeat);
        var fill = laserHeatBarFillRect;
        if (IsUsingSpriteLaserHeatBar())
        {
            fill.anchorMin = Vector2.zero;
            fill.anchorMax = Vector2.one;
            fill.offsetMin = Vector2.zero;
            fill.offsetMax = Vector2.zero;
            fill.anchoredPosition = Vector2.zero;
            laserHeatBarFillImage.fillAmount = h;
        }
        else
        {
            // Stretched in height by its anchors, so the size's height part stays 0.
            fill.sizeDelta = new Vector2(size.x * h, 0f);
            fill.anchoredPosition = Vector2.zero;
        }
        // Overheating changes the colour only; the filled amount goes on following the heat.
        laserHeatBarFillImage.color = laserOverheated ? laserHeatBarOverheatedColor : laserHeatBarFillColor;
    }

    // ----- clean-up -----

    void DestroyRuntimeLaserMaterials()
    {
        foreach (var m in runtimeLaserMaterials)
            if (m.IsAlive()) Object.Destroy(m);
        runtimeLaserMaterials.Clear();
    }

    /// <summary>The copies go; the designer's root (entry 0) stays.</summary>
    void DestroyRuntimeLaserEndVfxInstances()
    {
        // Starts at 1 because entry 0 belongs to the scene and must not be destroyed.
        for (int i = 1; i < laserEndVfxInstances.Count; i++)
        {
            var root = laserEndVfxInstances[i].Root;
            if (root.IsAlive()) Object.Destroy(root.gameObject);
        }
        // Entry 0 leaves the list as well, though its object lives on; EnsureLaserEndVfxCount adds
        // it again if effects are needed later.
        laserEndVfxInstances.Clear();
    }
}
