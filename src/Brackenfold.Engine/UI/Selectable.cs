namespace Brackenfold.Engine.UI;

/// <summary>Shared rule of every pressable widget: its own switch and every canvas group above it.</summary>
internal static class Interactivity
{
    public static bool Allows(Component widget, bool own)
    {
        if (!own) return false;
        for (var t = widget.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }
}
