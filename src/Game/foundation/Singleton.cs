using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Core;

namespace TavikFramework;

/// <summary>
/// One instance of a plain-class service, created on first access and kept for the app's run.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static volatile T? _instance;
    private static readonly object _lock = new();

    static Singleton() => Runtime.RegisterReset(ResetInstance);

    public static T Instance
    {
        get
        {
            var existing = _instance;
            if (existing != null) return existing;
            lock (_lock)
            {
                // Tested again under the lock: another thread may have created it meanwhile.
                _instance ??= Create();
                return _instance;
            }
        }
    }

    /// <summary>Forgets the instance so the next access creates a fresh one.</summary>
    public virtual void DoDestroy()
    {
        if (_instance != null) _instance = null;
    }

    private static T Create()
    {
        try { return new T(); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Pass the constructor's own exception on, not the reflection wrapper.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    // A torn-down game drops its services through their own DoDestroy, so overrides clear their state too.
    private static void ResetInstance()
    {
        var current = _instance;
        try { (current as Singleton<T>)?.DoDestroy(); }
        finally { _instance = null; }
    }
}
