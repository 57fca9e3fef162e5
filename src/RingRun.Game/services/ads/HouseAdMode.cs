namespace RingRun.Services;

/// <summary>How the house advert network behaves: serving adverts, failing every load, or as if the device were offline.</summary>
public enum HouseAdMode
{
    Online,
    Fail,
    Offline,
}
