using System.Globalization;
using System.Text;

namespace Tarmac.Game.Spline;

/// <summary>Settings for saving a lofted mesh to a file, and the rule that names the file.</summary>
[Record]
public sealed class ExportOptionsContainer
{
    public string DefaultExportFolder = "Generated/Splines";
    public bool ShowSaveAsDialog = true;
    public bool ShowExportResultDialog = true;
    public bool ExtendedNaming;
    public bool AddObjectName = true;
    public bool AddLoftingGroupIndex = true;
    public string CustomName = "result";
    public bool AddDateTime;
    public bool AddAutoIncrementNumber;
    /// <summary>Last running number; kept with the scene so numbering continues after a reload.</summary>
    [Persist] private int _uk;

    internal int AutoIncrement => _uk;

    /// <summary>The file name, without extension, for the result mesh of a group of that former.</summary>
    public string GetName(SplineFormer splineFormer, LoftingGroup group)
    {
        int index = splineFormer.LoftingGroups?.IndexOf(group) ?? -1;
        string objectName = splineFormer.SceneObject?.Name ?? "";
        if (!ExtendedNaming)
            return string.Format(CultureInfo.InvariantCulture, "{0} Lg#{1} result", objectName, index);
        var parts = new List<string>(5);
        if (AddObjectName) parts.Add(objectName);
        if (AddLoftingGroupIndex) parts.Add("Lg#" + index.ToString(CultureInfo.InvariantCulture));
        if (!string.IsNullOrEmpty(CustomName)) parts.Add(CustomName);
        if (AddDateTime) parts.Add(DateTime.Now.ToString(CultureInfo.CurrentCulture));
        if (AddAutoIncrementNumber)
        {
            _uk++;
            parts.Add(_uk.ToString(CultureInfo.InvariantCulture));
        }
        return CleanFileName(string.Join(' ', parts));
    }

    /// <summary>Every character the platform forbids in file names becomes "_".</summary>
    public static string CleanFileName(string fileName)
    {
        var sb = new StringBuilder(fileName);
        foreach (char c in Path.GetInvalidFileNameChars()) sb.Replace(c, '_');
        return sb.ToString();
    }
}
