/*
 * Lays out a scrolled list of components, keeps removed ones for reuse and tracks which are
 * selected through their buttons. Setting numItems grows or shrinks the children through the pool,
 * calls the renderer for each child and then runs Arrange, which a change of layout, gaps, size or
 * children also triggers. The list stores no selection of its own: it is read from the selected
 * flag of the child buttons, so code that changes that flag changes the list's selection. Items
 * are subscribed to the list's click handler when they are made and keep that subscription while
 * pooled.
 */
namespace Tidewright.Engine.UI;

public enum ListLayoutType { SingleColumn, SingleRow, FlowHorizontal, FlowVertical }
public enum ListSelectionMode { Single, Multiple, None }

public delegate void ListItemRenderer(int index, UIObject item);

/// <summary>
/// A list of items made from package components, arranged in a column, a row or rows that wrap, scrolled when
/// they do not fit. Items come from a pool, so a list refilled through <see cref="numItems"/> reuses them; the
/// renderer is called for each item to fill it. A click on an item selects it and raises <see cref="onClickItem"/>.
/// </summary>
public sealed class UIList : UIComponent
{
    private readonly Dictionary<string, Stack<UIObject>> _pool = new(StringComparer.Ordinal);
    private readonly EventCallback1 _itemClicked;
    private ListLayoutType _layout;
    private float _lineGap, _columnGap;
    private int _columnCount;
    /// <summary>
    /// True while Arrange runs. Moving items or the scroll position may lead back into Arrange, and
    /// the flag makes such a nested call return at once; it is reset in a finally block so an
    /// exception can't block later layouts.
    /// </summary>
    private bool _arranging;

    public UIList()
    {
        _itemClicked = OnItemClicked;
        overflow = OverflowType.Scroll;
    }

    /// <summary>Address of the component new items are made of.</summary>
    public string defaultItem;
    public ListSelectionMode selectionMode = ListSelectionMode.Single;
    public ListItemRenderer itemRenderer;

    public EventListener onClickItem => GetListener("onClickItem");

    public ListLayoutType layout { get => _layout; set { _layout = value; Arrange(); } }
    public float lineGap { get => _lineGap; set { _lineGap = value; Arrange(); } }
    public float columnGap { get => _columnGap; set { _columnGap = value; Arrange(); } }
    /// <summary>Items per row of a flowing layout; 0 fits as many as the width allows.</summary>
    public int columnCount { get => _columnCount; set { _columnCount = Math.Max(0, value); Arrange(); } }

    /// <summary>How many items it shows; setting it takes items from the pool or returns them, then renders each.</summary>
    public int numItems
    {
        get => numChildren;
        set
        {
            // A negative count is treated as zero, which empties the list.
            value = Math.Max(0, value);
            while (numChildren > value) RemoveChildToPoolAt(numChildren - 1);
            // Stops when no item can be made; the child count would otherwise never reach the
            // value and the loop would not end.
            while (numChildren < value)
                if (AddItemFromPool() is null) break;
            // An exception is caught per item, so one failing item doesn't keep the later ones
            // from being rendered.
            if (itemRenderer is not null)
                for (int i = 0; i < numChildren; i++)
                {
                    try { itemRenderer(i, GetChildAt(i)); }
                    catch (Exception e) { Log.Exception(e, $"List '{name}' item renderer at {i}"); }
                }
            // Runs after rendering because the renderer may have resized or hidden items, which
            // shifts those that follow.
            Arrange();
        }
    }

    public UIObject GetFromPool(string url = null)
    {
        url ??= defaultItem;
        if (string.IsNullOrEmpty(url)) { Log.Error($"List '{name}' has no item to make (no defaultItem)"); return null; }
        // Pooled items may have been disposed meanwhile; those are dropped until a live one turns
        // up or the stack is empty.
        if (_pool.TryGetValue(url, out Stack<UIObject> s))
            while (s.Count > 0)
            {
                UIObject o = s.Pop();
                if (!o.isDisposed) return o;
            }
        UIObject made = UIPackage.CreateObjectFromURL(url);
        // Subscribed here, at creation, and not when an item is taken from the pool, since a
        // reused item still has the handler.
        if (made is not null) made.onClick.Add(_itemClicked);
        return made;
    }

