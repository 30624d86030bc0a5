/*
 * Contracts through which EventSystem delivers pointer input, each looked up separately from the
 * pressed object upwards to the nearest enabled implementer.
 */
using System.Numerics;

namespace Brackenfold.Engine.UI;

/// <summary>Pointer event data in canvas units of the element's canvas.</summary>
public readonly record struct PointerEvent(Vector2 screenPosition, Vector2 screenDelta);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>
/// Needs an enabled IDragHandler at or above the pressed object; Up follows immediately, so release
/// sends only OnEndDrag.
/// </summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
