// CONTRACT SKELETON — the screens helper replaces this file.
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using TavikFramework.Mono;

namespace Assets.Scripts.UI;

public class UIMain : BaseUI
{
    public static UIMain? Instance;
    public Button? btnVib, btnSound;
    public Slider? speed, power;
    public Text? text_Kill_Boss;
    public Image? redImg;
    public GameObject? Gold_AddMoney;
    public TweenAnimation[]? tweenList;
    public bool ismousdowm, colorchange, isendover, isTweenUI, isDoGoldUI, open, IsShowBossWords;
    public int check = 5, point, point2 = 1, level = 1;

    public override void OnAwake() { }
    public override void OnShow() { }
    public void UIMoveBack() { }
    public void UpdateCheck() { }
    public void UpdateCheckpoint() { }
    public void UpdateLevel() { }
    public void StartLevel() { }
    public void IsReset() { }
    public void GoldIn() { }
    public void Goldout() { }
    public void Showfiuger() { }
    public void IsOpenLockSpeedPower(int level) { }
    public void OnClickScreen() { }
    public void ShowProgressBar(bool show) { }
    public void ResetbtnSet() { }
    public void SetPopGold() { }
    public int[] GetLevel() => new[] { 1, 1 };
    public void ShowLevel() { }
    public void ShowBossWords(Vector3 pos, string boosWords, float up) { }
    public void ShowBossWordsPos(Vector3 pos, float up) { }
    public void HideBossWords() { }
    public GameObject? ShowOneWords(Vector3 pos, string boosWords, float up, float left) => null;
    public void resetCheck(int check, int point, int point2) { }
}
