namespace Tarmac.Game.Flow.Levels;

/// <summary>
/// The designers' own levels in the level selection: a button for each scene of the list made in the level
/// editor (scenes/custom/), always open and played as it is: choosing one writes no progress key.
/// </summary>
public class YourLevels : Component
{
    public const string Folder = "scenes/custom/";

    /// <summary>Where the buttons go, one under the other.</summary>
    public SceneObject? list;
    /// <summary>Shown when there is no level of one's own yet.</summary>
    public SceneObject? emptyNote;
    public SceneObject? levelPanel;
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    public SceneLoad? async;
    public float buttonHeight = 46f;

    /// <summary>A finished level of one's own asks the menu to open on the level selection.</summary>
    public static bool OpenOnReturn { get; set; }

    /// <summary>Build indexes of the listed levels, in list order.</summary>
    public List<int> Listed { get; } = [];

    protected override void OnStart()
    {
        IReadOnlyList<string> files = Scenes.SceneFiles;
        for (int i = 0; i < files.Count; i++)
        {
            if (!files[i].StartsWith(Folder, StringComparison.Ordinal)) continue;
            if (list != null) AddButton(i, Path.GetFileNameWithoutExtension(files[i]), Listed.Count);
            Listed.Add(i);
        }
        emptyNote?.SetActive(Listed.Count == 0);
        if (OpenOnReturn)
        {
            OpenOnReturn = false;
            levelPanel?.SetActive(true);
        }
    }

    protected override void OnFrame() => SceneLoading.ShowProgress(async, loadingBar);

    private void AddButton(int buildIndex, string name, int row)
    {
        var o = new SceneObject($"Own level {name}")
        {
            Rect = new UiRect { AnchorMin = new Vec2(0.5f, 0f), AnchorMax = new Vec2(0.5f, 0f), Pivot = new Vec2(0.5f, 0f), Size = new Vec2(200f, buttonHeight - 6f), Offset = new Vec2(0f, 56f + row * buttonHeight) },
        };
        var button = o.AddComponent<Button>();
        button.Text = name;
        button.FontSize = 22;
        button.OnClick = [new Binding(this, nameof(Play_own_level), buildIndex)];
        // Made alive in the scene as a copy: the engine brings copies to life where they are placed.
        Engine.Instantiate(o, Vec3.Zero, Quat.Identity, list);
    }

    public void Play_own_level(int buildIndex)
    {
        loadingScreen?.SetActive(true);
        async = Scenes.LoadAsync(buildIndex);
    }
}
