namespace Zorvak.Game.Ads;

/// <summary>A geolocation reply, filled key by key from its flat JSON object. Every field is text, also the coordinates.</summary>
public sealed class Country
{
    public string businessName = "";
    public string businessWebsite = "";
    public string city = "";
    public string continent = "";
    public string country = "";
    public string countryCode = "";
    public string ipName = "";
    public string ipType = "";
    public string isp = "";
    public string lat = "";
    public string lon = "";
    public string org = "";
    public string query = "";
    public string region = "";
    public string status = "";
}
