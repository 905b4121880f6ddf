using System.Globalization;
using Tarmac.Game.Flow.Progress;

namespace Tarmac.Game.Ads.Coins;

/// <summary>The coin counter: shows the stored balance every frame and adds arriving coins to it.</summary>
public class ItemDisplayer : Component
{
    public Label? _itemDisplay;
    [NotPersisted] public int _itemQuantity;
    private int _shown = int.MinValue;

    protected override void OnStart() => Refresh();

    // Read every frame, so a balance changed elsewhere (the garage) shows at once.
    protected override void OnFrame() => Refresh();

    public void AddItem(int quantity)
    {
        _itemQuantity = Settings.AddInt(ProgressKeys.TotalCoin, quantity);
        Show();
    }

    private void Refresh()
    {
        _itemQuantity = Settings.GetInt(ProgressKeys.TotalCoin);
        Show();
    }

    private void Show()
    {
        // The text only changes with the number, so a steady balance costs no string per frame.
        if (_itemDisplay == null || _shown == _itemQuantity) return;
        _shown = _itemQuantity;
        _itemDisplay.Text = _itemQuantity.ToString(CultureInfo.InvariantCulture);
    }
}
