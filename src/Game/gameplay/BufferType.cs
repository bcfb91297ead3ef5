namespace Assets.Scripts;

/// <summary>The eight weapon buffers; a buffer row's id is its value here.</summary>
public enum BufferType
{
    TimeSlow = 0,
    WeaponBite = 1,
    WeaponBounce = 2,
    WeaponEx = 3,
    NPCComn = 4,
    WeaponFilm = 5,
    WeaponVenom = 6,
    WeaponAdsorb = 7,
}
