/*
 * Runs canvases through layout, pointer routing and drawing once per frame. Layout and sorting are
 * cached behind version stamps, so an unchanged tree costs little. BuildDrawList flattens the
 * sorted canvases into _items, back to front; Render draws that list forwards and RaycastBuilt
 * searches it backwards, so what is seen on top is also hit first. Route turns each pointer's
 * input into press, release, hover and drag steps, which reach components through GetHandler and
 * Execute. Building the list reuses its mask nodes, so an older list must not be kept.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The UI's engine module: before the updates it fits the canvases to the screen, lays them out and routes
/// pointer input to UI elements; after the late updates it lays out again; when a window exists it draws the
/// canvases over the 3D scene. Created by the first canvas, graphic or event system.
/// </summary>
public sealed class UIModule : IEngineModule
{
    private const int MaxPointers = 10;
    private const float DoubleClickSeconds = 0.3f;

    /// <summary>
    /// Static, so instances of the module share it; made by the first Render that finds a window
    /// ready, and left in place by Reset.
    /// </summary>
    private static UIRenderer? _renderer;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<ILayoutController> _controllers = new();
    /// <summary>
    /// State by pointer id. The entry of pointer 0 stays after a release because it can hover; the
    /// others are removed when lifted.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly Dictionary<int, SceneObject?> _lastPress = new();
    private readonly List<RaycastResult> _hits = new();
    /// <summary>
    /// Turns true once pointer 0 is pressed or leaves the zero position, and from then on it is
    /// routed without a button held, which gives hover.
    /// </summary>
    private bool _primarySeen;
    /// <summary>
    /// The stamp of the last finished layout; UpdateLayout returns early while the current one
    /// equals it.
    /// </summary>
    private long _layoutStamp = long.MinValue;
    private long _controllersTree = -1, _structure;
    private int _controllersCanvases = -1;
    private long _sortedTree = -1;
    private readonly List<int> _sortedOrders = new();

    /// <summary>Drawn after the 3D scene: the renderer's overlay slot (Platform.Render.RenderOrder.Overlay).</summary>
    public int Order => Platform.Render.RenderOrder.Overlay;

    /// <summary>Elements drawn in the last built list (for diagnostics and benchmarks).</summary>
    public int DrawItemCount => _items.Count;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        // Forces both the canvas order and the controller list to be rebuilt, even when the
        // structure version has not moved.
        _sortedTree = _controllersTree = -1;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _sortedTree = _controllersTree = -1;
    }

    public void BeforeUpdate()
    {
        // Layout comes first so that the hit tests in Route see this frame's rectangles.
        UpdateLayout();
        Route();
    }

    public void AfterLateUpdate() => UpdateLayout();

    public void Render()
    {
        // Read and cleared before the early return, so a list built for a skipped frame is not
        // taken for the next frame's.
        bool built = _builtForPicture;
        _builtForPicture = false;
        if (Platform.Render.RenderPipeline.FrameSkipped || !UIRenderer.WindowReady()) return;
        if (!built) BuildDrawList();
        (_renderer ??= new UIRenderer()).Draw(_items);
    }

    // the draw list the frame's picture record built, drawn as it is
    private bool _builtForPicture;

    /// <summary>The screen rectangles that solid elements of the canvases paint over whatever the scene drew there.</summary>
    internal void OpaqueCovers(List<Rect> into)
    {
        into.Clear();
        // Builds without looking at the flag, then sets it, so AddToPicture and Render reuse this
        // list in the same frame.
        BuildDrawList();
        _builtForPicture = true;
        foreach (var it in _items)
        {
            // An element with Drawn false is a mask shape that is not shown, so it covers nothing.
            if (!it.Drawn || it.Graphic is not Image image || image.IsDestroyed) continue;
            try { image.AddOpaqueCover(into, it.Masks?.Clip, it.Alpha); }
            catch (Exception) { } // covers nothing; its drawing reports what is wrong with it
        }
    }

    /// <summary>Writes down every element the canvases draw this frame, in order, with its clip and group alpha.</summary>
    internal void AddToPicture(Platform.Render.PictureKey key)
    {
        if (!_builtForPicture) BuildDrawList();
        _builtForPicture = true;
        foreach (var it in _items)
        {
            if (!it.Drawn || it.Alpha <= 0f || it.Graphic.IsDestroyed) continue;
            key.Add(it.Graphic);
            key.Add(it.Alpha);
            // Elements without a mask write -1 in the place of the clip, so gaining or losing a
            // mask changes what is recorded.
            if (it.Masks is { } m) key.Add(m.Clip);
            else key.Add(-1);
            try { it.Graphic.AddToPicture(key); }
            catch (Exception) { key.Unknown(); } // its drawing reports what is wrong with it
        }
    }

    /// <summary>
    /// Drops the pointers without sending them up, end-drag or exit events; CancelPointers is the
    /// way to end them with events.
    /// </summary>
    public void Reset()
    {
        _sortedTree = _controllersTree = -1;
        _canvases.Clear();
        _sorted.Clear();
        _items.Clear();
        _pointers.Clear();
        _lastPress.Clear();
        _maskNodes.Clear();
        _maskNodesUsed = 0;
        _primarySeen = false;
        EventSystem.ResetAll();
    }

    // ---- layout ----

    /// <summary>Fits root canvases to the screen and runs the layout groups and size fitters where anything changed.</summary>
    public void UpdateLayout()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && !c.IsDestroyed) c.Refresh();
        }
        SortCanvases();
        // the tree walk for the layout controllers is needed only when objects or components came, went or switched
        long tree = SceneObject.StructureVersion;
        // The controllers are gathered from _sorted, so a change in the number of sorted canvases
        // also makes the list stale.
        if (tree != _controllersTree || _sorted.Count != _controllersCanvases)
        {
            _controllers.Clear();
            _structure = 17;
            foreach (var c in _sorted) CollectControllers(c.Transform, ref _structure);
            _controllersTree = tree;
            _controllersCanvases = _sorted.Count;
        }
        long structure = _structure;
        if (_controllers.Count == 0) return;
        // Combines the tree, the rectangles and the layout inputs into one number, so a change in
        // one of them normally starts a new layout.
        long stamp = structure * 31 + RectTransform.GeometryVersion * 7 + LayoutGroup.InputVersion;
        if (stamp == _layoutStamp) return;
        // sizes flow from parents to children: each controller sets its children (or itself) in tree order
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var lc in _controllers)
            {
                try
                {
                    if (pass == 0) lc.SetLayoutHorizontal();
                    else lc.SetLayoutVertical();
                }
                catch (Exception e) { EngineLog.Exception(e, $"layout of {lc}"); }
            }
        }
        // Computed again because the passes may themselves move GeometryVersion. If it goes from
        // 10 to 14 during layout, the stamp kept is the one for 14, and the next call with nothing
        // changed returns early.
        _layoutStamp = structure * 31 + RectTransform.GeometryVersion * 7 + LayoutGroup.InputVersion;
    }

    /// <summary>
    /// Walks parents before children and adds the active controllers in that order. An inactive or
    /// destroyed object ends its whole branch.
    /// </summary>
    private void CollectControllers(Transform t, ref long structure)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        // The multiplication makes the hash depend on order as well as on membership: from 17, an
        // object with id 5 gives 17 * 1000003 + 5 = 17000056, and a next object builds on that.
        structure = structure * 1_000_003 + o.InstanceId;
        var comps = o.Components;
        // an object's size fitter runs before its layout group, so the group lays out in the fitted size
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.IsActiveAndEnabled) _controllers.Add(f);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController lc and not ContentSizeFitter && comps[i].IsActiveAndEnabled) _controllers.Add(lc);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectControllers(children[i], ref structure);
    }

    private void SortCanvases()
    {
        // the order changes only with the tree or a canvas's sorting order
        long tree = SceneObject.StructureVersion;
        // SameOrders is needed beside the version because a new sorting order or render mode need
        // not change the tree.
        if (tree == _sortedTree && SameOrders()) return;
        _sortedTree = tree;
        _sortedOrders.Clear();
        // Recorded for every registered canvas, including those left out of _sorted, so that
        // SameOrders can compare index by index.
        foreach (var c in _canvases) _sortedOrders.Add(SortKey(c));
        _sorted.Clear();
        // Keeps live canvases that have their own place in the order. Those under a world-space
        // root are left out, so they are neither drawn nor hit through this list.
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && !c.IsDestroyed && c.SortsOnItsOwn && c.RootCanvas.RenderMode != RenderMode.WorldSpace) _sorted.Add(c);
        if (_sorted.Count > 1)
        {
            // Keys are made once per canvas, since each one walks up the tree and the sort
            // compares a canvas many times.
            var keys = _sorted.ToDictionary(c => c, HierarchyKey);
            _sorted.Sort((a, b) =>
            {
                // Lower orders come first and are drawn underneath. Ties go to the hierarchy
                // because List.Sort does not keep equal elements in their earlier order.
                int byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
                return byOrder != 0 ? byOrder : CompareKeys(keys[a], keys[b]);
            });
        }
    }

    private bool SameOrders()
    {
        if (_sortedOrders.Count != _canvases.Count) return false;
        for (int i = 0; i < _canvases.Count; i++)
            if (SortKey(_canvases[i]) != _sortedOrders[i]) return false;
        return true;
    }

    /// <summary>
    /// Folds the settings that decide whether and where a canvas is sorted into one int, so a
    /// switch of any of them is noticed without keeping each value.
    /// </summary>
    private static int SortKey(Canvas c) => HashCode.Combine(c.SortingOrder, c.OverrideSorting, c.RenderMode, c.IsActiveAndEnabled);

    /// <summary>
    /// Describes a canvas's place as a path: scene index, then sibling indices from the root down.
    /// A canvas that is child 2 of root object 1 in scene 0 collects 2, 1, 0 and is reversed to 0,
    /// 1, 2.
    /// </summary>
    private static List<int> HierarchyKey(Canvas c)
    {
        var key = new List<int>();
        for (var t = c.Transform; t is not null; t = t.Parent) key.Add(t.SiblingIndex);
        var scene = c.SceneObject.Scene;
        int si = -1;
        var loaded = SceneManager.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) if (loaded[i] == scene) si = i;
        // A scene that is not among the loaded ones sorts after all of them.
        key.Add(si < 0 ? int.MaxValue : si);
        key.Reverse();
        return key;
    }

    /// <summary>
    /// The first differing step decides. When one path is the start of the other, the shorter goes
    /// first, so a parent canvas (0, 1) lies under its child (0, 1, 2).
    /// </summary>
    private static int CompareKeys(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }

    // ---- the draw list (also the hit-test order) ----

    internal sealed class MaskNode
    {
        public RectTransform Rect = null!;
        /// <summary>
        /// The next mask outwards, or null at the outermost; a hit must be inside every rectangle
        /// along this chain.
        /// </summary>
        public MaskNode? Parent;
        public Rect Clip; // screen-space bounds, intersected with the parents'
    }

    // The mask nodes of the built list, reused by the next build (nothing keeps them past it).
    private readonly List<MaskNode> _maskNodes = new();
    /// <summary>
    /// How many nodes the current build has handed out. Setting it to 0 makes all of them available
    /// again without allocating.
    /// </summary>
    private int _maskNodesUsed;

    private MaskNode Mask(RectTransform rect, MaskNode? parent, Rect clip)
    {
        if (_maskNodesUsed == _maskNodes.Count) _maskNodes.Add(new MaskNode());
        var node = _maskNodes[_maskNodesUsed++];
        node.Rect = rect;
        node.Parent = parent;
        node.Clip = clip;
        return node;
    }

    /// <summary>
    /// Blocks says whether the groups let the element take pointer hits. Drawn is false for the
    /// graphic of a mask that hides it, which stays in the list because it can still be hit.
    /// </summary>
    internal readonly record struct DrawItem(Graphic Graphic, Canvas Canvas, MaskNode? Masks, float Alpha, bool Blocks, bool Drawn);

    internal void BuildDrawList()
    {
        _items.Clear();
        _maskNodesUsed = 0;
        SortCanvases();
        foreach (var c in _sorted)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Walk starts at the canvas itself, so groups above a nested canvas have to be
            // combined here; the canvas's own group is applied by Walk.
            var (alpha, _, blocks) = c.Transform.Parent is null ? (1f, true, true) : CanvasGroup.Combined(c.Transform.Parent);
            Walk(c.Transform, c, AreaClip(c.RootCanvas), alpha, blocks, isRoot: true);
        }
    }

    /// <summary>A root canvas that covers only part of the screen clips what it draws and what is hit to that part.</summary>
    private MaskNode? AreaClip(Canvas root)
    {
        var area = root.ScreenRect;
        // A canvas that fills the screen needs no clip. On a 1920 x 1080 screen, an area 960 wide
        // gets a mask node for that area.
        if (area.Width >= Screen.Width && area.Height >= Screen.Height) return null;
        return Mask(root.RectTransform, null, area);
    }

    /// <summary>
    /// Adds an object's graphics and then those of its children, so children are drawn over their
    /// parent. The masks, alpha and blocks arguments are copies for this branch: changes made here
    /// reach descendants but not siblings.
    /// </summary>
    private void Walk(Transform t, Canvas canvas, MaskNode? masks, float alpha, bool blocks, bool isRoot)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        bool masking = false, showMaskGraphic = true;
        // All components are read before any graphic is added, so a group or mask counts even when
        // it comes after the graphic in the component list.
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!isRoot && comp is Canvas { OverrideSorting: true } nested && nested.IsActiveAndEnabled) return; // drawn on its own
            if (comp is CanvasGroup g && g.IsActiveAndEnabled)
            {
                // Nested groups multiply, so 0.5 inside 0.5 gives 0.25, and one that does not
                // block switches off hits below it. A group ignoring its parents replaces both
                // values instead.
                if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
            }
            else if (comp is Mask m && m.IsActiveAndEnabled) { masking = true; showMaskGraphic = m.ShowMaskGraphic; }
            else if (comp is RectMask2D rm && rm.IsActiveAndEnabled) masking = true;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled)
                _items.Add(new DrawItem(gr, canvas, masks, alpha, blocks, Drawn: showMaskGraphic));
        // Done after the object's own graphics were added, so a mask clips its children but not
        // itself.
        if (masking && t is RectTransform rt)
        {
            var clip = rt.WorldRect;
            if (masks is not null) clip = clip.Intersect(masks.Clip);
            masks = Mask(rt, masks, clip);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvas, masks, alpha, blocks, isRoot: false);
    }

    // ---- hit tests ----

    /// <summary>Every raycast-target element under a screen point, topmost first (clipped by masks, skipping groups that do not block).</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        BuildDrawList();
        RaycastBuilt(screenPoint, results);
    }

    private void RaycastBuilt(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        // Runs from the last drawn to the first, which puts the topmost hit at index 0.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            var g = it.Graphic;
            // Destroyed graphics are checked for because handlers run for an earlier pointer can
            // destroy elements still in this frame's list.
            if (!g.RaycastTarget || !it.Blocks || g.IsDestroyed) continue;
            if (!InsideMasks(it.Masks, screenPoint)) continue;
            if (!g.IsRaycastHit(screenPoint)) continue;
            results.Add(new RaycastResult(g.SceneObject, g, it.Canvas, i, screenPoint));
        }
    }

    /// <summary>
    /// Tests the rectangle of each mask in the chain rather than the precomputed Clip, which holds
    /// only screen bounds.
    /// </summary>
    private static bool InsideMasks(MaskNode? m, Vector2 p)
    {
        for (; m is not null; m = m.Parent)
            if (!m.Rect.ContainsWorldPoint(p)) return false;
        return true;
    }

    internal bool IsPointerOver(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter is { IsDestroyed: false };

    // ---- routing ----

    private void Route()
    {
        var es = EventSystem.Current;
        // Without a routing event system, presses and hovers in progress are ended, so no element
        // stays pressed or highlighted.
        if (es is null || !es.Routing)
        {
            CancelPointers();
            return;
        }
        bool built = false;
        for (int id = 0; id < MaxPointers; id++)
        {
            bool down = Input.GetPointerDown(id), held = Input.GetPointer(id), up = Input.GetPointerUp(id);
            bool primary = id == 0;
            var pos = Input.GetPointerPosition(id);
            if (primary && (down || held || up || pos != Vector2.Zero)) _primarySeen = true;
            bool active = down || held || up || (primary && _primarySeen);
            if (!active)
            {
                if (_pointers.Remove(id, out var gone)) Cancel(gone); // vanished without a release (input switched off)
                continue;
            }
            bool fresh = !_pointers.TryGetValue(id, out var data);
            if (fresh) { data = new PointerEventData(id) { Position = pos }; _pointers[id] = data; }
            // A new pointer has no earlier position, so its first movement is zero rather than a
            // jump.
            data!.Delta = fresh ? Vector2.Zero : pos - data.Position;
            data.Position = pos;
            data.Reset();

            // One list serves all the pointers of the frame, and none is built when no pointer is
            // active.
            if (!built) { BuildDrawList(); built = true; }
            RaycastBuilt(pos, _hits);
            var current = _hits.Count > 0 ? _hits[0] : default;
            data.PointerCurrentRaycast = current;
            var over = current.SceneObject;

            // Reached by pointer 0, which stays active with no button; other pointers in this
            // state were cancelled above.
            if (!down && !held && !up && (data.PointerPress is not null || data.Dragging))
            {
                // the press ended without a release we saw (input switched off): end it without a click
                Execute(data.PointerPress, data, static (IPointerUpHandler h, PointerEventData d) => h.OnPointerUp(d));
                if (data.Dragging) Execute(data.PointerDrag, data, static (IEndDragHandler h, PointerEventData d) => h.OnEndDrag(d));
                data.PointerPress = data.RawPointerPress = data.PointerDrag = null;
                data.Dragging = data.EligibleForClick = false;
            }
            // Press runs before Release, so a tap that goes down and up within one frame still
            // gives a full click.
            if (down) Press(es, data, over);
            if (up) Release(data, over, primary);
            // Release has already updated the hover on a frame with an up. Other pointers hover
            // only while held.
            if (!up && (primary || held)) EnterExit(data, over);
            if (held && !down) Drag(es, data);
            if (up && !primary) _pointers.Remove(id);
        }
    }

    private void Press(EventSystem es, PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Pressing outside the selected object clears the selection; choosing a new one is not
        // done here.
        var selectable = GetHandler<ISelectHandler>(over);
        if (selectable != es.SelectedObject) es.SetSelectedObject(null, data);

        // Brings the hover up to date first, so a finger that has just landed sends enter before
        // down.
        if (data.PointerEnter != over) EnterExit(data, over);

        // An element that handles clicks but not presses still becomes the pressed object, or
        // Release could not match it for a click.
        var pressed = ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(data)) ?? GetHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledElapsed;
        _lastPress.TryGetValue(data.PointerId, out var last);
        // For pointer 0, presses on one object at 1.0, 1.2 and 1.6 seconds count 1, 2 and 1: the
        // gaps are 0.2 and 0.4 against a limit of 0.3, each measured from the press before.
        data.ClickCount = pressed is not null && pressed == last && now - data.ClickTime < DoubleClickSeconds ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        _lastPress[data.PointerId] = pressed;

        data.PointerPress = pressed;
        data.RawPointerPress = over;
        // Looked up separately from the pressed object: a button inside a scroll view can be
        // pressed while the view owns the drag.
        data.PointerDrag = GetHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) Execute(data.PointerDrag, data, static (IInitializePotentialDragHandler h, PointerEventData d) => h.OnInitializePotentialDrag(d));
    }

    private void Release(PointerEventData data, SceneObject? over, bool primary)
    {
        Execute(data.PointerPress, data, static (IPointerUpHandler h, PointerEventData d) => h.OnPointerUp(d));
        // A click needs the release to lead to the same object as the press. Sliding off a button
        // before letting go gives it the up event but no click.
        var clickHandler = GetHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            Execute(data.PointerPress, data, static (IPointerClickHandler h, PointerEventData d) => h.OnPointerClick(d));
        if (data.PointerDrag is not null && data.Dragging)
            Execute(data.PointerDrag, data, static (IEndDragHandler h, PointerEventData d) => h.OnEndDrag(d));
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        // Pointer 0 keeps hovering where it was released; a lifted finger is over nothing, so its
        // hovered objects get their exits.
        EnterExit(data, primary ? over : null);
    }

    private static void Drag(EventSystem es, PointerEventData data)
    {
        if (data.PointerDrag is null || data.PointerDrag.IsDestroyed) return;
        if (!data.IsPointerMoving) return;
        if (!data.Dragging)
        {
            float threshold = es.PixelDragThreshold;
            // Compares squares to avoid a root. With a threshold of 10, a move of (6, 7) gives 85
            // and waits, while (6, 8) gives 100 and starts the drag.
            if (data.UseDragThreshold && Vector2.DistanceSquared(data.PressPosition, data.Position) < threshold * threshold) return;
            Execute(data.PointerDrag, data, static (IBeginDragHandler h, PointerEventData d) => h.OnBeginDrag(d));
            data.Dragging = true;
        }
        // When the drag belongs to another object, the pressed one is released without a click, so
        // scrolling does not trigger the button under the finger. An object that handles both
        // keeps its press.
        if (data.PointerPress != data.PointerDrag)
        {
            Execute(data.PointerPress, data, static (IPointerUpHandler h, PointerEventData d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        Execute(data.PointerDrag, data, static (IDragHandler h, PointerEventData d) => h.OnDrag(d));
    }

    private static void EnterExit(PointerEventData data, SceneObject? target)
    {
        // With no target, or no known previous one, the objects still in Hovered all get an exit.
        if (target is null || data.PointerEnter is null)
        {
            foreach (var h in data.Hovered.ToArray()) Execute(h, data, static (IPointerExitHandler h, PointerEventData d) => h.OnPointerExit(d));
            data.Hovered.Clear();
            if (target is null) { data.PointerEnter = null; return; }
        }
        if (data.PointerEnter == target) return;
        // Ancestors shared by the old and new targets get neither exit nor enter. Moving from B to
        // C, both children of A, exits B and enters C while A stays hovered.
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && t.SceneObject == common) break;
                Execute(t.SceneObject, data, static (IPointerExitHandler h, PointerEventData d) => h.OnPointerExit(d));
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = target;
        // Enters go from the target upwards, and each object is noted in Hovered so that it can be
        // sent an exit later.
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == common) break;
            Execute(t.SceneObject, data, static (IPointerEnterHandler h, PointerEventData d) => h.OnPointerEnter(d));
            if (!data.Hovered.Contains(t.SceneObject)) data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// Finds the nearest shared ancestor, which may be one of the two objects; null when they lie
    /// in separate trees.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.Transform; x is not null; x = x.Parent)
            for (var y = b.Transform; y is not null; y = y.Parent)
                if (x == y) return x.SceneObject;
        return null;
    }

    /// <summary>Ends every pointer's press, drag and hover (UI input switched off or the event system gone).</summary>
    internal void CancelPointers()
    {
        if (_pointers.Count == 0) return;
        // The values are copied and the table emptied before events go out, so a handler that
        // leads back here finds nothing left to cancel.
        var all = _pointers.Values.ToArray();
        _pointers.Clear();
        foreach (var data in all) Cancel(data);
    }

    /// <summary>
    /// Sends up, end-drag and exit in that order and never a click, then leaves the data without a
    /// press.
    /// </summary>
    private static void Cancel(PointerEventData data)
    {
        Execute(data.PointerPress, data, static (IPointerUpHandler h, PointerEventData d) => h.OnPointerUp(d));
        if (data.Dragging) Execute(data.PointerDrag, data, static (IEndDragHandler h, PointerEventData d) => h.OnEndDrag(d));
        data.PointerPress = data.RawPointerPress = data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
        EnterExit(data, null);
    }

    // ---- delivering events ----

    /// <summary>The first object from <paramref name="start"/> up that has an active component handling <typeparamref name="T"/>.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            // One enabled component of the type is enough; disabled ones are passed over and the
            // search continues upwards.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Sends an event to every active handler on one object; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler =>
        Execute(target, call, static (T h, Action<T> c) => c(h));

    /// <summary>Sends an event with its data passed along (a static handler call builds no closure each frame).</summary>
    internal static bool Execute<T, TArg>(SceneObject? target, TArg arg, Action<T, TArg> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        bool any = false;
        // Works on a copy, because a handler may add or remove components on its own object.
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            // An exception is logged and the remaining handlers still run; the result stays true,
            // since a handler was found.
            try { call(h, arg); }
            catch (Exception e) { EngineLog.Exception(e, $"{typeof(T).Name} of {c}"); }
        }
        return any;
    }

    /// <summary>Sends an event to the first handling object from <paramref name="start"/> up; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        // The event stops at the nearest handling object and is not passed on to its ancestors.
        var target = GetHandler<T>(start);
        if (target is not null) Execute(target, call);
        return target;
    }
}
