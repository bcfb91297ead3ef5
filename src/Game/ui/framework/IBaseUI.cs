namespace TavikFramework.Mono;

/// <summary>Marker of a window behaviour, as handed out by the window manager.</summary>
public interface IBaseUI
{
}
