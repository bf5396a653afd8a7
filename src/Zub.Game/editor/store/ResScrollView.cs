using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Asks the store for the next page when a drag (or, on the desktop, the wheel) leaves the grid at
/// its end. The view's object name says which list it pages: "ResView" or "SearchResView".
/// </summary>
public sealed class ResScrollView : Component, IEndDragHandler, IScrollHandler
{
    public const string ListingName = "ResView";
    public const string SearchName = "SearchResView";

    /// <summary>How near the end, in canvas units, counts as the end: the scroll view stops the content exactly there.</summary>
    public const float EndSlack = 1f;

    public RectTransform? content;
    public RectTransform? self;

    public void OnEndDrag(PointerEventData e) => CheckEnd();

    public void OnScroll(PointerEventData e) => CheckEnd();

    /// <summary>True when the content is scrolled to (or past) its end.</summary>
    public bool AtEnd()
    {
        if (content == null || self == null) return false;
        return content.size.Y - self.size.Y - EndSlack < Math.Abs(content.anchoredPosition.Y);
    }

    private void CheckEnd()
    {
        if (!AtEnd()) return;
        var store = GetComponentInParent<OnlinePrefabPanel>()?.Controller ?? GameController.inst?.EditMode?.gameObject.GetComponent<OnlineStoreController>();
        if (store == null) return;
        switch (gameObject.name)
        {
            case ListingName:
                store.LoadNext();
                break;
            case SearchName:
                Logger.Log("ZUB: SearchResView");
                store.SreachLoadNext();
                break;
        }
    }
}
