// The country look-up's answer: {"country":{"iso_code":"ES"}}.
namespace Services;

public partial class velomarPlusSystem
{
    /// <summary>
    /// Property names must match the JSON keys exactly, case included.
    /// </summary>
    public class GeoIPLookup
    {
        public GeoIPLookupCountry country { get; set; }
    }

    public class GeoIPLookupCountry
    {
        /// <summary>
        /// When null, nothing is stored and the next start asks again.
        /// </summary>
        public string iso_code { get; set; }
    }
}
