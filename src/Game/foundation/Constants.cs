/// <summary>Fixed resource paths of sounds played by name.</summary>
public class Sound
{
    public static readonly string SOUND_BREAK = "Sounds/breakingwindow";
}

/// <summary>Entry names of pooled effects.</summary>
public class SpawnPrefab
{
    public static readonly string FIRE_FLY = "Eff_ball_1";
    public static readonly string FIRE_CRUSH = "Eff_ball_2";
}

/// <summary>Fixed template paths.</summary>
public class Prefabs
{
    public static readonly string WINDOW = "Prefabs/Window";
}

/// <summary>Names of scene objects the code looks up.</summary>
public class NodeName
{
    public static readonly string NODE_CONFIGS = "Configs";
    public static readonly string NODE_CAM = "Node_Cam";
    public static readonly string NODE_LEVEL = "Node_Level";
    public static readonly string NODE_START = "Start";
    public static readonly string NODE_END = "End";
}
