/*
 * Takes a snapshot of the scene's mesh renderers at Start; Select stores and logs its length, so
 * renderers created later are not counted.
 */
using Engine.Core;
using Engine.Rendering;
using TavikFramework;

namespace Assets.Scripts;

/// <summary>A diagnostic: counts the scene's mesh renderers on demand.</summary>
public class GlassSelect : Behaviour
{
    public static GlassSelect? Instansce;

    public MeshRenderer[] mRs = Array.Empty<MeshRenderer>();
    public int count;

    /// <summary>
    /// Clears the static reference on a runtime reset, so it does not outlive its scene.
    /// </summary>
    static GlassSelect() => Runtime.RegisterReset(() => Instansce = null);

    protected override void Start()
    {
        mRs = FindObjectsOfType<MeshRenderer>().ToArray();
        Instansce = this;
    }

    public void Select()
    {
        count = mRs.Length;
        LDebug.Log("+++++++++" + count);
    }
}
