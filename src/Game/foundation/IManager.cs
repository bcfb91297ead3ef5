namespace TavikFramework.Base;

/// <summary>A service installed once at start-up that can be uninstalled.</summary>
public interface IManager
{
    void Install();
    void Uninstall();
}
