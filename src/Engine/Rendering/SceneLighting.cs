using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A scene's lighting settings: placed in a scene file, it sets the ambient light and fog when its
/// scene comes in. The most recently enabled one wins; code may change <see cref="RenderSettings"/> afterwards.
/// </summary>
public sealed class SceneLighting : Behaviour
{
    public Color ambientLight = RenderSettings.DefaultAmbient;
    public float ambientIntensity = 1f;
    public bool fog;
    public Color fogColor = new(0.75f, 0.82f, 0.9f);
    public float fogStartDistance = 20f;
    public float fogEndDistance = 80f;

    protected internal override void OnEnable() => Apply();

    public void Apply()
    {
        RenderSettings.AmbientLight = ambientLight;
        RenderSettings.AmbientIntensity = ambientIntensity;
        RenderSettings.Fog = fog;
        RenderSettings.FogColor = fogColor;
        RenderSettings.FogStartDistance = fogStartDistance;
        RenderSettings.FogEndDistance = fogEndDistance;
    }
}
