using System.Globalization;
using System.Text;

namespace Velmora;

/// <summary>The one duration format shown to the player: "1h 2m 5s", dropping zero hours and minutes.</summary>
internal static class DurationText
{
    public static string Format(int seconds)
    {
        int hours = seconds / 3600;
        int minutes = seconds % 3600 / 60;
        int rest = seconds % 60;
        var text = new StringBuilder(12);
        if (hours != 0) text.Append(hours.ToString(CultureInfo.InvariantCulture)).Append("h ");
        if (minutes != 0) text.Append(minutes.ToString(CultureInfo.InvariantCulture)).Append("m ");
        return text.Append(rest.ToString(CultureInfo.InvariantCulture)).Append('s').ToString();
    }

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
