// CONTRACT SKELETON — the flow helper replaces this file.
using Engine.Core;
using TavikFramework;

namespace Assets.Scripts;

public class GameManager : SingletonMono<GameManager>
{
    public Action? UpdateEventHandler;
    public event Action<DateTime>? DelZeroTime;
    public List<GameObject>? GlassShards;
    public int RunLevel;
    public int RunRewardLevel;
    public List<int> AlreadyLevels = new();
    public List<string>? levelScenes;
    public string scenesName = "";
    public bool IsRangeLevel;
    public bool IsGoOn;

    public void RangeLevel(int level) { }
    public void EnterLevel(int level, int loadLevel = -1) { }
    public void EnterRewardLevel(int oldLevel = -1) { }
    public void DoGlassShardsDestroy() { }
    internal void RaiseZero(DateTime t) => DelZeroTime?.Invoke(t);
}