    public void ReturnToPool(UIObject item)
    {
        if (item is null || item.isDisposed) return;
        string url = item.resourceURL ?? "";
        if (!_pool.TryGetValue(url, out Stack<UIObject> s)) _pool[url] = s = new Stack<UIObject>();
        // Unselected on the way in, so that the item doesn't reappear as selected when it is
        // reused for other data.
        if (item is UIButton b) b.selected = false;
        s.Push(item);
    }

    public UIObject AddItemFromPool(string url = null)
    {
        UIObject o = GetFromPool(url);
        if (o is not null) AddChild(o);
        return o;
    }

    public void RemoveChildToPool(UIObject child)
    {
        if (child is null || !ReferenceEquals(child.parent, this)) return;
        // Detached before it is pooled, so an item waiting in the pool has no parent.
        RemoveChild(child);
        ReturnToPool(child);
    }

    public void RemoveChildToPoolAt(int index)
    {
        UIObject c = GetChildAt(index);
        if (c is not null) RemoveChildToPool(c);
    }

    public void RemoveChildrenToPool(int beginIndex = 0, int endIndex = -1)
    {
        // endIndex is inclusive; a negative or too large one means the last child. Removal runs
        // backwards so the remaining indices stay valid: 1 to 3 removes 3, then 2, then 1.
        if (endIndex < 0 || endIndex >= numChildren) endIndex = numChildren - 1;
        for (int i = endIndex; i >= beginIndex; i--) RemoveChildToPoolAt(i);
    }

    // ---- selection ----

    public int selectedIndex
    {
        get
        {
            for (int i = 0; i < numChildren; i++)
                if (GetChildAt(i) is UIButton { selected: true }) return i;
            return -1;
        }
        set
        {
            // An index outside the list, such as -1, clears the selection. A valid one goes
            // through AddSelection, so in Multiple mode it joins what is already selected.
            if (value < 0 || value >= numChildren) { ClearSelection(); return; }
            AddSelection(value, false);
        }
    }

    public void AddSelection(int index, bool scrollItToView)
    {
        if (selectionMode == ListSelectionMode.None || GetChildAt(index) is not UIButton b) return;
        if (selectionMode == ListSelectionMode.Single) ClearSelection();
        // A Common button ignores writes to selected, so its mode has to change before the next
        // line can take effect.
        b.mode = b.mode == ButtonMode.Common ? ButtonMode.Radio : b.mode;
        b.selected = true;
        if (scrollItToView) ScrollToView(index);
    }

    public void RemoveSelection(int index)
    {
        if (GetChildAt(index) is UIButton b) b.selected = false;
    }

    public void ClearSelection()
    {
        foreach (UIObject c in children)
            if (c is UIButton b) b.selected = false;
    }

    public List<int> GetSelection()
    {
        var list = new List<int>();
        for (int i = 0; i < numChildren; i++)
            if (GetChildAt(i) is UIButton { selected: true }) list.Add(i);
        return list;
    }

    public void ScrollToView(int index)
    {
        if (GetChildAt(index) is { } c) scrollPane?.ScrollToView(c);
    }

    /// <summary>Sets its size to show the first items whole (all of them by default).</summary>
    public void ResizeToFit(int itemCount = int.MaxValue, int minSize = 0)
    {
        // Positions must be current, as the size is measured from them.
        Arrange();
        int n = Math.Min(itemCount, numChildren);
        float extent = 0f;
        bool column = _layout is ListLayoutType.SingleColumn or ListLayoutType.FlowHorizontal;
        for (int i = 0; i < n; i++)
        {
            UIObject c = GetChildAt(i);
            // Takes the far edge of an item, so no gap is added after the last. Three items 30
            // high with a line gap of 5 lie at 0, 35 and 70, giving 100. The maximum matters in
            // flowing layouts, where items of one row can differ in size.
            extent = MathF.Max(extent, column ? c.y + c.height : c.x + c.width);
        }
        extent = MathF.Max(extent, minSize);
        if (column) SetSize(width, extent);
        else SetSize(extent, height);
    }

