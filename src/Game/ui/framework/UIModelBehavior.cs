namespace TavikFramework.UI.Base;

/// <summary>Optional per-window replacements of the window type, consulted when a window is shown.</summary>
public class UIModelBehavior : Singleton<UIModelBehavior>
{
    private readonly Dictionary<string, UIType> _monoUIBehaviorDict = new();

    /// <summary>Registers or replaces the override for a window name.</summary>
    public void SetUIBehavior(string uiName, UIType currentUIType)
    {
        ArgumentNullException.ThrowIfNull(uiName);
        ArgumentNullException.ThrowIfNull(currentUIType);
        _monoUIBehaviorDict[uiName] = currentUIType;
    }

    public void RemoveUIBehavior(string uiName)
    {
        if (uiName != null) _monoUIBehaviorDict.Remove(uiName);
    }

    /// <summary>The override for the window name, or null.</summary>
    public UIType? GetBehavior(string uiName) =>
        uiName != null && _monoUIBehaviorDict.TryGetValue(uiName, out var t) ? t : null;
}
