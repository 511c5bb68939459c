namespace DidovavoZE.App;

/// <summary>Remembers the last text made from one key, so a label read several times a frame is built only when its
/// key changes.</summary>
internal sealed class LastText<TKey>(Func<TKey, string> make)
{
    private bool hasValue;
    private TKey? key;
    private string text = "";

    public string For(TKey value)
    {
        if (!hasValue || !EqualityComparer<TKey>.Default.Equals(value, key))
        {
            text = make(value);
            key = value;
            hasValue = true;
        }

        return text;
    }
}
