namespace Assets.Scripts;

/// <summary>The six tutorial stages; the tutorial table numbers them 1 to 6.</summary>
public enum NewPlayerStage
{
    NO1 = 0,
    NO2 = 1,
    NO3 = 2,
    NO4 = 3,
    NO5 = 4,
    NO6 = 5,
}
