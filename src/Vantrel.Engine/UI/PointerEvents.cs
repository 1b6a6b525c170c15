using System.Numerics;

namespace Vantrel.Engine.UI;

/// <summary>
/// The pointer as the UI sees it during one event. One instance is reused for every event, so keep
/// values, not the object.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in canvas pixels, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in canvas pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object that received the pointer down (or will receive the click) of the current press.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The topmost object under the pointer.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>Whether a drag has begun in the current press.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Set to false from an initialize-potential-drag handler to start dragging without a threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a press that went down on this object, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives a press and release on the same object, unless a drag took the press over.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Told at the press that a drag may follow.</summary>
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