    private void OnItemClicked(EventContext ctx)
    {
        // Pooled items keep this handler, so clicks from an item that is not a child at the moment
        // are ignored.
        if (ctx.sender is not UIObject item || !ReferenceEquals(item.parent, this)) return;
        // Letting go after dragging the list must not select the item under the pointer.
        if (scrollPane is { isDragged: true }) return;
        if (selectionMode != ListSelectionMode.None && item is UIButton b)
        {
            if (selectionMode == ListSelectionMode.Single)
            {
                // The clicked button is skipped here and set to selected below, so clicking the
                // selected item again leaves it selected.
                foreach (UIObject c in children)
                    if (!ReferenceEquals(c, b) && c is UIButton other) other.selected = false;
                if (b.mode == ButtonMode.Common) b.mode = ButtonMode.Radio;
                b.selected = true;
            }
            else if (b.mode == ButtonMode.Common)
            {
                // The button's own click handler leaves the selection alone in Common mode, so the
                // list does this first toggle. Once in Check mode the button toggles itself on
                // later clicks, and this branch is no longer entered.
                b.mode = ButtonMode.Check;
                b.selected = !b.selected;
            }
        }
        // Raised for non-button items and in None mode too, after the selection has been updated,
        // so listeners can read the new state.
        onClickItem.Call(item);
    }

    protected override void OnChildrenChanged() => Arrange();

    protected override void OnSizeChanged() => Arrange();

    /// <summary>Places the items by the layout, in order.</summary>
    public void Arrange()
    {
        if (_arranging) return;
        _arranging = true;
        try
        {
            float x = 0f, y = 0f, rowExtent = 0f;
            int inRow = 0;
            foreach (UIObject c in children)
            {
                // Hidden items take no room and leave no gap.
                if (!c.internalVisible) continue;
                switch (_layout)
                {
                    case ListLayoutType.SingleColumn:
                        // Only y is set; an item's own x is kept, as SingleRow keeps y.
                        c.SetXY(c.x, y);
                        y += c.height + _lineGap;
                        break;
                    case ListLayoutType.SingleRow:
                        c.SetXY(x, c.y);
                        x += c.width + _columnGap;
                        break;
                    case ListLayoutType.FlowHorizontal:
                        // Wraps by count when columnCount is set, otherwise by width. With width
                        // 100, items 40 wide and a gap of 10, the third would start at 100 and
                        // wraps. Requiring inRow above zero lets an item wider than the list stand
                        // alone in its row.
                        if (inRow > 0 && (_columnCount > 0 ? inRow >= _columnCount : x + c.width > width))
                        {
                            x = 0f;
                            y += rowExtent + _lineGap;
                            rowExtent = 0f;
                            inRow = 0;
                        }
                        c.SetXY(x, y);
                        x += c.width + _columnGap;
                        rowExtent = MathF.Max(rowExtent, c.height);
                        inRow++;
                        break;
                    case ListLayoutType.FlowVertical:
                        // The same flow turned on its side: items run down and wrap into a new
                        // column, and columnCount then limits the items in each column.
                        if (inRow > 0 && (_columnCount > 0 ? inRow >= _columnCount : y + c.height > height))
                        {
                            y = 0f;
                            x += rowExtent + _columnGap;
                            rowExtent = 0f;
                            inRow = 0;
                        }
                        c.SetXY(x, y);
                        y += c.height + _lineGap;
                        rowExtent = MathF.Max(rowExtent, c.width);
                        inRow++;
                        break;
                }
            }
            // the content may have shrunk under the scroll position
            if (scrollPane is not null)
            {
                scrollPane.SetPosX(scrollPane.posX);
                scrollPane.SetPosY(scrollPane.posY);
            }
        }
        finally { _arranging = false; }
    }

    public override void Dispose()
    {
        // Pooled items are no longer children, so they are disposed here, separately from the
        // list's own disposal.
        foreach (Stack<UIObject> s in _pool.Values)
            foreach (UIObject o in s) o.Dispose();
        _pool.Clear();
        base.Dispose();
    }
}
