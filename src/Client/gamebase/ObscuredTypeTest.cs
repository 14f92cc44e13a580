/*
 * Makes one pass in Awake over ConfuseInt and ConfuseLong, logging masked values beside their
 * plain ones to show that conversion, comparison and arithmetic give the plain results.
 */
using System.Globalization;
using Quenvale.Utils;
using Stage;

namespace Test;

/// <summary>Writes what the masked value types do to the engine log when it wakes.</summary>
public sealed class ObscuredTypeTest : SceneComponent
{
    // A masked integer, whatever its name says.
    public ConfuseInt confuseFloat;

    protected override void Awake()
    {
        const string Separator = "================";
        // Gives "0, True" if nothing set the field before waking, as key and value are both zero.
        StageLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}, {1}", confuseFloat, confuseFloat.GetValue() == 0));
        StageLog.Info(Separator);
        confuseFloat = 225;
        StageLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}, {1}", confuseFloat, confuseFloat.GetValue()));
        int number = confuseFloat;
        StageLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}", number));
        StageLog.Info(Separator);
        // The 10 is converted to a ConfuseInt with its own key, so equality comes from comparing
        // decoded numbers; with 225 both results are False.
        StageLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}, {1}", confuseFloat == 10, number == 10));
        StageLog.Info(Separator);
        ConfuseLong tenTimes = number * 10L;
        StageLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}, {1}", tenTimes, tenTimes.GetValue()));
        StageLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}", tenTimes == number * 10L));
        StageLog.Info(Separator);
        ConfuseLong hundred = 100L;
        StageLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}, {1}", hundred.GetValue() + 1, hundred.GetValue() + 1.5));
    }
}
