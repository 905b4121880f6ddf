/*
 * Finds the garage's car templates, measures them all, rates the whole set in one call and prints
 * one table row per car. The ratings go to scenes/menu.json under the content folder only when
 * write is set; otherwise the run just prints.
 */
using System.Globalization;

namespace Tarmac.Desktop;

/// <summary>The rate-cars command: drives every garage car through its trials and prints (or writes) the garage's bars.</summary>
internal static class RateCars
{
    public static int Run(string contentDir, bool write, TextWriter output)
    {
        string[] templates = GarageRatings.CarTemplates(contentDir);
        CarMeasure[] measures = GarageRatings.MeasureAll(contentDir, templates);
        CarRatings[] ratings = CarTrials.Rate(measures);
        output.WriteLine("car                      top   0-100 s  brake m  boost +   Speed Engine Brake Boost");
        // Measures and ratings are paired by index, so the rating step has to keep the order and
        // length of its input.
        for (int i = 0; i < measures.Length; i++)
        {
            CarMeasure m = measures[i];
            CarRatings r = ratings[i];
            // The invariant culture keeps a decimal point under any system language. The column
            // widths belong with the header text above, so change both together.
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-22} {1,6:F1} {2,8:F2} {3,8:F1} {4,8:F1}   {5,5} {6,6} {7,5} {8,5}",
                m.Template, m.TopSpeed, m.TimeTo100, m.BrakeDistance, m.BoostGain, r.Speed, r.Engine, r.Break, r.Nitro));
        }
        if (write)
        {
            string menu = Path.Combine(contentDir, "scenes", "menu.json");
            GarageRatings.Write(menu, ratings);
            output.WriteLine("written " + menu);
        }
        return 0;
    }
}
