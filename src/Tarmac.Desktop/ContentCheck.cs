
namespace Tarmac.Desktop;

/// <summary>The check command: every problem in a content folder, one per line, and a non-zero exit if any.</summary>
internal static class ContentCheck
{
    public static int Run(string dir, TextWriter output)
    {
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = dir, DataDir = null, LogToStandardError = false });
        List<ContentError> errors = ContentChecker.Check(host, dir);
        foreach (ContentError e in errors) output.WriteLine(e);
        int files = Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Count() : 0;
        output.WriteLine(errors.Count == 0 ? $"{files} content files checked: no problems." : $"{files} content files checked: {errors.Count} problem(s).");
        return errors.Count == 0 ? 0 : 1;
    }
}
