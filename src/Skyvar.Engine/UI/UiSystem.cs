/*
 * Groups the registered canvases into batches, one per sorting root, which serve both drawing and
 * hit testing: drawing reads them front to back of the list, the ray cast reads them backwards.
 * Prepare brings these batches up to date and has to run before they are read, so each entry point
 * that uses them calls it first. DispatchEvents then steps fades, turns the input snapshots into
 * presses, drags, releases and hover changes for each pointer, and finally refreshes the
 * selectables. Pointer records persist between frames, because a press, its drag and its click are
 * worked out from what earlier frames stored. Batches and pointer records are pooled for reuse.
 */
using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.UI;

/// <summary>
/// Interface widgets: canvas bookkeeping, layout of canvas roots, the pointer ray cast, pointer events once per
/// frame, and canvas drawing. Nothing here allocates in steady state.
/// </summary>
internal sealed class UiSystem
{
    readonly Engine engine;
    readonly List<Canvas> canvases = new();
    readonly List<EventSystem> eventSystems = new();
    readonly List<Selectable> selectables = new();
    readonly List<Graphic> fading = new();
    /// <summary>
    /// allBatches holds the batches in hierarchy order and is what gets returned to the pool; the
    /// screen and world lists refer to the same objects, ordered for drawing.
    /// </summary>
    readonly List<CanvasBatch> screenBatches = new(), worldBatches = new(), allBatches = new();
    readonly Stack<CanvasBatch> batchPool = new();
    readonly List<PointerEventData> pointers = new();
    readonly Stack<PointerEventData> freePointers = new();
    /// <summary>
    /// Used by Process, while queryHits belongs to IsOverInteractive. Both are emptied after use,
    /// so they do not hold on to objects between calls.
    /// </summary>
    readonly List<RaycastResult> dispatchHits = new(32);
    readonly List<RaycastResult> queryHits = new(32);
    readonly List<GameObject> chain = new(16);
    /// <summary>
    /// The built versions start at -1, which differs from structureVersion's 0, so the first
    /// EnsureStructure always builds.
    /// </summary>
    int structureVersion, builtStructure = -1, builtHierarchy = -1;
    GameObject debugBlocker;

    public UiSystem(Engine e) { engine = e; }

    // ----- registries -----

