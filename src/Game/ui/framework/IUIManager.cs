namespace TavikFramework.Mono;

/// <summary>What scene transitions need of the window manager: the fade cover and showing or closing a window.</summary>
public interface IUIManager
{
    /// <summary>Whether <see cref="ShowFade"/> and <see cref="HideFade"/> really fade; when off they call back at once.</summary>
    bool UseFading { get; set; }

    /// <summary>Brings the full-screen cover in over <paramref name="time"/> seconds of game time, blocking touches, then calls back.</summary>
    void ShowFade(float time, Action? callBack = null);

    /// <summary>Takes the cover away over <paramref name="time"/> seconds of game time, then calls back.</summary>
    void HideFade(float time, Action? callBack = null);

    /// <summary>Closes the window of that name by its show mode; with <paramref name="isDestroy"/> it is also destroyed and forgotten.</summary>
    void Close(string uiName, bool isDestroy = false);

    /// <summary>Loads the window of that name if needed, shows it by its show mode and returns it.</summary>
    IBaseUI Show(string uiName);
}
