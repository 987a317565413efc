using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using LambdaCity = Quorvane.Lambda.Model.City;
using Quorvane.Rules;

namespace Quorvane.UI
{
    /// <summary>One city in a label: its name, optionally its size, and the icon of its type.</summary>
    public class UserCityRowManager : Component
    {
        public Text cityText;
        public GameObject warzoneImg, scantuaryImg, capitalImg;

        public void setup(LambdaCity city, bool showSize) =>
            setup(city.cityName, city.getTotalPopulation().ToString(CultureInfo.InvariantCulture), city.cityType, showSize);

        public void setup(string cityName, string citySize, string cityType, bool showSize)
        {
            if (cityText != null)
            {
                string size = showSize ? " (" + citySize + ")" : "";
                cityText.text = cityName + size;
                cityText.ellipsisKeepsLast = size.Length; // a long name gives way, the size stays
            }
            warzoneImg?.SetActive(cityType == CityTypes.Warzone);
            capitalImg?.SetActive(cityType == CityTypes.Capital);
            scantuaryImg?.SetActive(cityType != CityTypes.Warzone && cityType != CityTypes.Capital);
        }
    }
}