    public void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); structureVersion++; }
    /// <summary>
    /// The old batch stays in the lists until the next Prepare; raising the version is what makes
    /// that call rebuild them.
    /// </summary>
    public void Unregister(Canvas c) { canvases.Remove(c); c.batch = null; structureVersion++; }
    public void Register(EventSystem es) { if (!eventSystems.Contains(es)) eventSystems.Add(es); }
    public void Unregister(EventSystem es) => eventSystems.Remove(es);
    public void Register(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    public void Unregister(Selectable s) => selectables.Remove(s);
    /// <summary>
    /// Only marks the structure as stale. The rebuild waits for the next Prepare, so many changes
    /// in a row cost one rebuild.
    /// </summary>
    public void MarkStructureChanged() => structureVersion++;
    public void AddFading(Graphic g) => fading.Add(g);

    /// <summary>
    /// The earliest registered event system that is active and enabled wins; null when there is
    /// none.
    /// </summary>
    public EventSystem CurrentEventSystem
    {
        get
        {
            for (int i = 0; i < eventSystems.Count; i++)
                if (eventSystems[i].isActiveAndEnabled) return eventSystems[i];
            return null;
        }
    }

    /// <summary>The hidden selectable that stands for the debug windows in the ray cast. It is in no scene.</summary>
    internal GameObject DebugBlocker
    {
        get
        {
            // Created on first use. Raycast puts this object ahead of the widget hits, so Process
            // takes it as the object under the pointer and widgets beneath a debug window get no
            // press.
            if (debugBlocker == null)
            {
                debugBlocker = new GameObject(engine, "DebugGuiBlocker", null, attachAsRoot: false);
                debugBlocker.activeInHierarchyCached = true;
                debugBlocker.AddComponent<Selectable>().interactable = false;
            }
            return debugBlocker;
        }
    }

    // ----- structure and layout -----

    /// <summary>Brings canvas roots, draw lists and layout up to date (cheap when nothing changed).</summary>
    public void Prepare()
    {
        // Must come first, as it fills in parentCanvas and the batch lists used below. Roots are
        // updated and lists sorted on each call, because the screen size, scale factor or
        // sortingOrder can change without either version changing.
        EnsureStructure();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].parentCanvas == null) UpdateRoot(canvases[i]);
        SortByOrder(screenBatches);
        SortByOrder(worldBatches);
    }

    void EnsureStructure()
    {
        int hv = engine.Hierarchy.version;
        if (hv == builtHierarchy && structureVersion == builtStructure) return;
        for (int i = 0; i < canvases.Count; i++) canvases[i].parentCanvas = FindParentCanvas(canvases[i]);
        // Root sizes first, so the walk below lays children out against the right rectangles.
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].parentCanvas == null) UpdateRoot(canvases[i]);
        // Old batches go back to the pool before new ones are taken, so a rebuild reuses them.
        for (int i = 0; i < allBatches.Count; i++) { allBatches[i].Clear(); batchPool.Push(allBatches[i]); }
        allBatches.Clear();
        screenBatches.Clear();
        worldBatches.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            c.batch = null;
            // Only sorting roots get a batch of their own; the other canvases keep a null batch.
            if (c.isDestroyed || !c.IsSortingRoot) continue;
            var b = batchPool.Count > 0 ? batchPool.Pop() : new CanvasBatch();
            b.Build(c);
            c.batch = b;
            allBatches.Add(b);
        }
        // Hierarchy order breaks sorting-order ties.
        for (int i = 1; i < allBatches.Count; i++)
        {
            var x = allBatches[i];
            int j = i - 1;
            while (j >= 0 && CompareHierarchy(allBatches[j].canvas.transform, x.canvas.transform) > 0) { allBatches[j + 1] = allBatches[j]; j--; }
            allBatches[j + 1] = x;
        }
        for (int i = 0; i < allBatches.Count; i++)
        {
            // Stores the hierarchy position, which Later uses to break ties after the lists have
            // been reordered.
            allBatches[i].rank = i;
            (allBatches[i].isScreen ? screenBatches : worldBatches).Add(allBatches[i]);
        }
        // Read the versions last: building may have bumped them (transforms made into rectangles).
        builtHierarchy = engine.Hierarchy.version;
        builtStructure = structureVersion;
    }

    /// <summary>
    /// Finds the nearest enabled canvas on an active ancestor, starting at the parent. Disabled
    /// canvases are passed over, so a canvas beneath one can become a root; null means it is a
    /// root.
    /// </summary>
    static Canvas FindParentCanvas(Canvas c)
    {
        for (var t = c.transform?.parentField; t != null; t = t.parentField)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas p && !p.isDestroyed && p.enabled && p.gameObject.activeInHierarchyCached) return p;
        }
        return null;
    }

    /// <summary>A root screen canvas covers the viewport: its rectangle is the screen over the scale factor, centred on it.</summary>
    public void UpdateRoot(Canvas c)
    {
        if (c.isDestroyed || c.renderMode != RenderMode.ScreenSpaceOverlay) return;
        // Searches again instead of reading parentCanvas, so the result does not depend on that
        // field being current.
        if (FindParentCanvas(c) != null) return;
        var rt = c.transform as RectTransform;
        if (rt == null) return;
        // At least one pixel each way keeps the layout size above zero.
        int w = Math.Max(1, engine.Screen.width), h = Math.Max(1, engine.Screen.height);
        var scaler = c.GetComponent<CanvasScaler>();
        float s = scaler != null && scaler.enabled ? scaler.ComputeScale(w, h) : 1f;
        // The scale is divided by below, so zero, negative, NaN and infinite results fall back to
        // 1.
        if (!(s > 0f) || !float.IsFinite(s)) s = 1f;
        var half = new Vector2(0.5f, 0.5f);
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        // Size and scale cancel out: a 1920 by 1080 screen at scale 2 gives a 960 by 540 rectangle
        // that still covers every pixel. This is why a screen point can also serve as the world
        // point in Raycast.
        var size = new Vector2(w / s, h / s);
        if (rt.parentField == null)
        {
            rt.SetLayout(Vector2.zero, Vector2.zero, half, centre, size);
            var ls = rt.localScale;
            if (ls.x != s || ls.y != s || ls.z != 1f) rt.localScale = new Vector3(s, s, 1f);
        }
        else
        {
            rt.SetLayout(Vector2.zero, Vector2.zero, half, rt.anchoredPosition, size);
            // Under an ordinary parent, the centre is set in world space and the parent's scale is
            // divided out. With scale 1 wanted and a parent scaled by 2, the local scale becomes
            // 0.5.
            var p = rt.position;
            if (p.x != centre.x || p.y != centre.y) rt.position = new Vector3(centre.x, centre.y, p.z);
            var ps = rt.parentField.lossyScale;
            var want = new Vector3(Div(s, ps.x), Div(s, ps.y), Div(1f, ps.z));
            if (rt.localScale != want) rt.localScale = want;
        }
        if (rt.localRotation != Quaternion.identity) rt.localRotation = Quaternion.identity;
    }

    /// <summary>
    /// A divisor close to zero returns the numerator unchanged, so a flattened parent does not
    /// produce an infinite scale.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// An insertion sort in place: it allocates nothing and needs a single pass when the order has
    /// not changed, the usual case between frames.
    /// </summary>
    static void SortByOrder(List<CanvasBatch> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && Later(list[j], x)) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>
    /// Orders 5, 0, 5 with ranks 0, 1, 2 sort to ranks 1, 0, 2: the lower order first, then the
    /// hierarchy.
    /// </summary>
    static bool Later(CanvasBatch a, CanvasBatch b)
    {
        int oa = a.canvas.sortingOrder, ob = b.canvas.sortingOrder;
        return oa != ob ? oa > ob : a.rank > b.rank;
    }

    /// <summary>Pre-order comparison of two transforms over the active scene, then the persistent one.</summary>
    int CompareHierarchy(Transform a, Transform b)
    {
        // A negative result puts a first, which draws it beneath b when their sorting orders
        // match. The deeper transform climbs to the depth of the other; then both climb together
        // until they share a parent, and their sibling positions decide. Two different roots end
        // with null parents and are compared by scene, then by place among the scene's roots.
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.parentField; da--; }
        while (db > da) { y = y.parentField; db--; }
        if (ReferenceEquals(x, y)) return Depth(a) < Depth(b) ? -1 : 1; // an ancestor comes first
        while (!ReferenceEquals(x.parentField, y.parentField)) { x = x.parentField; y = y.parentField; }
        if (x.parentField != null) return x.parentField.children.IndexOf(x).CompareTo(x.parentField.children.IndexOf(y));
        int sa = SceneRank(x.gameObject), sb = SceneRank(y.gameObject);
        if (sa != sb) return sa.CompareTo(sb);
        var home = x.gameObject.scene;
        return home == null ? 0 : home.roots.IndexOf(x.gameObject).CompareTo(home.roots.IndexOf(y.gameObject));
    }

    /// <summary>
    /// The active scene ranks 0, the persistent one 1 and others 2, so persistent canvases come
    /// later and draw above active ones of equal order.
    /// </summary>
    int SceneRank(GameObject go) => go.scene == engine.Scenes.Active ? 0 : (go.scene == engine.Scenes.Persistent ? 1 : 2);

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parentField; p != null; p = p.parentField) d++;
        return d;
    }

    // ----- ray cast -----

    /// <summary>Every widget under a screen point, topmost first (see <see cref="EventSystem.RaycastAll"/>).</summary>
    public void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        // Hits are appended and the list is not cleared, so callers must clear it. The debug hit
        // goes in first, then screen canvases, then world ones.
        Prepare();
        if (engine.DebugGui.ContainsScreenPoint(screen))
            results.Add(new RaycastResult
            {
                gameObject = DebugBlocker,
                sortingOrder = int.MaxValue,
                screenPosition = screen,
                worldPosition = screen,
                index = results.Count,
            });
        // Batches are sorted in drawing order, so walking backwards meets the topmost first.
        for (int b = screenBatches.Count - 1; b >= 0; b--) RaycastBatch(screenBatches[b], screen, screen, results);
        for (int b = worldBatches.Count - 1; b >= 0; b--)
        {
            var batch = worldBatches[b];
            if (batch.raycaster == null || batch.entries.Count == 0) continue;
            var cam = batch.canvas.worldCamera;
            // A missing or disabled canvas camera falls back to the main one; with no camera at
            // all, the point cannot be converted and the canvas is skipped.
            if (!cam.IsAlive() || !cam.isActiveAndEnabled) cam = Camera.main;
            if (cam == null) continue;
            Vector2 world = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));
            RaycastBatch(batch, world, screen, results);
        }
    }

    static void RaycastBatch(CanvasBatch batch, Vector2 point, Vector2 screen, List<RaycastResult> results)
    {
        var rc = batch.raycaster;
        if (rc == null || !rc.isActiveAndEnabled) return;
        // Must run before BlocksOf below reads the group state.
        batch.RefreshGroups();
        var entries = batch.entries;
        int order = batch.canvas.sortingOrder;
        // Entries draw in ascending order, so the last one is on top and is reported first; depth
        // keeps the entry's index.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            var g = e.graphic;
            if (!g.raycastTarget || g.isDestroyed || !g.isActiveAndEnabled) continue;
            if (!batch.BlocksOf(e.group)) continue;
            if (g.transform is not RectTransform rt || !rt.ContainsWorldPoint(point)) continue;
            results.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = rc,
                depth = i,
                sortingOrder = order,
                screenPosition = screen,
                worldPosition = new Vector3(point.x, point.y, rt.position.z),
                index = results.Count,
            });
        }
    }

    /// <summary>Whether any hit at the point is, or sits under, an interactive widget.</summary>
    public bool IsOverInteractive(Vector2 screen)
    {
        // Looks at every hit, not just the topmost, and climbs from each to its root, so a plain
        // label inside an interactive widget counts.
        queryHits.Clear();
        Raycast(screen, queryHits);
        for (int i = 0; i < queryHits.Count; i++)
            for (var t = queryHits[i].gameObject?.transform; t != null; t = t.parentField)
            {
                var comps = t.gameObject.components;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is IInteractiveWidget && !comps[k].isDestroyed) { queryHits.Clear(); return true; }
            }
        queryHits.Clear();
        return false;
    }

    public PointerEventData FindPointer(int id)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].pointerId == id) return pointers[i];
        return null;
    }

    // ----- events -----

    /// <summary>Once per frame, after the input snapshot and before physics and the frame steps.</summary>
    public void DispatchEvents()
    {
        // Canvases are laid out before pointers are tested against them, and fades advance even
        // without an event system.
        Prepare();
        StepFades();
        var es = CurrentEventSystem;
        if (es == null)
        {
            // No event system: nothing is delivered and pointers start afresh when one appears.
            for (int i = pointers.Count - 1; i >= 0; i--) FreePointer(i);
        }
        else
        {
            // Process sets seen again for each pointer that still has input; the loop at the end
            // closes whatever is left unmarked.
            for (int i = 0; i < pointers.Count; i++) pointers[i].seen = false;
            var cur = engine.InputSystem.current;
            var prev = engine.InputSystem.previous;
            if (cur.touchCount > 0)
            {
                for (int i = 0; i < cur.touchCount; i++) ProcessTouch(es, cur.touches[i]);
            }
            else if (cur.mousePresent)
            {
                // A new pointer starts at the current position, so its first delta is zero.
                var p = FindPointer(PointerEventData.MousePointerId) ?? NewPointer(es, PointerEventData.MousePointerId, cur.mousePosition);
                // A press or release is a difference between two snapshots: a button held in both
                // is neither.
                bool down = cur.mouseButtons[0] && !prev.mouseButtons[0];
                bool up = !cur.mouseButtons[0] && prev.mouseButtons[0];
                Process(es, p, cur.mousePosition, down, up, false);
            }
            // Pointers that went away (a lost touch, the mouse while touches rule) are let go.
            for (int i = pointers.Count - 1; i >= 0; i--)
            {
                // The loop runs backwards because FreePointer removes the entry at i and shifts
                // those after it. Passing null as the object under the pointer makes UpdateHover
                // send an exit to everything still hovered.
                var p = pointers[i];
                if (p.seen) continue;
                if (p.pressed) Release(p, null);
                UpdateHover(p, null);
                FreePointer(i);
            }
        }
        // Comes last, so the states reflect this frame's pointer events.
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (!s.isDestroyed) s.RefreshState(false);
        }
    }

    void ProcessTouch(EventSystem es, in Input.Touch t)
    {
        var p = FindPointer(t.fingerId);
        bool ended = t.phase is Input.TouchPhase.Ended or Input.TouchPhase.Canceled;
        bool began = t.phase == Input.TouchPhase.Began;
        if (p != null && began && p.pressed)
        {
            // The finger came back without an end: close the old press first.
            Release(p, null);
            UpdateHover(p, null);
        }
        if (p == null)
        {
            // An ending touch with no known pointer has no press to close, so none is created for
            // it.
            if (ended) return;
            p = NewPointer(es, t.fingerId, t.position);
        }
        Process(es, p, t.position, began, ended, true);
        if (ended) p.seen = false; // freed below, after its exit
    }

    /// <summary>
    /// Recycled records carry data from their last use, so hover, press and click state are reset
    /// before the record goes live.
    /// </summary>
    PointerEventData NewPointer(EventSystem es, int id, Vector2 pos)
    {
        var p = freePointers.Count > 0 ? freePointers.Pop() : new PointerEventData(es);
        p.currentEventSystem = es;
        p.pointerId = id;
        p.position = pos;
        p.delta = Vector2.zero;
        p.pointerEnter = null;
        p.hovered.Clear();
        p.pointerCurrentRaycast = default;
        p.clickCount = 0;
        p.clickTime = 0f;
        p.ResetPress();
        pointers.Add(p);
        return p;
    }

    /// <summary>
    /// Drops the object references before pooling. It sends no events, so callers that want a
    /// release or an exit must do that first.
    /// </summary>
    void FreePointer(int index)
    {
        var p = pointers[index];
        pointers.RemoveAt(index);
        p.ResetPress();
        p.pointerEnter = null;
        p.hovered.Clear();
        p.pointerCurrentRaycast = default;
        freePointers.Push(p);
    }

    void Process(EventSystem es, PointerEventData p, Vector2 pos, bool pressedNow, bool releasedNow, bool touch)
    {
        p.seen = true;
        p.currentEventSystem = es;
        // Taken before position is overwritten: moving from (10, 10) to (13, 14) gives (3, 4).
        p.delta = pos - p.position;
        p.position = pos;
        p.button = PointerEventData.InputButton.Left;
        dispatchHits.Clear();
        Raycast(pos, dispatchHits);
        p.pointerCurrentRaycast = dispatchHits.Count > 0 ? dispatchHits[0] : default;
        var over = p.pointerCurrentRaycast.gameObject;
        dispatchHits.Clear();

        // The mouse hovers every frame; a touch enters at its press and exits at its release.
        if (!touch || pressedNow) UpdateHover(p, over);
        // The order matters: Press sets pressed, which lets Drag run in the same call, and Release
        // comes after Drag so that the last movement is delivered before the press ends.
        if (pressedNow) Press(es, p, over);
        if (p.pressed) Drag(es, p);
        if (releasedNow && p.pressed) Release(p, over);
        if (releasedNow && touch) UpdateHover(p, null);
    }

    void Press(EventSystem es, PointerEventData p, GameObject over)
    {
        p.ResetPress();
        p.pressed = true;
        p.eligibleForClick = true;
        // The travel that led up to the press is not part of it.
        p.delta = Vector2.zero;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // A press on anything but the selected object's select handler clears the selection.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, es.currentSelectedGameObject)) es.SetSelectedGameObject(null, p);

        var down = ExecuteEvents.GetEventHandler<IPointerDownHandler>(over);
        if (down != null) ExecuteEvents.Execute(down, p, ExecuteEvents.pointerDown);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = engine.Time.unscaledTime;
        // The count rises only for the same click handler, less than 0.3 seconds after clickTime;
        // otherwise it restarts at 1. Unscaled time keeps this independent of the game's time
        // scale.
        if (click != null && ReferenceEquals(click, p.pointerClick) && now - p.clickTime < 0.3f) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        // Without a press handler, the click handler stands in and is the one that receives the
        // pointer up.
        p.pointerPress = down ?? click;
        p.rawPointerPress = over;
        p.pointerClick = click;

        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        // The handler may change useDragThreshold here, as Slider does, and Drag reads it straight
        // afterwards.
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    void Drag(EventSystem es, PointerEventData p)
    {
        if (!p.pointerDrag.IsAlive()) return;
        if (!p.dragging)
        {
            float th = es.pixelDragThreshold;
            // Squared lengths avoid a square root. With a threshold of 10, a move of (6, 8) gives
            // 100 against 100 and starts the drag. The distance is measured from the press point,
            // so slow movement adds up over frames.
            if (!p.useDragThreshold || (p.position - p.pressPosition).sqrMagnitude >= th * th)
            {
                ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDrag);
                p.dragging = true;
            }
        }
        if (p.dragging && p.IsPointerMoving())
        {
            // A drag that another object took ends that object's press: no click for it.
            if (p.pointerPress != null && !ReferenceEquals(p.pointerPress, p.pointerDrag))
            {
                ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUp);
                p.eligibleForClick = false;
                // Clearing this keeps Release from sending a second pointer up to the same object.
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.drag);
        }
    }

    void Release(PointerEventData p, GameObject over)
    {
        // Up comes first, then click, then end of drag, and ResetPress last because the steps
        // before it read the press state. A click needs the handler found under the release to be
        // the one stored at the press, so letting go over a different button clicks neither.
        if (p.pointerPress != null) ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUp);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (click != null && p.eligibleForClick && ReferenceEquals(click, p.pointerClick))
            ExecuteEvents.Execute(click, p, ExecuteEvents.pointerClick);
        if (p.dragging && p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDrag);
        p.ResetPress();
    }

    /// <summary>Exit for what the pointer left, enter for what it is over now (the object and its ancestors).</summary>
    void UpdateHover(PointerEventData p, GameObject over)
    {
        if (!over.IsAlive()) over = null;
        // With nothing under the pointer, the early return also requires an empty hovered list, so
        // leftover entries still get their exit.
        if (ReferenceEquals(over, p.pointerEnter) && (over != null || p.hovered.Count == 0)) return;
        chain.Clear();
        // Runs from the object up to its root. Moving from A to its sibling B under panel P sends
        // an exit to A and an enter to B; P is in both chains and gets neither.
        for (var t = over?.transform; t != null; t = t.parentField) chain.Add(t.gameObject);
        var hovered = p.hovered;
        for (int i = 0; i < hovered.Count; i++)
        {
            var h = hovered[i];
            if (chain.Contains(h)) continue;
            // Removed before its exit runs, and i steps back because the next entry has moved into
            // this slot.
            hovered.RemoveAt(i--);
            ExecuteEvents.Execute(h, p, ExecuteEvents.pointerExit);
        }
        p.pointerEnter = over;
        for (int i = 0; i < chain.Count; i++)
        {
            var g = chain[i];
            if (hovered.Contains(g)) continue;
            // Keeps the list in chain order, child before parent: with chain B, P and only P
            // hovered, B goes in at 0.
            hovered.Insert(Math.Min(i, hovered.Count), g);
            ExecuteEvents.Execute(g, p, ExecuteEvents.pointerEnter);
        }
        chain.Clear();
    }

    /// <summary>
    /// Compacts the list in one pass, keeping order: w trails r and only graphics still fading are
    /// written back. If B finishes in A, B, C, the list becomes A, C, C and RemoveRange cuts the
    /// tail.
    /// </summary>
    void StepFades()
    {
        float dt = engine.Time.deltaTime, udt = engine.Time.unscaledDeltaTime;
        int w = 0;
        for (int r = 0; r < fading.Count; r++)
        {
            var g = fading[r];
            if (!g.isDestroyed && g.StepTint(dt, udt)) fading[w++] = g;
        }
        fading.RemoveRange(w, fading.Count - w);
    }

    // ----- drawing -----

    /// <summary>Appends world-space canvases, then screen canvases, each in ascending sort order.</summary>
    public void EmitCanvases(DrawList list)
    {
        // World canvases are added before screen ones, matching Raycast, which reports screen
        // canvases ahead of world ones.
        Prepare();
        for (int i = 0; i < worldBatches.Count; i++) EmitBatch(list, worldBatches[i], DrawSpace.World);
        for (int i = 0; i < screenBatches.Count; i++) EmitBatch(list, screenBatches[i], DrawSpace.Screen);
    }

    void EmitBatch(DrawList list, CanvasBatch batch, DrawSpace space)
    {
        batch.RefreshGroups();
        int order = batch.canvas.sortingOrder;
        var entries = batch.entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var g = e.graphic;
            if (g.isDestroyed || !g.isActiveAndEnabled) continue;
            float a = batch.AlphaOf(e.group);
            // Fully transparent widgets are skipped only for drawing; RaycastBatch does not look
            // at alpha, so they can still be hit.
            if (a <= 0f) continue;
            // Caught per widget, so one that throws is logged and the rest of the canvas still
            // draws.
            try { g.Emit(list, space, a, order); }
            catch (Exception ex) { engine.Log.Exception(ex, g, "Drawing a widget failed"); }
        }
    }

    /// <summary>Test hook: how many sorting canvases draw in each space.</summary>
    internal (int screen, int world) BatchCounts { get { Prepare(); return (screenBatches.Count, worldBatches.Count); } }
}
