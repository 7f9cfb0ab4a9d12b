namespace Korvale.Engine.UI;

// The event system finds the first object, from the hit object up through its parents, that has a
// component implementing the event's interface, and calls every such component on that object.

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

public interface IDragHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

public interface ISubmitHandler { void OnSubmit(); }

public interface ISelectHandler { void OnSelect(); }

public interface IDeselectHandler { void OnDeselect(); }
