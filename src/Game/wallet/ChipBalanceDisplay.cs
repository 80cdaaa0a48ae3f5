using System.Globalization;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// A table's chip pill: the balance as the store holds it, looked at again a few times a second, so a
/// fee, a win or a fee given back shows at once whichever holder wrote it. A balance that cannot be
/// read shows as "?" and is never written here.
/// </summary>
public sealed class ChipBalanceDisplay : Component
{
    public const double RefreshSeconds = 0.25;
    public const string UnreadableText = "?";

    public Label? label;

    private SimpleAES? m_Aes;
    private BalanceEntry? m_Entry;

    protected override void Start()
    {
        m_Aes = SimpleAES.ForBuild(Runtime.Config);
        m_Entry = new BalanceEntry(Runtime.Store, m_Aes);
        Refresh();
        InvokeRepeating(nameof(Refresh), Refresh, RefreshSeconds, RefreshSeconds);
    }

    protected override void OnDestroy() => m_Aes?.Dispose();

    public void Refresh()
    {
        if (label is null || m_Entry is null)
        {
            return;
        }

        string shown;
        try
        {
            shown = m_Entry.Exists ? m_Entry.Read().ToString(CultureInfo.InvariantCulture) : UnreadableText;
        }
        catch (BalanceReadException)
        {
            shown = UnreadableText;
        }

        label.text = shown;
    }
}
