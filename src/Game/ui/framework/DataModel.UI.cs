/*
 * Gives callers one shared spelling per window. UIManager hands such a string to LoadResourceFunc
 * to get the template and also uses it as the key of its loaded windows, so a changed path must
 * still lead that loader to a template.
 */
namespace Assets.Scripts;

public partial class DataModel
{
    /// <summary>The window names: each is the window template's path in the resource store.</summary>
    public static class UI
    {
        public static readonly string UI_LOADING = "Prefabs/UI/Canvas_Loadingshoot";
        public static readonly string UI_MAIN = "Prefabs/UI/Canvas_Main";
        public static readonly string UI_MARKET = "Prefabs/UI/Canvas_Market";
        public static readonly string UI_LOSE = "Prefabs/UI/Canvas_Lose";
        public static readonly string UI_SUCCESS = "Prefabs/UI/Canvas_Success";
        public static readonly string UI_REWARD7SIGN = "Prefabs/UI/Canvas_SignReward";
        public static readonly string UI_SIGN = "Prefabs/UI/Canvas_Sign";
        public static readonly string UI_LUCKY = "Prefabs/UI/Canvas_Lucky";
        public static readonly string UI_NewPlayer = "Prefabs/UI/Canvas_NewPlayer";
    }
}
