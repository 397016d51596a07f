using System.Numerics;

namespace Vexa.UI;

/// <summary>The pointer's state as the UI event system hands it to widgets. One instance is reused.</summary>
public sealed class PointerEventData
{
    /// <summary>Current position in surface pixels (origin top left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous pointer event, in surface pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel movement of a scroll event (positive Y: away from the user, towards the top).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public int Button { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>A drag handler may turn this off when a press starts so that any movement drags at once (sliders).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object whose graphic the press landed on.</summary>
    public GameObject? PressedObject { get; internal set; }
}

/// <summary>The pointer came over the element (desktop hover).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>The pointer moved over the element while no press is held (an embedded page wants hover moves).</summary>
public interface IPointerMoveHandler
{
    void OnPointerMove(PointerEventData eventData);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Press and release on the same element without dragging.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Called on the drag handler when a press starts, before the drag threshold is crossed.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>An element that takes keyboard input while it has the focus (text fields).</summary>
public interface IKeyboardFocusable
{
    void OnFocus(PointerEventData? eventData);

    void OnFocusLost();

    void OnKey(Key key, KeyModifiers modifiers);

    void OnText(string text);
}
