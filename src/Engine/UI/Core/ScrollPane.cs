using System.Numerics;

namespace Tidewright.Engine.UI;

public enum ScrollType { Vertical, Horizontal, Both }

/// <summary>
/// The scrolling of a component whose overflow is <see cref="OverflowType.Scroll"/>: its children move by the
/// scroll position, dragged by the pointer or turned by the wheel, kept within the content. A drag that goes
/// further than a few pixels cancels the click of the touch, so the item under it is not clicked.
/// </summary>
public sealed class ScrollPane
{
    private const float DragThreshold = 8f;
    private readonly UIComponent _owner;
    private float _posX, _posY;
    private bool _tracking;
    private Vector2 _pressLocal, _startPos;

    internal ScrollPane(UIComponent owner)
    {
        _owner = owner;
        owner.onTouchBegin.Add(OnTouchBegin);
        owner.onTouchMove.Add(OnTouchMove);
        owner.onTouchEnd.Add(OnTouchEnd);
        owner.onMouseWheel.Add(OnWheel);
    }

    public UIComponent owner => _owner;
    public ScrollType scrollType = ScrollType.Vertical;
    /// <summary>Interface units per wheel notch.</summary>
    public float scrollStep = 40f;
    public bool touchEffect = true;
    public bool mouseWheelEnabled = true;

    /// <summary>True from the moment a touch starts dragging until its end has been delivered.</summary>
    public bool isDragged { get; private set; }

    public EventListener onScroll => _owner.GetListener("onScroll");

    public float posX { get => _posX; set => SetPosX(value); }
    public float posY { get => _posY; set => SetPosY(value); }

    public float viewWidth => _owner.width;
    public float viewHeight => _owner.height;

    /// <summary>The extent of the children, from the content's origin.</summary>
    public float contentWidth
    {
        get
        {
            float w = 0f;
            foreach (UIObject c in _owner.children) if (c.internalVisible) w = MathF.Max(w, c.x + c.width);
            return w;
        }
    }

    public float contentHeight
    {
        get
        {
            float h = 0f;
            foreach (UIObject c in _owner.children) if (c.internalVisible) h = MathF.Max(h, c.y + c.height);
            return h;
        }
    }

    public float maxX => scrollType == ScrollType.Vertical ? 0f : MathF.Max(0f, contentWidth - viewWidth);
    public float maxY => scrollType == ScrollType.Horizontal ? 0f : MathF.Max(0f, contentHeight - viewHeight);

    public float percX { get => maxX > 0 ? _posX / maxX : 0f; set => SetPosX(maxX * Math.Clamp(value, 0f, 1f)); }
    public float percY { get => maxY > 0 ? _posY / maxY : 0f; set => SetPosY(maxY * Math.Clamp(value, 0f, 1f)); }

    public void SetPosX(float value)
    {
        float v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, maxX);
        if (v == _posX) return;
        _posX = v;
        onScroll.Call();
    }

    public void SetPosY(float value)
    {
        float v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, maxY);
        if (v == _posY) return;
        _posY = v;
        onScroll.Call();
    }

    public void ScrollTop() => SetPosY(0f);
    public void ScrollBottom() => SetPosY(maxY);
    public void ScrollUp(float steps = 1f) => SetPosY(_posY - scrollStep * steps);
    public void ScrollDown(float steps = 1f) => SetPosY(_posY + scrollStep * steps);

    /// <summary>Scrolls the least that brings the child wholly into view (its top when it is taller than the view).</summary>
    public void ScrollToView(UIObject child)
    {
        if (child is null || !ReferenceEquals(child.parent, _owner)) return;
        if (child.y < _posY) SetPosY(child.y);
        else if (child.y + child.height > _posY + viewHeight) SetPosY(MathF.Min(child.y, child.y + child.height - viewHeight));
        if (child.x < _posX) SetPosX(child.x);
        else if (child.x + child.width > _posX + viewWidth) SetPosX(MathF.Min(child.x, child.x + child.width - viewWidth));
    }

    private void OnTouchBegin(EventContext ctx)
    {
        if (!touchEffect || ctx.inputEvent is null) return;
        _tracking = true;
        isDragged = false;
        _pressLocal = _owner.GlobalToLocal(ctx.inputEvent.position);
        _startPos = new Vector2(_posX, _posY);
    }

    private void OnTouchMove(EventContext ctx)
    {
        if (!_tracking || ctx.inputEvent is null) return;
        Vector2 d = _owner.GlobalToLocal(ctx.inputEvent.position) - _pressLocal;
        if (!isDragged)
        {
            bool far = scrollType switch
            {
                ScrollType.Vertical => MathF.Abs(d.Y) > DragThreshold,
                ScrollType.Horizontal => MathF.Abs(d.X) > DragThreshold,
                _ => d.Length() > DragThreshold,
            };
            if (!far) return;
            isDragged = true;
            Stage.current?.CancelClick();
        }
        if (scrollType != ScrollType.Vertical) SetPosX(_startPos.X - d.X);
        if (scrollType != ScrollType.Horizontal) SetPosY(_startPos.Y - d.Y);
    }

    private void OnTouchEnd(EventContext ctx)
    {
        _tracking = false;
        isDragged = false;
    }

    private void OnWheel(EventContext ctx)
    {
        if (!mouseWheelEnabled || ctx.inputEvent is null) return;
        float before = scrollType == ScrollType.Horizontal ? _posX : _posY;
        if (scrollType == ScrollType.Horizontal) SetPosX(_posX + ctx.inputEvent.mouseWheelDelta * scrollStep);
        else SetPosY(_posY + ctx.inputEvent.mouseWheelDelta * scrollStep);
        float after = scrollType == ScrollType.Horizontal ? _posX : _posY;
        // an outer list scrolls only when this one could not
        if (after != before) ctx.StopPropagation();
    }
}
